using Stage.Core;
using Stage.Rendering;

namespace Veyra.Input;

/// <summary>Keeps an object in front of the camera, facing the way the camera looks.</summary>
public sealed class EyeFollower : Behaviour
{
    public Transform? cameraTransform;
    public float sphereRadius;

    protected override void OnAfterUpdates()
    {
        cameraTransform ??= Camera.Main?.Transform;
        if (cameraTransform is not { } eye) return;
        Transform.Position = eye.Position + eye.Forward * sphereRadius;
        Transform.Forward = eye.Forward;
    }
}
