using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Input;

/// <summary>
/// The Cardboard start dialog as a world-space panel ahead of the viewer: a question and its two answers, selecting
/// by looking or with the viewer's button. It faces away from the viewer's head, as the dialog keeps it while it
/// follows the gaze.
/// </summary>
public static class CardboardStartDialogTemplate
{
    /// <summary>How far ahead of the viewer's head the dialog floats (the radius it glides on).</summary>
    public const float Distance = 1.5f;

    static readonly Color back = new(0.1f, 0.11f, 0.14f, 0.95f), item = new(0.22f, 0.23f, 0.28f);

    public static ObjectTemplate Template => new("Cardboard Start Dialog", (b, parent) =>
    {
        var canvas = b.WorldCanvas("Cardboard Start Dialog", new Vector2(700, 320), 0.002f, parent);
        canvas.Transform.LocalPosition = new Vector3(0, 0, Distance);
        var background = b.Add<Image>(canvas, i => i.Color = back);
        b.Add<ThemeElement>(canvas, e => e.windowBack = background);
        var dialog = b.Add<CardboardStartDialog>(canvas);
        // It fades in once, over half a second, in the dark room.
        var group = b.Add<CanvasGroup>(canvas, g => g.Alpha = 0);
        b.Add<SimpleCanvasGroupFader>(canvas, f => (f.canvasGroup, f.speed) = (group, 2));

        var title = b.Label("Title", canvas.Transform, "", 34, TextAnchor.MiddleCenter, new Vector2(660, 120));
        title.RectTransform.AnchoredPosition = new Vector2(0, 80);
        b.Add<LocalazableUIText>(title.Object, t => t.key = "cardboard.title");
        b.Add<ThemeElement>(title.Object, e => e.text = title);
        Choice(b, canvas, "Gaze Choice", "cardboard.gaze", -170, dialog.GazeClick);
        Choice(b, canvas, "Button Choice", "cardboard.button", 170, dialog.ButtonClick);
        return canvas;
    });

    // An answer: a themed button that the gaze can dwell on.
    static void Choice(SceneBuilder b, SceneObject canvas, string name, string key, float x, Action click)
    {
        var o = b.Panel(name, canvas.Transform, new Vector2(300, 110), new Vector2(x, -70), item);
        o.Tag = InputRig.SelectionTag;
        var label = b.Label("Label", o.Transform, "", 26, TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(label.Object, t => t.key = key);
        b.Add<ThemeElement>(o, e => (e.itemBack, e.text) = (o.Get<Image>(), label));
        b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>()).OnClick.AddListener(click);
    }
}
