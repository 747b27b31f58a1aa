/*
 * Drives the browser scene object on real Chromium against one page that a loopback server hands
 * out. The constructor builds the world, a theater, its player controls and the browser, then each
 * test calls OpenLayoutPage and waits for the viewports before it acts. Native-side actions are
 * checked through the page, and page-side actions are made by Eval, which runs a script in the
 * page and steps the world until the answer arrives. The page text, viewport sizes and click
 * positions belong together: the numbers in the tests are taken from Head and Body.
 */
using System.Numerics;
using System.Text;
using Stage.Core;
using Stage.Hosting;
using Stage.UI.Widgets;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.Backend;
using Veyra.Browser.Render;
using Veyra.Browser.View;
using Veyra.Browser.WebApi;
using Veyra.Input;
using Veyra.Native.Browser;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Display;
using Veyra.Ports.Pages;

namespace Veyra.Tests.Browser.Render;

/// <summary>Pages that describe their layout, on Chromium: viewports, layout messages, the field keyboard, player events and gaze targets.</summary>
public sealed class LiveLayoutTests : IDisposable
{
    /// <summary>
    /// The page's side of the player events: emit stores the bare name when there is no payload,
    /// otherwise the name, a colon and the payload as JSON. So emit('play',) leaves "play" in
    /// events, which a test reads back with Eval.
    /// </summary>
    internal const string Recorder = """
        <script>
          window.VezarurAdu = { EVENT_VEYRA_READY: 'ready', EVENT_VEYRA_PLAYER_PLAY: 'play', EVENT_VEYRA_PLAYER_PAUSE: 'pause',
            EVENT_VEYRA_PLAYER_SHOW: 'show', EVENT_VEYRA_PLAYER_HIDE: 'hide', EVENT_VEYRA_PLAYER_FAIL: 'fail', EVENT_VEYRA_PLAYER_SUCCESS: 'success',
            EVENT_VEYRA_PLAYER_BUFFERING_START: 'bufferingStart', EVENT_VEYRA_PLAYER_BUFFERING_END: 'bufferingEnd',
            events: [], emit(name, payload) { this.events.push(payload === undefined ? name : name + ':' + JSON.stringify(payload)); } };
        </script>
        """;

    /// <summary>
    /// Two halves of a 1280 x 720 page, side by side. The layout has the same size as the page and
    /// each viewport keeps its page position in it, so together they fill the 90 degree field
    /// exactly, with no gap or overlap.
    /// </summary>
    internal const string Head = """
        <meta name="dozadoz-api" content="version=116">
        <meta name="dozadoz-page" content="width=1280, height=720">
        <meta name="dozadoz-layout" content="width=1280, height=720, fov_angle=90">
        <meta name="dozadoz-viewport" content="id=left, width=640, height=720, left=0, top=0, layout_left=0, layout_top=0, geometry=flat">
        <meta name="dozadoz-viewport" content="id=right, width=640, height=720, left=640, top=0, layout_left=640, layout_top=0, geometry=flat">
        """;

    /// <summary>
    /// The keyboard test clicks the centres of these two inputs: the field at (200, 320) and the
    /// checkbox at (120, 520), both within the left viewport. The fixed positions, zero margin and
    /// border-box sizing keep those numbers exact.
    /// </summary>
    internal const string Body = """
        <body style="margin:0;overflow:hidden">
          <div style="position:absolute;left:0;top:0;width:640px;height:720px;background:rgb(255,0,0)"></div>
          <div style="position:absolute;left:640px;top:0;width:640px;height:720px;background:rgb(0,0,255)"></div>
          <input id="field" style="box-sizing:border-box;position:absolute;left:100px;top:300px;width:200px;height:40px">
          <input id="box" type="checkbox" style="position:absolute;left:100px;top:500px;width:40px;height:40px">
        </body>
        """;

    private readonly World world;
    private readonly ChromiumPages pages = new();
    private readonly LoopbackHttpServer site;
    private readonly LogCapture log;
    private readonly WebBrowser model;
    private readonly WebBrowserView view;
    private readonly VRBrowserRenderer renderer;
    private readonly Theater theater;
    private readonly MediaPlayerController controls;
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time the
    /// world's data and cache paths are taken from it.
    /// </summary>
    private readonly TempFolder folder = new();

