using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Shell;

/// <summary>The notice window of the start scene: a title, a text, and a left and a right button with actions.</summary>
public class NotificationWindow : UIWindow
{
    public Text? titleText;
    public Text? bodyText;

    /// <summary>Runs when the left button is clicked.</summary>
    public Action? OnLeftClick;
    /// <summary>Runs when the right button is clicked.</summary>
    public Action? OnRightClick;

    public string title => titleText?.Value ?? "";
    public string text => bodyText?.Value ?? "";

    /// <summary>Shows the window, then its texts (as plain text; none shows empty).</summary>
    public void Show(string title, string text)
    {
        Show();
        if (titleText != null) titleText.Value = title ?? "";
        if (bodyText != null) bodyText.Value = text ?? "";
    }

    /// <summary>The left button: its action; the window stays shown.</summary>
    public void OnLeftClickHandler() => OnLeftClick?.Invoke();

    /// <summary>The right button: its action; the window stays shown.</summary>
    public void OnRightClickHandler() => OnRightClick?.Invoke();

    /// <summary>The window as a world-space panel in front of the viewer, hidden until shown.</summary>
    public static ObjectTemplate Template => new("Notification Window", (b, parent) =>
    {
        var canvas = b.WorldCanvas("Notification Window", new Vector2(760, 460), parent: parent);
        b.Add<Image>(canvas, i => i.Color = new Color(0.12f, 0.12f, 0.15f, 0.97f));
        var window = b.Add<NotificationWindow>(canvas);
        window.titleText = b.Label("Title", canvas.Transform, "", 34, TextAnchor.MiddleCenter, new Vector2(700, 60));
        window.titleText.RectTransform.AnchoredPosition = new Vector2(0, 170);
        window.titleText.VerticalOverflow = VerticalWrap.Truncate;
        window.bodyText = b.Label("Text", canvas.Transform, "", 22, TextAnchor.UpperLeft, new Vector2(700, 220));
        window.bodyText.RectTransform.AnchoredPosition = new Vector2(0, 10);
        window.bodyText.HorizontalOverflow = HorizontalWrap.Wrap;
        window.bodyText.VerticalOverflow = VerticalWrap.Truncate;
        Button(b, canvas, "Left Button", "common.continue", new Vector2(-180, -180), window.OnLeftClickHandler);
        Button(b, canvas, "Right Button", "common.download", new Vector2(180, -180), window.OnRightClickHandler);
        canvas.SetActive(false);
        return canvas;
    });

    internal static void Button(SceneBuilder b, SceneObject canvas, string name, string key, Vector2 position, Action click)
    {
        var o = b.Panel(name, canvas.Transform, new Vector2(300, 70), position, new Color(0.25f, 0.25f, 0.3f));
        b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>()).OnClick.AddListener(click);
        var label = b.Label("Label", o.Transform, "", 28, TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
    }
}
