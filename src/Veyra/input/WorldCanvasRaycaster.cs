using Stage.Collision;
using Stage.Core;
using Stage.UI;
using Stage.UI.Events;

namespace Veyra.Input;

/// <summary>The canvas raycaster of the pointer ray: the toolkit's, never hitting the cursor's own graphics.</summary>
public class WorldCanvasRaycaster : GraphicRaycaster
{
    /// <summary>The cursor's object, whose graphics are never hit.</summary>
    public SceneObject? pointer;

    /// <summary>Whether the pointer ray's current hit is on this canvas.</summary>
    public bool IsFocussedByPointer =>
        EventSystem.Current?.CurrentInputModule is RayInputModule m && m.currentCanvasRaycaster == this;

    protected override bool IsIgnored(Graphic g)
    {
        if (pointer is null) return false;
        for (var t = g.Transform; t is not null; t = t.Parent)
            if (t.Object == pointer) return true;
        return false;
    }
}

/// <summary>The pointer ray against colliders; by default only those on the UI and interactive layers.</summary>
public class RayPhysicsRaycaster : PhysicsRaycaster
{
    /// <summary>The app's layer of pointable objects that are not panels.</summary>
    public const int InteractiveLayer = 8;
    public const string InteractiveLayerName = "Interactive";
    /// <summary>The layer the UI toolkit keeps for panels.</summary>
    public const int UILayer = 5;

    public RayPhysicsRaycaster() => EventMask = PointerLayers;

    /// <summary>The layers the pointer ray sees colliders on.</summary>
    public static int PointerLayers => (1 << UILayer) | (1 << InteractiveLayer);

    protected override void OnCreate() => LayerMask.Define(InteractiveLayer, InteractiveLayerName);
}

/// <summary>Adds the canvas raycaster that fits the session (the world-space one in VR mode), then removes itself.</summary>
public sealed class AdaptiveRaycaster : Behaviour
{
    protected override void OnCreate()
    {
        if (VrSession.vrMode) Object.Add<WorldCanvasRaycaster>();
        else Object.Add<GraphicRaycaster>();
        SceneObject.Destroy(this);
    }
}