    public LiveLayoutTests()
    {
        world = TestWorld.Create(new() { DataPath = folder.PathOf("data"), CachePath = folder.PathOf("cache") });
        // Registered before the browser object is built below, so the browser gets Chromium as its
        // page engine.
        world.SetService<IPageEngineFactory>(pages);
        string page = "<!doctype html><html><head><title>layout</title>" + Head + Recorder + "</head>" + Body + "</html>";
        // Every path but "/layout" answers 404, the site's manifest included, so the layout can
        // only come from the page's own meta tags.
        site = new LoopbackHttpServer(r => r.Path == "/layout"
            ? new HttpReply(200, Encoding.UTF8.GetBytes(page), new Dictionary<string, string> { ["Content-Type"] = "text/html; charset=utf-8" })
            : new HttpReply(404));
        log = new LogCapture();
        var stage = new SceneObject("theater");
        // The theater's object stays inactive here; the play and pause test calls Activate on the
        // theater itself before using it.
        stage.SetActive(false);
        theater = stage.Add<Theater>();
        controls = new SceneObject("controls").Add<MediaPlayerController>();
        // The controls and the browser refer to the same theater, which lets one test follow play
        // and pause in both directions.
        controls.theater = theater;
        var o = SceneObject.Instantiate(new ObjectTemplate("browser", (b, parent) => BrowserTemplate.Build(b, parent, theater)));
        model = o.Get<WebBrowser>()!;
        view = o.Get<WebBrowserView>()!;
        renderer = o.Get<VRBrowserRenderer>()!;
        world.Step();
    }

    public void Dispose()
    {
        // The keyboard's focus and visibility are static and would outlast this world, so they are
        // reset before the rest is torn down. The folder goes last because the world keeps its
        // data and cache in it.
        EventVirtualKeyboard.HideVirtualKeyboard();
        log.Dispose();
        world.Dispose();
        pages.Dispose();
        site.Dispose();
        folder.Dispose();
    }

    private void OpenLayoutPage()
    {
        model.Open(site.Url("/layout"));
        // No time passes while Chromium loads, so a slow machine never lets the render cycle's watchdog run out.
        Assert.True(BrowserOnFakeEngine.StepFrozenUntil(world, () => renderer.isInfoApplied && view.mViewportMap.ContainsKey("right")), "the page was not laid out");
        // Revealing the viewports takes running time, unlike the load, so the clock moves again
        // here. An empty command queue and an unsuspended view together mean that the layout is
        // finished.
        Assert.True(world.RunUntil(() => view.commandsQueue.Count == 0 && !view.isSuspended, 600), "the viewports were not revealed");
        world.RunFor(0.5f);
    }

    private static readonly System.Text.Json.JsonSerializerOptions escaping = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The last 40 log messages, appended to an assertion's text so that a failed wait shows what
    /// led up to it.
    /// </summary>
    private string Tail => string.Join("\n", log.Lines.TakeLast(40).Select(l => l.Message));

    // The backend evaluates a script inside a quoted string of its own, so the script goes in escaped.
    private string? Eval(string script)
    {
        string? result = null;
        // Kept apart from the result because null is a possible answer and can't tell "not
        // answered yet" from "answered with nothing".
        bool done = false;
        // Serialising escapes the script and adds outer quotes, which Trim takes off again. A
        // script error also counts as an answer: it comes back as text starting with "error ", so
        // the caller's comparison fails at once and doesn't wait for the time limit.
        model.EvalJS(System.Text.Json.JsonSerializer.Serialize(script, escaping).Trim('"'), value => { result = value; done = true; }, error => { result = "error " + error; done = true; });
        Assert.True(world.StepUntil(() => done), "no answer to " + script);
        return result;
    }

