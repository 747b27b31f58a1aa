using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.UI.Binding;
using Veyra.UI.Widgets;

namespace Veyra.Library.Chooser;

/// <summary>The short forms the library's panels are built with: buttons with a caption and cropping labels.</summary>
public static class LibraryBuild
{
    public static readonly Color Back = new(0.12f, 0.12f, 0.15f, 0.97f);
    public static readonly Color Item = new(0.2f, 0.2f, 0.25f, 1);
    public static readonly Color Accent = new(0.3f, 0.5f, 0.85f, 1);

    /// <summary>A button panel with a centred caption; the click runs the action.</summary>
    public static (SceneObject Button, Text Label) Button(SceneBuilder b, Transform parent, string name, Vector2 size, Vector2 position,
        string caption, Action click, int fontSize = 20)
    {
        var o = b.Panel(name, parent, size, position, Item);
        var button = b.Add<Button>(o, x => x.TargetGraphic = o.Get<Image>());
        button.OnClick.AddListener(click);
        return (o, b.Label("Label", o.Transform, caption, fontSize, TextAnchor.MiddleCenter));
    }

    /// <summary>A text that crops itself to its box.</summary>
    public static LimitedText Cropped(SceneBuilder b, Transform parent, string name, Vector2 size, Vector2 position, int fontSize = 18,
        TextAnchor alignment = TextAnchor.MiddleLeft, CutType cut = CutType.end)
    {
        var o = b.Panel(name, parent, size, position);
        b.Add<Text>(o, t => { t.FontSize = fontSize; t.Alignment = alignment; t.RaycastTarget = false; });
        return b.Add<LimitedText>(o, l => l.cutFrom = cut);
    }

    /// <summary>A full-size background image that receives no rays.</summary>
    public static Image Backdrop(SceneBuilder b, SceneObject o, Color color) =>
        b.Add<Image>(o, i => i.Color = color);
}
