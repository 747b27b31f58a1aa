/*
 * Checks when a focused page element opens or closes the virtual keyboard, and where the keyboard
 * is placed. The first class passes JSON answers straight to HandleFocusData and records the
 * keyboard's static show and hide events. The second covers the step before that: clicks on
 * viewports of a page in a fake engine, which after a short wait send the script that asks for the
 * focused element.
 */
using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.View;
using Veyra.Input;
using Veyra.Playback.Display;
using EngineRect = Stage.Mathematics.Rect;

namespace Veyra.Tests.Browser.View;

/// <summary>
/// The keyboard events are static, while xUnit makes a new instance for each test. Each instance
/// therefore subscribes in its constructor and must unsubscribe in Dispose, or later tests would
/// still feed its lists.
/// </summary>
public sealed class WebBrowserInputFocusTests : IDisposable
{
    private readonly World world = TestWorld.Create();
    private readonly WebBrowser browser;
    private readonly WebBrowserInputFocus focus;
    private readonly List<EventVirtualKeyboard.KeyboardShowData> shown = [];
    private int hidden;

    public WebBrowserInputFocusTests()
    {
        var owner = new SceneObject("browser");
        browser = owner.Add<WebBrowser>();
        browser.SetSize(1366, 768);
        focus = owner.Add<WebBrowserInputFocus>();
        focus.webBrowser = browser;
        EventVirtualKeyboard.OnVirtualKeyboardShow += shown.Add;
        EventVirtualKeyboard.OnVirtualKeyboardHide += Hidden;
    }

    private void Hidden() => hidden++;

    public void Dispose()
    {
        // Removing shown.Add works although it is a new delegate, since delegates with the same
        // target and method are equal. Unsubscribing comes before the hide call, so that call is
        // not counted; it keeps an open keyboard from carrying over to the next test.
        EventVirtualKeyboard.OnVirtualKeyboardShow -= shown.Add;
        EventVirtualKeyboard.OnVirtualKeyboardHide -= Hidden;
        EventVirtualKeyboard.HideVirtualKeyboard();
        world.Dispose();
    }

    /// <summary>
    /// Makes a curved panel that shows the given part of the page, as fractions of it. The filter,
    /// collider and sizes must be set before ReGenerate, which builds the mesh that positions are
    /// later read from.
    /// </summary>
    private static CurvedMeshGenerator Viewport(EngineRect shows)
    {
        var o = new SceneObject("viewport");
        var mesh = o.Add<CurvedMeshGenerator>();
        mesh.meshFilter = o.Add<MeshFilter>();
        mesh.meshCollider = o.Add<MeshCollider>();
        mesh.width = 4.747f;
        mesh.height = 2.669f;
        mesh.isCurved = true;
        mesh.radius = 4;
        mesh.uvRect = shows;
        mesh.ReGenerate();
        var viewport = o.Add<BrowserViewport>();
        viewport.meshGenerator = mesh;
        return mesh;
    }

    /// <summary>
    /// Builds the JSON that the page script would return. The type "null" arrives as text, not as a
    /// JSON null, and the flag is spelled out because C# would print True with a capital.
    /// </summary>
    private static string Answer(string tag, string type, bool editable = false)
        => $$"""{"rect":{"x":100,"y":360,"width":200,"height":40,"top":360,"right":300,"bottom":400,"left":100},"tag":"{{tag}}","inputType":"{{type}}","isContentEditable":{{(editable ? "true" : "false")}}}""";

    /// <summary>
    /// Tag and type are matched without regard to case, and an INPUT whose type is "null" counts as
    /// a text field. A number field is expected not to open the keyboard, while a DIV does when its
    /// content is editable.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Elements => new()
    {
        { "INPUT", "null", false, true },
        { "INPUT", "TEXT", false, true },
        { "input", "Password", false, true },
        { "INPUT", "email", false, true },
        { "INPUT", "tel", false, true },
        { "INPUT", "search", false, true },
        { "INPUT", "checkbox", false, false },
        { "INPUT", "number", false, false },
        { "TEXTAREA", "null", false, true },
        { "DIV", "null", true, true },
        { "A", "null", false, false },
        { "BODY", "null", false, false },
    };

    [Theory]
    [MemberData(nameof(Elements))]
    public void Text_fields_text_areas_and_editable_content_need_the_keyboard(string tag, string type, bool editable, bool needs)
        => Assert.Equal(needs, WebBrowserInputFocus.isElementNeedsKeyboard(new() { tag = tag, inputType = type, isContentEditable = editable }));

    // The field of the answer: left 100, width 200, top 360, bottom 400 on a 1366 x 768 page; rows count from the
    // bottom on the viewport, so its lower edge is at 368 and its upper edge at 408.
    [Fact]
    public void The_keyboard_opens_in_browser_mode_beside_the_field_on_the_clicked_viewport()
    {
        // This viewport shows the whole page, so fractions of the page are also fractions of the
        // viewport.
        var mesh = Viewport(new EngineRect(0, 0, 1, 1));
        focus.targetViewport = mesh.Get<BrowserViewport>();

        focus.HandleFocusData(Answer("INPUT", "null"));

        var request = Assert.Single(shown);
        // The centre is at x = (100 + 300) / 2 = 200 and, counted from the bottom, y = 768 - (360
        // + 400) / 2 = 388.
        var centre = mesh.GetWorlPosition(new Vector2(200f / 1366, 388f / 768));
        Assert.Equal((0.1464f, 0.5052f), (MathF.Round(200f / 1366, 4), MathF.Round(388f / 768, 4)));
        Assert.True(Vector3.Distance(centre, focus.keyboardWorldPos) < 0.0001f, $"{focus.keyboardWorldPos} is not the field's centre {centre}");
        // The keyboard is asked to stand beside the field, given its lower and upper edges, never over its centre.
        var (bottom, top) = (mesh.GetWorlPosition(new Vector2(200f / 1366, 368f / 768)), mesh.GetWorlPosition(new Vector2(200f / 1366, 408f / 768)));
        Assert.True(Vector3.Distance(bottom, request.position) < 0.0001f, $"{request.position} is not the field's lower edge {bottom}");
        // The upper edge is optional in the request, so the pattern fails the test when it is
        // null.
        Assert.True(request.fieldTop is { } t && Vector3.Distance(top, t) < 0.0001f, $"{request.fieldTop} is not the field's upper edge {top}");
        Assert.Equal((EventVirtualKeyboard.KeyboardType.Browser, browser.Transform), (request.keyboardType, request.parent));
        Assert.True(EventVirtualKeyboard.browserHasFocus);
        Assert.True(focus.hasFocusedInputElement);
    }