    /// <summary>
    /// Checks the geometry from the numbers in Head: the layout is bent round a circle of radius 4,
    /// and each viewport must sit at the middle of its own half.
    /// </summary>
    [Fact]
    public void A_page_that_describes_two_viewports_gets_them_where_the_layout_puts_them()
    {
        OpenLayoutPage();

        Assert.Equal(["left", "right"], view.mViewportMap.Keys.Order());
        Assert.Equal(new Page(1280, 720), view.currentRule.page);
        // The resize may be logged in either of two forms; the replacement brings both to one
        // text, and the whole line must then equal it.
        Assert.Contains("Resize 1280x720", log.Of(LogType.Log).Select(l => l.Replace("FrestelBrowser:Resize(1280,720)", "Resize 1280x720")));
        // Pixels per world unit, the larger of two limits. The width gives 1280 over a quarter
        // circle of radius 4 (6.283), about 203.7; the height gives 720 / 12 = 60. At 203.7 a
        // viewport is about 3.14 wide and 3.53 high.
        float density = MathF.Max(1280 / (2 * MathF.PI * 4 * 90 / 360), 720 / 12f);
        // The left viewport's centre is at 320 of 1280 pixels, a quarter of 90 degrees, so 22.5 -
        // 45 = -22.5; the right one mirrors it.
        foreach (var (id, yaw) in new[] { ("left", -22.5f), ("right", 22.5f) })
        {
            var viewport = view.mViewportMap[id];
            float radians = yaw * MathF.PI / 180;
            Assert.True(Vector3.Distance(new Vector3(MathF.Sin(radians) * 4, 0, MathF.Cos(radians) * 4), viewport.Transform.LocalPosition) < 0.001f, $"{id} at {viewport.Transform.LocalPosition}");
            Assert.Equal((640 / density, 720 / density), (viewport.meshGenerator!.width, viewport.meshGenerator.height));
            Assert.Equal(1, viewport.Transform.LocalScale.X, 0.0001f);
        }
    }

