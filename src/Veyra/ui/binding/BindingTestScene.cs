/*
 * Builds a small world-space canvas that exercises the two ways of binding text: directly to a
 * context, and through a row template. The scene definition holds the build iterator, whose body
 * runs only as it is enumerated, in stages separated by its yields. The first stage makes the
 * camera, canvas and two bound labels; the second adds the list, whose row views are made from the
 * shared template.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Veyra.UI.Binding.Components;

namespace Veyra.UI.Binding;

/// <summary>
/// The framework's test scene: a window whose two texts come from a context, and a list of 20
/// rows ("name0" to "name19") in a scroll view, each row showing its number and name.
/// </summary>
public static class BindingTestScene
{
    public const string Name = "binding_test";

    /// <summary>The canvas size in canvas units.</summary>
    public static readonly Vector2 CanvasSize = new(480, 360);

    public static SceneDefinition Definition => new(Name, 900, Build);

    /// <summary>A row: its number on the left, its name beside it.</summary>
    public static readonly ObjectTemplate Row = UIBuild.RowTemplate<ListElementBehaviourContext>("Row", 36, (b, view) =>
    {
        b.Add<Image>(view.Object, i => i.Color = new Color(1, 1, 1, 0.08f));
        var number = b.Label("Number", view.Transform, fontSize: 18, alignment: TextAnchor.MiddleRight, size: new Vector2(40, 30));
        // Both anchors sit on the middle of the left edge, so the offset is measured from there.
        // With a centred pivot the 40-wide number spans 8 to 48, clear of the name's left inset of
        // 64.
        number.RectTransform.AnchorMin = number.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        number.RectTransform.AnchoredPosition = new Vector2(28, 0);
        // No context is passed, because the template is shared: the value comes from whichever row
        // the enclosing view shows.
        b.BindRow<TextBinding>(number.Object, TestListElementData.Int1Id);
        var name = b.Label("Name", view.Transform, fontSize: 20);
        name.RectTransform.OffsetMin = new Vector2(64, 0);
        b.BindRow<TextBinding>(name.Object, TestListElementData.String2Id);
    });

    private static IEnumerable<float> Build(SceneBuilder b)
    {
        var camera = b.Object("Main Camera");
        camera.Tag = "MainCamera";
        b.Add<Camera>(camera, c => c.NearClip = 0.05f);
        var canvas = b.WorldCanvas("Binding test", CanvasSize);
        canvas.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        b.Add<Image>(canvas, i => i.Color = new Color(0.12f, 0.14f, 0.18f, 1));
        var texts = b.Add<TestContext>(canvas);
        var first = b.Label("String 1", canvas.Transform, fontSize: 22, size: new Vector2(200, 32));
        first.RectTransform.AnchoredPosition = new Vector2(-110, 150);
        // The context must already be on the canvas, since the binding is handed that instance.
        b.Bind<TextBinding>(first.Object, texts, TestContext.String1Id);
        var second = b.Label("String 2", canvas.Transform, fontSize: 22, size: new Vector2(200, 32));
        second.RectTransform.AnchoredPosition = new Vector2(110, 150);
        b.Bind<TextBinding>(second.Object, texts, TestContext.String2Id, t => t.m_format = "second: {0}");
        yield return 0.5f;

        var listPanel = b.Panel("List", canvas.Transform, new Vector2(440, 280), new Vector2(0, -25));
        var rows = b.Add<TestContext2>(listPanel);
        // With rows 36 high and gaps of 4, seven rows take 276 of the 280 units, so twenty (796)
        // need scrolling.
        b.ListView("Rows", listPanel.Transform, new Vector2(440, 280), rows, 1, Row, spacing: 4);
        yield return 1f;
    }
}
