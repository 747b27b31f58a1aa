using System.Numerics;
using Stage.Collision;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI.Events;
using Veyra.Browser.Backend;
using Veyra.Input;

namespace Veyra.Browser.View;

/// <summary>
/// Casts the pointer ray against the open viewports' colliders once a frame for page input, and takes the
/// browser's input focus while it hits one. A pointer over a UI canvas is the canvas's, not the page's.
/// </summary>
public sealed class MultiMeshUiInput : Behaviour, IViewportRayInput
{
    public Camera? viewCamera;
    public Transform? customRayTransform;
    public float maxDistance = float.PositiveInfinity;
    public int layerMask = ~0;
    private readonly List<MeshCollider> _uiColliders = [];

    public Transform? CurrentHitTransform { get; private set; }
    public RaycastHit CurrentRaycastHit { get; private set; }

    public bool HasHit => CurrentHitTransform is not null;
    public Vector2 HitTextureCoordinate => CurrentRaycastHit.TextureCoord;

    /// <summary>The colliders cast against, in the order they were added.</summary>
    public IReadOnlyList<MeshCollider> UIColliders => _uiColliders;

    public void AddUICollider(MeshCollider meshCollider) => _uiColliders.Add(meshCollider);
    public void RemoveUICollider(MeshCollider meshCollider) => _uiColliders.Remove(meshCollider);

    public static bool IsFocussedByPointer
        => EventSystem.Current?.CurrentInputModule is RayInputModule { currentCanvasRaycaster: not null };

    public void UpdateInput()
    {
        if (!IsFocussedByPointer && TryRay(out var ray))
        {
            bool hit = Physics.Raycast(ray, out var result, maxDistance, layerMask);
            CurrentRaycastHit = result;
            if (hit && _uiColliders.Exists(c => c.IsAlive() && ReferenceEquals(c.Transform, result.Transform)))
            {
                CurrentHitTransform = result.Transform;
                FocusManager.SetFocus(FocusTarget.Browser);
                return;
            }
        }
        CurrentHitTransform = null;
        FocusManager.ReleaseFocus(FocusTarget.Browser);
    }

    private bool TryRay(out Ray ray)
    {
        if (customRayTransform is not null)
        {
            ray = new Ray(customRayTransform.Position, customRayTransform.Forward);
            return true;
        }
        viewCamera ??= Camera.Main;
        ray = viewCamera?.ScreenPointToRay(InputState.MousePosition) ?? default;
        return viewCamera is not null;
    }

    /// <summary>Direction presses, else the swipe of this frame; on the desktop the mouse wheel when both are still.</summary>
    public Vector2 GetScrollDelta()
    {
        if (InputManager.instance is not { } hub)
            return Vector2.Zero;
        var press = hub.GetTouchPress();
        if (press != Vector2.Zero)
            return press;
        var swipe = hub.GetSwipeDelta();
        return swipe != Vector2.Zero ? swipe : new Vector2(0, InputState.MouseScrollDelta.Y);
    }

    protected override void OnDisabled() => FocusManager.ReleaseFocus(FocusTarget.Browser);
}
