/*
 * Drives a real Chromium through the page engine and checks what comes back: rendered pixels,
 * messages and processes. The page tests build a PageHarness, which serves named documents over
 * loopback, then act on harness.Page and poll with WaitFor, FrameWhere or Eval, because the
 * browser answers asynchronously. Page scripts report through AppBridge.call, which arrives as a
 * CallFromJS message in harness.Seen. WaitFor stops at the first match, so Seen[^1] is the
 * matching message only until another harness call takes more. The lifetime test uses
 * ChromiumPages directly and reads /proc, so it needs Linux.
 */
using Veyra.Native.Browser;

namespace Veyra.Tests.Native.Browser;

public class ChromiumPageTests
{
    /// <summary>
    /// The red spot covers pixels 0 to 99 both ways, so (50, 50) samples the spot and (200, 200)
    /// samples the blue body, well below the field. The 3000px block makes the document taller than
    /// the 240px view, which gives the scroll test room to move.
    /// </summary>
    private const string Board = """
        <!doctype html><html><body style="margin:0;background:rgb(0,0,255)">
        <div id="spot" style="width:100px;height:100px;background:rgb(255,0,0)"
             onclick="this.style.background='rgb(0,255,0)'"></div>
        <input id="field" style="position:absolute;left:150px;top:10px;width:100px">
        <div style="height:3000px"></div>
        </body></html>
        """;

    /// <summary>
    /// Bytes widen to int before the subtraction, so a negative difference does not wrap. A channel
    /// may be off by up to 39, which absorbs small rendering shifts yet cannot confuse pure red,
    /// green and blue, whose channels differ by 255.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) pixel, (int R, int G, int B) colour)
        => Math.Abs(pixel.R - colour.R) < 40 && Math.Abs(pixel.G - colour.G) < 40 && Math.Abs(pixel.B - colour.B) < 40;

    [Fact]
    public void A_page_loaded_before_ready_shows_and_a_click_recolours_the_spot()
    {
        using var harness = new PageHarness(new Dictionary<string, string> { ["board"] = Board });
        harness.Page.LoadUrl(harness.Url("board"));    // asked for before the engine is ready

        Assert.True(harness.WaitFor(m => m.Name == "PageLoaded"));
        var shown = harness.FrameWhere(f => Near(PageHarness.Pixel(f, 50, 50), (255, 0, 0)) && Near(PageHarness.Pixel(f, 200, 200), (0, 0, 255)));
        Assert.NotNull(shown);
        // FrameWhere hands back the last frame taken when none passes its check, so a non-null
        // result does not prove the colour and the pixel is tested again.
        Assert.True(Near(PageHarness.Pixel(shown!, 50, 50), (255, 0, 0)));

        // Click positions are fractions of the view. These divide by the harness's default 320 by
        // 240 and land on pixel (50, 50), the middle of the spot; a harness of another size would
        // need other divisors.
        harness.Page.EmulateClick(50f / 320, 50f / 240);
        var clicked = harness.FrameWhere(f => Near(PageHarness.Pixel(f, 50, 50), (0, 255, 0)));
        Assert.True(clicked is not null && Near(PageHarness.Pixel(clicked, 50, 50), (0, 255, 0)));
        Assert.Equal(harness.Url("board"), harness.Page.GetUrl());
    }

    [Fact]
    public void Keys_and_typed_text_reach_the_focused_field_and_scrolling_moves_the_page()
    {
        using var harness = new PageHarness(new Dictionary<string, string> { ["board"] = Board });
        harness.Load("board");
        // Focus by script: the click path is the recolouring test's, and a click before the first paint can miss.
        Assert.Equal("true", harness.Eval("(document.getElementById('field').focus(), document.activeElement.id === 'field')"));

        harness.Page.EmulateKey(29, 1);    // A with Shift
        harness.Page.EmulateKey(30, 0);    // b
        harness.Page.EmulateText("!");
        // Key events reach the renderer on their own, so a script may read the field before the last one lands.
        var value = "";
        // Eval returns JSON, so the expected text carries its own quotes. The condition stores
        // each reading in value, leaving the last one for the assertion after 250 tries with 20 ms
        // pauses.
        for (var i = 0; i < 250 && (value = harness.Eval("document.getElementById('field').value")) != "\"Ab!\""; i++) Thread.Sleep(20);
        Assert.Equal("\"Ab!\"", value);

        harness.Page.ScrollVertical(120);
        // Used only as a bounded wait: the frame is ignored and the result dropped. The check runs
        // when a new frame arrives, and the assertions below decide the outcome.
        harness.FrameWhere(_ => harness.Page.GetScrollY() == 120);
        Assert.Equal(120, harness.Page.GetScrollY());
        Assert.True(harness.Page.CanScrollUp());
    }

