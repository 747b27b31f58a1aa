using Stage.UI;

namespace Stage.Core;

public sealed partial class SceneObject
{
    /// <summary>Creates an active UI object (with a rect transform) at the root of the active scene.</summary>
    public static SceneObject CreateUI(string name = "Object") => Create<RectTransform>(name);

    /// <summary>Creates a UI object under a parent, placed in the parent's rectangle.</summary>
    public static SceneObject CreateUI(string name, Transform parent)
    {
        var o = Create<RectTransform>(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        return o;
    }

    /// <summary>This object's rect transform (UI objects only).</summary>
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' is not a UI object: make it with SceneObject.CreateUI.");
}
