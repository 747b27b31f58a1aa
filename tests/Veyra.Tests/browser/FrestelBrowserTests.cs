/*
 * Tests FrestelBrowser, which drives a page engine and uploads its frames to a texture, together
 * with its call layer FrestelNative and its message receiver. Most tests register a shared
 * FakePageEngine as the factory, make the component through Wrapper, step frames and compare the
 * recorded calls or UploadCount. The click test gives FrestelNative the engine and a hand-moved
 * clock, and the receiver test delivers messages directly with no engine involved.
 */
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Browser.Engine;
using Veyra.Ports.Pages;

namespace Veyra.Tests.Browser;

public sealed class FrestelBrowserTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test case, so worlds and
    /// recorded calls are not shared between them.
    /// </summary>
    private readonly World world = TestWorld.Create();
    private readonly FakePageEngine engine = new();

    public FrestelBrowserTests() => world.SetService<IPageEngineFactory>(engine);

    public void Dispose()
    {
        world.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// StartPage is set before Init, so the given address is in place when the engine starts. The
    /// 64 by 32 size matches the frames the tests paint.
    /// </summary>
    private FrestelBrowser Wrapper(string startPage = "https://start.example/veyra")
    {
        var wrapper = new SceneObject("browser").Add<FrestelBrowser>();
        wrapper.StartPage = startPage;
        wrapper.Init("Agent/1.0", 64, 32);
        return wrapper;
    }

    [Fact]
    public void The_start_page_loads_once_on_the_first_ready_frame()
    {
        // One frame passes before the engine is ready and two after it; the single recorded load
        // shows that the later frame does not repeat it.
        Wrapper();
        world.Step();
        engine.Ready = true;
        world.Step();
        world.Step();

        Assert.Equal(["LoadUrl https://start.example/veyra"], engine.Calls.Where(c => c.StartsWith("LoadUrl", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_one_given_the_start_page_comes_from_the_hosted_settings()
    {
        // The file is written before Init and StartPage is left unset, so the address can only
        // come from these settings in the world's data folder.
        File.WriteAllText(Path.Combine(world.DataPath, "services.json"), """{ "startPage": "https://start.test/home" }""");
        var wrapper = new SceneObject("browser").Add<FrestelBrowser>();
        wrapper.Init("Agent/1.0", 64, 32);
        engine.Ready = true;
        world.Step();

        Assert.Equal(["LoadUrl https://start.test/home"], engine.Calls.Where(c => c.StartsWith("LoadUrl", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_page_asked_for_before_ready_keeps_the_start_page_away()
    {
        var wrapper = Wrapper();
        wrapper.OpenURL("http://site.example/");
        engine.Ready = true;
        world.Step();

        // The list must hold this address alone, so the start page is loaded neither before nor
        // after it.
        Assert.Equal(["LoadUrl http://site.example/"], engine.Calls.Where(c => c.StartsWith("LoadUrl", StringComparison.Ordinal)));
    }

    [Fact]
    public void Only_a_new_frame_is_uploaded()
    {
        var wrapper = Wrapper();
        engine.Ready = true;
        // Same size as given to Init, so the frame fits the texture and the first of the next two
        // steps can upload it.
        engine.Paint(64, 32);
        world.Step();
        world.Step();
        Assert.Equal(1, wrapper.UploadCount);

        world.Step();
        world.Step();
        Assert.Equal(1, wrapper.UploadCount);    // a still page

        // The pixels are the same as before, but the new serial alone makes it a new frame, and
        // the count goes to 2.
        engine.Paint(64, 32);
        world.Step();
        Assert.Equal(2, wrapper.UploadCount);
    }

    [Fact]
    public void A_frame_of_the_old_size_after_a_resize_is_not_uploaded()
    {
        var wrapper = Wrapper();
        wrapper.Resize(80, 40);
        // Plays an engine that still delivers a frame of the old 64 by 32 size, which does not fit
        // the 80 by 40 texture.
        engine.Paint(64, 32);
        world.Step();
        Assert.Equal(0, wrapper.UploadCount);
        Assert.Equal((80, 40), (wrapper.texture!.Width, wrapper.texture.Height));
        Assert.Contains("Resize 80x40", engine.Calls);
    }

    [Fact]
    public void Without_an_engine_the_wrapper_stays_uninitialised_and_answers_nothing()
    {
        // Replaces the factory registered in the constructor, and must do so before Wrapper calls
        // Init.
        world.SetService<IPageEngineFactory>(new NoEngines());
        var wrapper = Wrapper();
        world.Step();

        Assert.False(wrapper.bInitialized);
        Assert.Null(wrapper.GetTexture());
        // The call layer exists even without an engine and answers with empty text, false and 0,
        // so callers need no check of their own.
        var calls = wrapper.frestelNative!;
        Assert.Equal(("", false, false, 0, 0), (calls.GetUrl(), calls.IsReady(), calls.CanGoBack, calls.GetScrollY(), calls.GetWidth()));
    }

    private sealed class NoEngines : IPageEngineFactory
    {
        public IPageEngine? Create(string userAgent, int width, int height) => null;
    }

    /// <summary>
    /// With a delay of 0.3 s, clicks at 0.4 and 0.6 are 0.2 apart and the second is dropped, while
    /// 0.4 and 0.8 both pass. The first case also shows that a dropped click does not restart the
    /// delay: 0.4 is only 0.2 after the dropped one, yet it is sent.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f, 0.4f }, 1)]     // the first at 0.2 s is within 0.3 s of start-up
    [InlineData(new[] { 0.4f, 0.6f }, 1)]
    [InlineData(new[] { 0.4f, 0.8f }, 2)]
    public void Clicks_closer_than_the_delay_are_dropped(float[] times, int sent)
    {
        float now = 0;
        // The lambda reads the variable at each call, so the loop below moves the clock by
        // assigning it. Init runs at time 0, from which the start-up delay counts.
        var calls = new FrestelNative(engine, () => now);
        calls.Init(new FrestelNativeCallbacksReceiver(), "", 10, 10);
        foreach (float t in times)
        {
            now = t;
            calls.EmulateClick(0.5f, 0.5f);
        }
        Assert.Equal(sent, engine.Calls.Count(c => c.StartsWith("Click", StringComparison.Ordinal)));
    }

    [Fact]
    public void Receiver_log_lines_are_cut_and_masked_and_the_argument_passes_unchanged()
    {
        var receiver = new FrestelNativeCallbacksReceiver();
        string got = "";
        receiver.OnCallFromJS += a => got = a;
        // Holds a login, a token and over 1000 characters, so one message exercises both the
        // masking and the cutting of the log line.
        string source = "1000|\"<a href='https://u:pw@host/?token=abc'>" + new string('x', 1000) + "\"";
        using var log = new LogCapture();

        receiver.Deliver("CallFromJS", source);
        receiver.Deliver("UpdateVisitedHistory", "");
        receiver.Deliver("PageFinished", "http://a/");

        // The handler gets the complete text; masking and cutting apply to the log line only.
        Assert.Equal(source, got);
        var lines = log.Of(LogType.Log);
        Assert.StartsWith("FrestelNativeCallbacksReceiver: CallFromJS 1000|", lines[0]);
        Assert.DoesNotContain("pw@", lines[0]);
        Assert.DoesNotContain("abc", lines[0]);
        Assert.True(lines[0].Length <= "FrestelNativeCallbacksReceiver: CallFromJS ".Length + FrestelNativeCallbacksReceiver.LogLength + 3);
        // This message is logged with "On" before its name, and an empty argument still leaves the
        // space after it.
        Assert.Equal("FrestelNativeCallbacksReceiver: OnUpdateVisitedHistory ", lines[1]);
        Assert.Equal("FrestelNativeCallbacksReceiver: PageFinished http://a/", lines[2]);
    }
}