    [Fact]
    public void A_field_outside_the_clicked_viewport_puts_the_keyboard_on_its_nearest_edge()
    {
        // The viewport shows only the right half of the page. The field's centre at 0.1464 becomes
        // (0.1464 - 0.5) / 0.5 = -0.707, left of the panel, and is held at 0. The full page height
        // is shown, so the rows stay as they are.
        var mesh = Viewport(new EngineRect(0.5f, 0, 0.5f, 1));
        focus.targetViewport = mesh.Get<BrowserViewport>();

        focus.HandleFocusData(Answer("INPUT", "text"));

        var request = Assert.Single(shown);
        var (bottom, top) = (mesh.GetWorlPosition(new Vector2(0, 368f / 768)), mesh.GetWorlPosition(new Vector2(0, 408f / 768)));
        Assert.True(Vector3.Distance(bottom, request.position) < 0.0001f, $"{request.position} is not {bottom}");
        Assert.True(request.fieldTop is { } t && Vector3.Distance(top, t) < 0.0001f, $"{request.fieldTop} is not {top}");
    }

    [Fact]
    public void A_checkbox_an_error_or_an_empty_answer_after_it_close_the_keyboard()
    {
        focus.targetViewport = Viewport(new EngineRect(0, 0, 1, 1)).Get<BrowserViewport>();
        focus.HandleFocusData(Answer("INPUT", "text"));
        Assert.Equal(0, hidden);

        // Losing the text field clears both focus flags as well as closing the keyboard.
        focus.HandleFocusData(Answer("INPUT", "checkbox"));
        Assert.Equal((1, false, false), (hidden, focus.hasFocusedInputElement, EventVirtualKeyboard.browserHasFocus));

        // No field has focus any more, so the empty answer raises another hide. With a focused
        // field it would be ignored, as the next test shows.
        focus.HandleFocusData("");
        Assert.Equal(2, hidden);

        using var log = new LogCapture();
        // Broken JSON does not throw to the caller: it is logged as a warning and closes the
        // keyboard.
        focus.HandleFocusData("{not json");
        Assert.Equal(3, hidden);
        Assert.Contains(log.Warnings, w => w.StartsWith("HandleFocusDataError: ", StringComparison.Ordinal));
        Assert.Single(shown);
    }

    [Fact]
    public void An_empty_answer_keeps_a_field_that_has_the_keyboard()
    {
        focus.targetViewport = Viewport(new EngineRect(0, 0, 1, 1)).Get<BrowserViewport>();
        focus.HandleFocusData(Answer("TEXTAREA", "null"));
        // A null answer is treated as no news while a field has focus, so the keyboard stays open.
        focus.HandleFocusData(null);

        Assert.Equal((0, true), (hidden, focus.hasFocusedInputElement));
    }
}

/// <summary>
/// Follows the click itself, up to the script call recorded by the fake engine.
/// </summary>
public sealed class WebBrowserInputFocusQueryTests : IDisposable
{
    private readonly Veyra.Tests.Browser.Render.BrowserOnFakeEngine browser = new();

    public void Dispose() => browser.Dispose();

    /// <summary>
    /// Recognises a query by a piece of its script, so the count depends on that expression staying
    /// in the script.
    /// </summary>
    private int Queries => browser.Engine.Calls.Count(c => c.Contains("document.activeElement.getBoundingClientRect()", StringComparison.Ordinal));

    [Fact]
    public void Two_clicks_within_four_frames_send_one_query_for_the_second_clicks_viewport()
    {
        browser.Visit(browser.Page(), """
            <meta name="dozadoz-api" content="version=116">
            <meta name="dozadoz-viewport" content="id=a, width=683, height=768, left=0, top=0">
            <meta name="dozadoz-viewport" content="id=b, width=683, height=768, left=683, top=0, layout_left=683">
            """);
        var focus = browser.Model.Get<WebBrowserInputFocus>()!;
        var a = browser.View.mViewportMap["a"];
        var b = browser.View.mViewportMap["b"];

        // Five frames after the first click there is still no query, because the second click, two
        // frames later, started the wait again. Two more frames make five since the second click,
        // and the single query has gone out.
        a.OnPointerClick();
        browser.World.RunFrames(2);
        b.OnPointerClick();
        browser.World.RunFrames(3);
        Assert.Equal(0, Queries);
        browser.World.RunFrames(2);

        Assert.Equal(1, Queries);
        // The answer will be placed on this viewport, so it has to be the one clicked last.
        Assert.Same(b, focus.targetViewport);
        Assert.Contains(browser.Engine.Calls, c => c.Contains(WebBrowserInputFocus.jsScript, StringComparison.Ordinal));
    }
}
