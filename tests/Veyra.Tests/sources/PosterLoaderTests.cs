/*
 * Runs the poster loader, the texture-property loader, the record loader and the image size check
 * against a loopback server that answers from a fixed table of paths. A test starts a load, then
 * steps the world until a callback or a task shows the result. The constructor's handler appends
 * what the poster loader raises to one list, null included, so the count tells how many deliveries
 * there were and the last entry what came last. Destroyed textures are checked through references
 * the test has kept.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Net;
using Stage.Rendering;
using TestSupport;
using Veyra.Sources;
using Veyra.UI.Binding;

namespace Veyra.Tests.Sources;

public sealed class PosterLoaderTests : IDisposable
{
    static readonly byte[] png = new Texture2D(4, 3).EncodeToPNG();
    readonly World world = TestWorld.Create();
    readonly LoopbackHttpServer server;
    /// <summary>
    /// The reply for slow.png is held until this completes, which lets a test keep a load in flight
    /// for as long as it needs.
    /// </summary>
    readonly TaskCompletionSource slow = new();
    readonly PosterLoader posters;
    readonly List<Texture2D?> raised = [];

    public PosterLoaderTests()
    {
        server = new LoopbackHttpServer(r => r.Path switch
        {
            "/a.png" or "/b.png" => new HttpReply(200, png),
            "/slow.png" => new HttpReply(200, png) { Hold = slow.Task },
            "/record.json" => HttpReply.Text(200, """{"title":"Clip","sources":[{"url":"http://127.0.0.1/c.mp4"}]}"""),
            "/broken.json" => HttpReply.Text(200, "{"),
            _ => new HttpReply(404),
        });
        posters = new SceneObject("posters").Add<PosterLoader>();
        posters.OnPosterLoaded += raised.Add;
    }

    public void Dispose()
    {
        // Two tests have completed this by now, and a second SetResult would throw; TrySetResult
        // lets go of a reply still held before the server is disposed.
        slow.TrySetResult();
        server.Dispose();
        world.Dispose();
    }

    Texture2D Loaded(string name)
    {
        // The count is taken before the load starts, so a poster raised at once would still be
        // noticed.
        int before = raised.Count;
        posters.LoadPoster(server.Url(name));
        Assert.True(world.StepUntil(() => raised.Count > before));
        return Assert.IsType<Texture2D>(raised[^1]);
    }

    [Fact]
    public void An_empty_url_raises_no_poster_at_once_and_destroys_the_previous_one()
    {
        var first = Loaded("a.png");
        Assert.Equal((4, 3), (first.Width, first.Height));
        posters.LoadPoster("");
        // The world is not stepped before this, so the null has to be raised inside LoadPoster
        // itself.
        Assert.Null(raised[^1]);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void Of_two_loads_in_a_row_only_the_second_is_delivered_and_the_next_destroys_it()
    {
        posters.LoadPoster(server.Url("slow.png"));
        var second = Loaded("b.png");
        slow.SetResult();
        // The late reply gets 0.2 seconds to come through; a single raised entry then shows that
        // the replaced load was dropped.
        world.StepFor(0.2);
        Assert.Single(raised);
        Assert.Same(second, posters.currentPoster);
        posters.LoadPoster(server.Url("missing.png"));
        Assert.True(world.StepUntil(() => raised.Count == 2));
        Assert.Null(raised[1]);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Disposing_during_a_load_stops_it_raises_nothing_and_destroys_the_poster()
    {
        var first = Loaded("a.png");
        posters.LoadPoster(server.Url("slow.png"));
        posters.DisposeCurrentPoster();
        slow.SetResult();
        world.StepFor(0.2);
        Assert.Single(raised);
        Assert.True(first.IsDestroyed);
        Assert.Null(posters.currentPoster);
    }

    [Fact]
    public void A_texture_property_is_left_for_an_empty_url_emptied_for_a_failure_and_its_old_texture_destroyed()
    {
        var loader = new SceneObject("textures").Add<SimpleTextureLoader>();
        var property = new TextureProperty(1);
        int calls = 0;
        loader.LoadTexture("", property, () => calls++);
        world.StepFor(0.05);
        // An empty url leaves the property alone and does not call back, while the missing image
        // further down empties the property and still calls back.
        Assert.Equal((0, null), (calls, property.value));

        loader.LoadTexture(server.Url("a.png"), property, () => calls++);
        Assert.True(world.StepUntil(() => calls == 1));
        var first = Assert.IsType<Texture2D>(property.value);
        loader.LoadTexture(server.Url("b.png"), property, () => calls++);
        Assert.True(world.StepUntil(() => calls == 2));
        Assert.True(first.IsDestroyed);
        var second = Assert.IsType<Texture2D>(property.value);

        loader.LoadTexture(server.Url("missing.png"), property, () => calls++);
        Assert.True(world.StepUntil(() => calls == 3));
        Assert.Null(property.value);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public async Task A_record_load_resolves_with_the_record_or_fails()
    {
        var loader = new SceneObject("records").Add<VideoInfoLoader>();
        var good = loader.Load(server.Url("record.json"));
        var broken = loader.Load(server.Url("broken.json"));
        var missing = loader.Load(server.Url("missing.json"));
        Assert.True(world.StepUntil(() => good.IsCompleted && broken.IsCompleted && missing.IsCompleted));
        Assert.Equal("Clip", (await good).title);
        Assert.False((await good).controls);
        // The parser throws a type derived from JsonException, which ThrowsAnyAsync accepts and
        // ThrowsAsync would not.
        await Assert.ThrowsAnyAsync<System.Text.Json.JsonException>(() => broken);
        Assert.Contains("404", (await Assert.ThrowsAsync<InvalidOperationException>(() => missing)).Message);
    }

    /// <summary>
    /// Both limits are inclusive and apply to each side: 8193 by 16 has few pixels and is still
    /// refused for its width, and 4321 is one row too many.
    /// </summary>
    [Theory]
    [InlineData(8192, 4320, true)]
    [InlineData(8193, 16, false)]
    [InlineData(8192, 4321, false)]
    public void Images_are_refused_by_their_header_size(int width, int height, bool allowed)
    {
        // A header alone: the size is read before anything is decoded.
        byte[] header = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width, (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height];
        Assert.Equal(allowed, ImageSize.Allowed(header));
        var jpeg = new Texture2D(5, 7).EncodeToJPG();
        Assert.True(ImageSize.TryRead(jpeg, out int w, out int h));
        Assert.Equal((5, 7), (w, h));
    }
}