    [Theory]
    [InlineData(true, "granted")]
    [InlineData(false, "denied")]
    public void The_microphone_answer_sets_the_pages_permission(bool allowed, string state)
    {
        using var harness = new PageHarness(new Dictionary<string, string> { ["board"] = Board });
        harness.Load("board");
        // The state must be "prompt" before the answer is given; otherwise the later wait for a
        // changed state could succeed without the command having done anything.
        harness.Page.EvaluateJS("navigator.permissions.query({ name: 'microphone' }).then(s => AppBridge.call('before|' + s.state))");
        Assert.True(harness.WaitFor(m => m.Name == "CallFromJS" && m.Argument.StartsWith("before|", StringComparison.Ordinal)));
        Assert.Equal("before|prompt", harness.Seen[^1].Argument);

        harness.Page.SetMediaDevicesPermission(allowed);
        // The state reaches the renderer after the command; the page reports its first change.
        harness.Page.EvaluateJS("""
            (async () => {
              for (let i = 0; i < 200; i++) {
                const s = (await navigator.permissions.query({ name: 'microphone' })).state;
                if (s !== 'prompt') { AppBridge.call('mic|' + s); return; }
                await new Promise(r => setTimeout(r, 25));
              }
              AppBridge.call('mic|prompt');
            })()
            """);
        // The page gives up after 200 polls 25 ms apart, about 5 seconds, and then sends
        // "mic|prompt". That fits inside WaitFor's 20 seconds, so a permission that stays
        // unchanged fails at the comparison below, with the state shown.
        Assert.True(harness.WaitFor(m => m.Name == "CallFromJS" && m.Argument.StartsWith("mic|", StringComparison.Ordinal)));
        Assert.Equal("mic|" + state, harness.Seen[^1].Argument);
    }
}

public class ChromiumMicrophoneTests
{
    /// <summary>Chromium's own stand-in microphone: a test-only switch, so the machine needs no sound card.</summary>
    public static readonly string[] FakeCapture = ["--use-fake-device-for-media-stream"];

    private const string Page = "<!doctype html><html><body>mic</body></html>";

    /// <summary>
    /// Success and refusal both report under the "mic|" prefix, one with the track count and the
    /// other with the error's name, so a single wait covers either outcome.
    /// </summary>
    private const string Ask = """
        navigator.mediaDevices.getUserMedia({ audio: true })
          .then(s => AppBridge.call('mic|tracks ' + s.getAudioTracks().length))
          .catch(e => AppBridge.call('mic|' + e.name))
        """;

    [Theory]
    [InlineData(true, "mic|tracks 1")]
    [InlineData(false, "mic|NotAllowedError")]
    public void A_pages_microphone_call_waits_for_the_answer_and_then_runs_or_is_refused(bool allowed, string outcome)
    {
        using var harness = new PageHarness(new Dictionary<string, string> { ["mic"] = Page }, extraArguments: FakeCapture);
        harness.Load("mic");
        harness.Page.EvaluateJS(Ask);
        Assert.True(harness.WaitFor(m => m.Name == "MediaDevicesPermissionRequestedNative"), "no request: " + string.Join(", ", harness.Seen));
        Assert.Equal("{\"audio\":true}", harness.Seen[^1].Argument);
        // Seen holds what was taken up to the permission request, so no "mic|" entry there means
        // the page had not reported an outcome before it asked.
        Assert.DoesNotContain(harness.Seen, m => m.Argument.StartsWith("mic|", StringComparison.Ordinal));

        harness.Page.SetMediaDevicesPermission(allowed);

        Assert.True(harness.WaitFor(m => m.Name == "CallFromJS" && m.Argument.StartsWith("mic|", StringComparison.Ordinal)));
        Assert.Equal(outcome, harness.Seen[^1].Argument);
    }
}

public class ChromiumLifetimeTests
{
    [Fact]
    public void No_chromium_outlives_its_pages()
    {
        var pages = new ChromiumPages();
        var page = pages.Create("", 64, 64);
        Assert.NotNull(page);
        int process = pages.ProcessId;
        Assert.True(process > 0);
        // Read while the browser is still running, because this list disappears along with its
        // process.
        var children = File.ReadAllText($"/proc/{process}/task/{process}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);

        pages.Dispose();

        // There is no polling here: Dispose must return only after the process has exited and been
        // reaped, since a zombie would still have its /proc directory.
        Assert.False(Directory.Exists($"/proc/{process}"));
        // A process id can be reused, so a child that still exists counts as a leftover only if
        // its command line mentions chromium.
        Assert.All(children, child => Assert.False(File.Exists($"/proc/{child}/cmdline") && File.ReadAllText($"/proc/{child}/cmdline").Contains("chromium", StringComparison.Ordinal)));
    }
}
