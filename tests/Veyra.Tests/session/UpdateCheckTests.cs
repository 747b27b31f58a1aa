using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Platform;
using Veyra.Session.Startup;
using Veyra.Shell;

namespace Veyra.Tests.Session;

public sealed class VersionComparisonTests
{
    [Theory]
    [InlineData("1.3.1", "1.4", -1)]
    [InlineData("1.9.9", "1.10", -1)]
    [InlineData("1.3.1", "1.3.2", -1)]
    [InlineData("1.3.1", "1.3.1", 0)]
    [InlineData("1.3", "1.3.0", 0)]
    [InlineData("2.0.0", "1.99", 1)]
    [InlineData("1.3.1", "1.3.1-beta", 1)]
    [InlineData("1.3.1", "", 1)]
    [InlineData("1.3.1", "1..3", 1)]
    public void Versions_compare_part_by_part_as_numbers(string running, string announced, int expected) =>
        Assert.Equal(expected, Math.Sign(VeyraUpdateNotification.CompareVersions(running, announced)));
}

/// <summary>The start scene's check against a loopback web API.</summary>
public sealed class UpdateCheckTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly World world;
    readonly List<int> loads = [];

    public UpdateCheckTests()
    {
        world = new World(new WorldOptions { LogToConsole = false, LogFile = "", Version = "1.3.1", DataPath = folder.Folder("data") });
        Scenes.Register(new SceneDefinition("next", 1, _ => []));
        // The first instance, as the app controller marks it once its hand-over listener runs.
        var app = new SceneObject("App");
        app.SetActive(false);
        var controller = app.Add<AppController>();
        controller.Enabled = false;
        controller.b2D = true;
        app.SetActive(true);
    }

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    (UpdateController, NotificationWindow) Start(string? webApi, Func<string, string>? remote = null)
    {
        world.SetService(new HostedServices(new HostedServiceSettings { WebApi = webApi == null ? null : new Uri(webApi) }));
        var window = SceneObject.Instantiate(NotificationWindow.Template).Get<NotificationWindow>()!;
        var o = new SceneObject("Update");
        o.SetActive(false);
        var loader = o.Add<SceneLoader>();
        var update = o.Add<UpdateController>();
        (update.window, update.loader, update.nextScene, update.remoteSettings) = (window, loader, 1, remote);
        o.SetActive(true);
        return (update, window);
    }

    bool Step(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !done())
        {
            world.Step(1f / 60);
            Thread.Sleep(2);
        }
        return done();
    }

    [Fact]
    public void A_newer_version_shows_the_notice_whose_left_button_continues_to_the_next_scene()
    {
        using var server = LoopbackHttpServer.Files(folder.Path, new Dictionary<string, string> { ["latest-version"] = """{"version":"1.10","title":"New<br>version","text":"Faster.<br>Better.","url":"https://example.test/get"}""" });
        var (update, window) = Start(server.BaseUrl);

        Assert.True(Step(() => window.IsVisible()));
        Assert.Equal("New\r\nversion", window.title);
        Assert.Equal("Faster.\r\nBetter.", window.text);

        window.OnLeftClickHandler();
        Assert.False(window.Object.ActiveSelf);
        Assert.True(Step(() => Scenes.Active?.Name == "next"));
        _ = update;
    }

    [Theory]
    [InlineData("1.3.1")]
    [InlineData("1.3")]
    [InlineData("x")]
    public void An_older_or_equal_version_loads_the_next_scene_without_a_notice(string announced)
    {
        using var server = LoopbackHttpServer.Files(folder.Path, new Dictionary<string, string> { ["latest-version"] = $$"""{"version":"{{announced}}","title":"t","text":"x","url":"https://example.test"}""" });
        var (_, window) = Start(server.BaseUrl);
        Assert.True(Step(() => Scenes.Active?.Name == "next"));
        Assert.False(window.Object.ActiveSelf);
    }

    [Fact]
    public void Without_a_web_api_the_remote_settings_can_still_announce_a_version()
    {
        var remote = new Dictionary<string, string>
        {
            ["LatestAppVersion"] = "1.3.2", ["LatestAppReleaseNotes"] = "Notes", ["LatestAppUrl"] = "https://example.test", ["LatestAppTitle"] = "Title",
        };
        var (_, window) = Start(null, k => remote.GetValueOrDefault(k, ""));
        Assert.True(Step(() => window.IsVisible()));
        Assert.Equal("Title", window.title);
    }
}
