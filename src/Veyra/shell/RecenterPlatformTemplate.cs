using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Veyra.Input;
using Veyra.Input.Pointers;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Shell;

/// <summary>
/// The recenter target on the floor of a room: a pad below and ahead of the viewer that follows the head; looking at
/// it shows a hint, and a click on it starts the hold-to-confirm fill that recenters the view.
/// </summary>
public static class RecenterPlatformTemplate
{
    /// <summary>Where the pad stands from the head: 1.5 m down, 1.2 m ahead.</summary>
    public static readonly Vector3 Offset = new(0, -1.5f, 1.2f);

    public static ObjectTemplate Template => new("Recenter Platform", (b, parent) =>
    {
        var pad = b.Object("Recenter Platform", parent);
        // On the pointer's layer of objects that are not panels, so that a click reaches it.
        pad.Layer = RayPhysicsRaycaster.InteractiveLayer;
        var size = new Vector3(0.7f, 0.03f, 0.7f);
        b.Add<MeshFilter>(pad, f => f.SharedMesh = Primitives.Box(size));
        b.Add<MeshRenderer>(pad, r => r.SharedMaterial = new Material(BuiltinShaders.Unlit) { Name = "recenter pad", Color = new Color(0.25f, 0.45f, 0.85f, 1) });
        b.Add<BoxCollider>(pad, c => c.Size = size);

        // The hint stands on an anchor that runs round the pad's centre after the gaze (its space is in millimetres).
        var anchorSpace = b.Object("Anchor Space", pad.Transform);
        anchorSpace.Transform.LocalScale = new Vector3(0.001f);
        var anchor = b.Object("Anchor", anchorSpace.Transform);
        var hintRoot = b.Object("Hint", pad.Transform);
        var hint = b.WorldCanvas("Hint Canvas", new Vector2(420, 90), 0.002f, hintRoot.Transform);
        // The root looks at the viewer; the canvas turns back so that its text reads from the front.
        hint.Transform.LocalRotation = Rotation.Euler(0, 180, 0);
        b.Add<Image>(hint, i => i.Color = new Color(0.1f, 0.11f, 0.14f, 0.9f));
        var text = b.Label("Text", hint.Transform, "", 28, TextAnchor.MiddleCenter);
        b.Add<LocalazableUIText>(text.Object, t => t.key = "recenter.hint");
        var look = b.Add<LookAtPlayer>(hintRoot, l => (l.anchorTransform, l.rootTransform, l.rectTransform) = (anchor.Transform, hintRoot.Transform, hint.RectTransform));
        var recenterCanvas = b.Add<RecenterCanvas>(hintRoot, c => (c.lookAtPlayer, c.canvas) = (look, hint.Get<Canvas>()));

        // The fill lies on the pad, facing up.
        var fillCanvas = b.WorldCanvas("Hold", new Vector2(300, 300), 0.002f, pad.Transform);
        fillCanvas.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        fillCanvas.Transform.LocalRotation = Rotation.Euler(90, 0, 0);
        var fill = b.Add<Image>(b.Fill("Fill", fillCanvas.Transform), i =>
        {
            (i.Color, i.Type, i.Fill, i.FillAmount, i.RaycastTarget) = (new Color(1, 1, 1, 0.85f), ImageType.Filled, FillMethod.Radial360, 0, false);
        });
        var canvas = fillCanvas.Get<Canvas>()!;
        canvas.Enabled = false;
        var icon = b.Add<VRLoadIcon>(fillCanvas, i => (i.canvas, i.fillImage) = (canvas, fill));

        var platform = b.Add<RecenterPlatform>(pad, p => (p.offset, p.loadIcon, p.recenterCanvas, p.anchorTransform) = (Offset, icon, recenterCanvas, anchor.Transform));
        b.Add<PointerClickHandler>(pad).OnClick.AddListener(platform.OnRecenterClick);
        return pad;
    });
}
