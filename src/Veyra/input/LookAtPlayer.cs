/*
 * Each frame moves the root to its anchor, lifts the rect by half its scaled height and then turns
 * the root, from its new place, towards the player; without a player or root it does nothing.
 */
using System.Numerics;
using Stage.Core;
using Stage.Rendering;
using Stage.UI;

namespace Veyra.Input;

/// <summary>Keeps a hint standing on its anchor and turned towards the viewer.</summary>
public sealed class LookAtPlayer : Behaviour
{
    public Transform? anchorTransform;
    public Transform? playerTransform;
    public Transform? rootTransform;
    public RectTransform? rectTransform;

    protected override void OnCreate() => playerTransform ??= Camera.Main?.Transform;

    protected override void OnFrame() => UpdateTransform();

    public void UpdateTransform()
    {
        if (playerTransform is not { } target || rootTransform is null) return;
        if (anchorTransform is not null) rootTransform.Position = anchorTransform.Position;
        // A height of 100 at scale 0.01 gives 0.5, so a rect with a centred pivot stands on its
        // parent's origin instead of being halved by it.
        if (rectTransform is not null)
            rectTransform.LocalPosition = new Vector3(0, rectTransform.Rect.Height * 0.5f * rectTransform.LocalScale.Y, 0);
        rootTransform.LookAt(target.Position);
    }
}
