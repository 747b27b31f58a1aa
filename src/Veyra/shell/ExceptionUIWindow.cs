/*
 * Shows an error's header and call stack, with a field for the user's own words, and runs a
 * callback when it closes. Show fills the labels and stores the callback; a key press seen in
 * OnAfterUpdates leads to Hide, which runs that callback and then hides the window. Template
 * builds the panel and wires the three text parts, which the methods tolerate being null.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using InputKeys = Stage.Input.InputState;

namespace Veyra.Shell;

/// <summary>An error window with a header and a call stack; Space, Return or Escape closes it.</summary>
public class ExceptionUIWindow : UIWindow
{
    public Text? headerText;
    public Text? callstackText;
    public InputField? aboutText;
    /// <summary>Runs once when the window is hidden.</summary>
    public Action? OnCloseAction;

    /// <summary>
    /// Calling this again before Hide replaces the stored action, and the earlier one never runs. A
    /// null header or call stack becomes empty text, so nothing stays from the previous error.
    /// </summary>
    public void Show(string header, string callstack, Action callback)
    {
        if (headerText != null) headerText.Value = header ?? "";
        if (callstackText != null) callstackText.Value = callstack ?? "";
        OnCloseAction = callback;
        base.Show();
    }

    /// <summary>Runs the close action once, then hides the window.</summary>
    public override void Hide()
    {
        var action = OnCloseAction;
        // Cleared before the call, so an action that itself calls Hide finds null here and cannot
        // run twice.
        OnCloseAction = null;
        // Runs before base.Hide, so the action can still read GetAbout while the window is up.
        action?.Invoke();
        base.Hide();
    }

    /// <summary>The text typed in its field.</summary>
    public string GetAbout() => aboutText?.Text ?? "";

    protected override void OnAfterUpdates()
    {
        // The active check keeps a hidden window from taking these keys.
        if (IsActiveAndEnabled && (InputKeys.GetKey(KeyCode.Space) || InputKeys.GetKey(KeyCode.Return) || InputKeys.GetKey(KeyCode.Escape))) Hide();
    }

    /// <summary>The window as a world-space panel, hidden until shown.</summary>
    public static ObjectTemplate Template => new("Exception Window", (b, parent) =>
    {
        var canvas = b.WorldCanvas("Exception Window", new Vector2(900, 600), parent: parent);
        b.Add<Image>(canvas, i => i.Color = new Color(0.15f, 0.08f, 0.08f, 0.97f));
        var window = b.Add<ExceptionUIWindow>(canvas);
        window.headerText = b.Label("Header", canvas.Transform, "", 30, TextAnchor.MiddleLeft, new Vector2(840, 60));
        window.headerText.RectTransform.AnchoredPosition = new Vector2(0, 250);
        window.callstackText = b.Label("Call Stack", canvas.Transform, "", 16, TextAnchor.UpperLeft, new Vector2(840, 360));
        window.callstackText.RectTransform.AnchoredPosition = new Vector2(0, 20);
        window.callstackText.HorizontalOverflow = HorizontalWrap.Wrap;
        // A long stack is cut at the label's 360 units instead of running down over the input
        // field below it.
        window.callstackText.VerticalOverflow = VerticalWrap.Truncate;
        var aboutField = b.Panel("About", canvas.Transform, new Vector2(840, 90), new Vector2(0, -230), new Color(0.22f, 0.14f, 0.14f));
        var text = b.Label("Text", aboutField.Transform, "", 20, TextAnchor.UpperLeft, new Vector2(820, 80));
        window.aboutText = b.Add<InputField>(aboutField, f => (f.TextComponent, f.TargetGraphic) = (text, aboutField.Get<Image>()));
        canvas.SetActive(false);
        return canvas;
    });
}