    /// <summary>
    /// The same change in four message versions: 116 and 1.1.6 list the viewports directly, 115
    /// carries them percent-encoded in a payload, and 109 has only a page size and names no
    /// viewport.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        { "116", """{"api":{"version":"116"},"viewports":[{"id":"solo","page_rect":{"width":1280,"height":720,"left":0,"top":0},"layout_coords":{"left":0,"top":0}}]}""" },
        { "1.1.6", """{"api":{"version":"1.1.6"},"viewports":[{"id":"solo","page_rect":{"width":1280,"height":720,"left":0,"top":0},"layout_coords":{"left":0,"top":0}}]}""" },
        { "115", """{"api":{"version":"115"},"payload":"%7B%22viewports%22%3A%5B%7B%22id%22%3A%22solo%22%2C%22page_rect%22%3A%7B%22width%22%3A1280%2C%22height%22%3A720%2C%22left%22%3A0%2C%22top%22%3A0%7D%7D%5D%7D"}""" },
        { "109", """{"width":1280,"height":720,"ppu":250}""" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_layout_message_from_the_page_re_lays_its_viewports(string version, string message)
    {
        OpenLayoutPage();
        // A 109 message has no viewport id, so its single viewport gets the empty one.
        string expected = version == "109" ? "" : "solo";

        // Serialising turns the message into a string literal for the call, and Eval escapes the
        // whole script once more. The closing ", 1" makes the script's value a plain number
        // whatever SetLayout returns.
        Eval("VeyraNative.SetLayout(" + System.Text.Json.JsonSerializer.Serialize(message) + "), 1");

        Assert.True(world.StepUntil(() => view.mViewportMap.Keys.SequenceEqual([expected]) && view.commandsQueue.Count == 0), $"viewports {string.Join(",", view.mViewportMap.Keys)}");
    }

    [Fact]
    public void Clicking_a_text_field_opens_the_browser_keyboard_beside_it_typing_reaches_it_and_a_checkbox_closes_it()
    {
        new SceneObject("keyboard broker").Add<EventVirtualKeyboard>();
        var shown = new List<EventVirtualKeyboard.KeyboardShowData>();
        // A static event, so the handler must come off again in the finally block or it would keep
        // collecting in later tests.
        EventVirtualKeyboard.OnVirtualKeyboardShow += shown.Add;
        try
        {
            OpenLayoutPage();
            model.InputEnabled = true;
            var left = view.mViewportMap["left"];
            var backend = (AndroidBrowser)model.BrowserImpl!;

            // The backend takes the click as fractions of the whole page, measured from the top
            // left: (200, 320) becomes about (0.156, 0.444).
            backend.Click(200f / 1280, 320f / 720);
            left.OnPointerClick();
            Assert.True(world.StepUntil(() => shown.Count == 1), "no keyboard for the field\n" + Tail);
            // The field (left 100, top 300, 200 x 40) on the left viewport, which shows the page's left half: the keyboard
            // is asked to stand beside it, given its lower and upper edges.
            var bottom = left.meshGenerator!.GetWorlPosition(new Vector2(200f / 640, (720 - 340f) / 720));
            // Mesh coordinates run upwards from the viewport's lower edge while page pixels run
            // down, hence 720 - y: the upper edge at 300 gives 0.583, the lower edge at 340 gives
            // 0.528. The x is divided by the viewport's 640, not the page's 1280.
            var top = left.meshGenerator.GetWorlPosition(new Vector2(200f / 640, (720 - 300f) / 720));
            Assert.True(Vector3.Distance(bottom, shown[0].position) < 0.01f, $"keyboard at {shown[0].position}, field's lower edge at {bottom}");
            Assert.True(shown[0].fieldTop is { } t && Vector3.Distance(top, t) < 0.01f, $"field's upper edge given as {shown[0].fieldTop}, not {top}");
            Assert.Equal(EventVirtualKeyboard.KeyboardType.Browser, shown[0].keyboardType);
            Assert.True(EventVirtualKeyboard.browserHasFocus);

            world.RunFor(0.6f);
            EventVirtualKeyboard.PushEvent(KeyEvent.Typed('h'));
            EventVirtualKeyboard.PushEvent(KeyEvent.Typed('i'));
            // Each check is an Eval that steps the world itself, so the typed keys keep travelling
            // to the page while the test polls.
            Assert.True(world.StepUntil(() => Eval("document.getElementById('field').value") == "hi"), "the typing did not reach the field");

            world.RunFor(0.4f);
            backend.Click(120f / 1280, 520f / 720);
            left.OnPointerClick();
            Assert.True(world.StepUntil(() => !EventVirtualKeyboard.browserHasFocus && !EventVirtualKeyboard.isKeyboardVisible), "the checkbox left the keyboard open");
            // Still one request: the checkbox closed the keyboard without asking for another.
            Assert.Single(shown);
        }
        finally
        {
            EventVirtualKeyboard.OnVirtualKeyboardShow -= shown.Add;
        }
    }

    [Fact]
    public void The_theaters_play_and_pause_reach_the_pages_events_and_the_pages_play_and_pause_reach_the_player()
    {
        var clicks = new List<string>();
        controls.OnPlayClick += () => clicks.Add("play");
        controls.OnPauseClick += () => clicks.Add("pause");
        OpenLayoutPage();
        theater.Activate();

        theater.Play();
        theater.Pause();
        // Ready events are filtered out because the page may get them at any point around the
        // load; what remains must be exactly one play followed by one pause.
        Assert.True(world.StepUntil(() => Eval("VezarurAdu.events.filter(e => e !== 'ready').join(' ')") == "play pause"), Eval("VezarurAdu.events.join(' ')") + "\n" + Tail);

        Eval("VeyraNative.Play(''), VeyraNative.Pause(''), 1");
        Assert.True(world.StepUntil(() => clicks.Count == 2));
        Assert.Equal(["play", "pause"], clicks);
    }

    [Fact]
    public void A_pages_gaze_target_makes_the_viewport_under_the_cursor_dwell_selectable()
    {
        OpenLayoutPage();
        var right = view.mViewportMap["right"];
        var input = model.Get<MultiMeshUiInput>()!;
        var ray = new SceneObject("ray").Transform;
        input.customRayTransform = ray;
        // Aims the ray at the centre of the right viewport, which puts the cursor there without
        // any real pointing device.
        ray.LookAt(right.meshGenerator!.GetWorlPosition(new Vector2(0.5f, 0.5f)));
        model.InputEnabled = true;
        world.RunFor(0.7f);

        Eval("VeyraNative.GazeOver('play-button'), 1");
        Assert.True(world.StepUntil(() => right.Object.Tag == "SelectableByView"), right.Object.Tag);
        // The tag goes only to the viewport under the ray, and the page's gaze call must not
        // switch on forced gaze input either.
        Assert.Equal("Untagged", view.mViewportMap["left"].Object.Tag);
        Assert.False(model.Get<WebGazeController>()!.useForceGazeInput);
    }
}
