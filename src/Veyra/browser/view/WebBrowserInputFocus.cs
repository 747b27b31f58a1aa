using System.Collections;
using System.Numerics;
using System.Text.Json;
using Stage.Core;
using Stage.Json;
using Veyra.Input;

namespace Veyra.Browser.View;

/// <summary>
/// After each viewport click asks the page which element has the focus; one that takes typed text gets the
/// browser keyboard at its place on the clicked viewport, anything else closes the keyboard.
/// </summary>
public sealed class WebBrowserInputFocus : Behaviour
{
    /// <summary>The focused element as the page describes it.</summary>
    public struct ActiveElement
    {
        public string tag;
        public string inputType;
        public ElementRect rect;
        public bool isContentEditable;
    }

    /// <summary>The element's box in page pixels from the page's top left.</summary>
    public struct ElementRect
    {
        public float width;
        public float height;
        public float bottom;
        public float left;
    }

    public const string jsScript = "({rect:document.activeElement.getBoundingClientRect(),tag:document.activeElement.tagName,inputType:document.activeElement.attributes['type']?document.activeElement.attributes['type'].value:'null',isContentEditable:document.activeElement.isContentEditable})";

    /// <summary>End-of-frame waits between a click and the query, so the page can move its focus first.</summary>
    public const int FramesBeforeQuery = 4;

    public WebBrowser? webBrowser;
    public WebBrowserView? webBrowserView;
    public bool hasFocusedInputElement;
    public Vector3 keyboardWorldPos;
    public BrowserViewport? targetViewport;

    protected override void OnFirstFrame()
    {
        if (webBrowserView is not null)
            webBrowserView.OnViewportClick += OnBrowserViewportClick;
    }

    public void OnBrowserViewportClick(BrowserViewport viewport)
    {
        targetViewport = viewport;
        StopAllRoutines();
        StartRoutine(QueryAfterFrames());
    }

    private IEnumerator QueryAfterFrames()
    {
        for (int i = 0; i < FramesBeforeQuery; i++)
            yield return Wait.EndOfFrame;
        CalculateKeyboardPosition();
    }

    public void CalculateKeyboardPosition() => JS(jsScript);

    public void JS(string script) => webBrowser?.EvalJS(script, HandleFocusData, HandleFocusDataError);

    public void HandleFocusData(string? dataJson)
    {
        if (!string.IsNullOrEmpty(dataJson))
        {
            ActiveElement element;
            try
            {
                element = JsonRecord.FromJson<ActiveElement>(dataJson);
            }
            catch (JsonException e)
            {
                HandleFocusDataError(e.Message);
                return;
            }
            hasFocusedInputElement = isElementNeedsKeyboard(element);
            if (hasFocusedInputElement)
            {
                var rect = element.rect;
                keyboardWorldPos = WorldPointOf(rect.left + rect.width / 2, rect.bottom - rect.height / 2);
                // Beside the field, never over it: what is typed stays in sight.
                EventVirtualKeyboard.ShowBesideField(null, webBrowser?.Transform, WorldPointOf(rect.left + rect.width / 2, rect.bottom),
                    WorldPointOf(rect.left + rect.width / 2, rect.bottom - rect.height), true, EventVirtualKeyboard.KeyboardType.Browser);
            }
        }
        if (!hasFocusedInputElement)
            EventVirtualKeyboard.HideVirtualKeyboard();
    }

    public void HandleFocusDataError(string? message)
    {
        Log.Warning("HandleFocusDataError: " + message);
        hasFocusedInputElement = false;
        EventVirtualKeyboard.HideVirtualKeyboard();
    }

    /// <summary>Text areas, editable content and text-like inputs (an input without a type is a text field).</summary>
    public static bool isElementNeedsKeyboard(ActiveElement element)
    {
        if (element.isContentEditable)
            return true;
        string tag = element.tag?.ToLowerInvariant() ?? "";
        if (tag == "textarea")
            return true;
        if (tag != "input")
            return false;
        return element.inputType?.ToLowerInvariant() is "text" or "password" or "email" or "tel" or "search" || element.inputType == "null";
    }

    public Vector2 PixelToRelativeCoords(float x, float y) => new(x / (webBrowser?.Width ?? 1), y / (webBrowser?.Height ?? 1));

    // A point of the page given in pixels from its top left, on the clicked viewport (rows counted from the bottom, as
    // texture coordinates run).
    private Vector3 WorldPointOf(float x, float yFromTop)
    {
        float y = (webBrowser?.Height ?? 0) - yFromTop;
        var page = PixelToRelativeCoords(x, y);
        if (targetViewport?.meshGenerator is not { } mesh || !targetViewport.IsAlive())
            return keyboardWorldPos;
        var shown = mesh.uvRect;
        return mesh.GetWorlPosition(new Vector2((page.X - shown.X) / shown.Width, (page.Y - shown.Y) / shown.Height));
    }
}
