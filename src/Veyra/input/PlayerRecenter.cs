using System.Numerics;
using Stage.Core;
using Stage.Hosting;

namespace Veyra.Input;

/// <summary>
/// On the rig root (tagged "Player"): binds itself to the spawned rig, hands the head to the pointer ray owner,
/// and turns and moves the root so that the head's current pose becomes the view's origin.
/// </summary>
public sealed class PlayerRecenter : Behaviour
{
    public SceneObject? centerCameraObject;
    private InputManager? subscribed;

    /// <summary>Start-up of the rig: spawn it, bind to it and hand the head to the pointer ray owner.</summary>
    public void Init()
    {
        Transform.LocalRotation = Quaternion.Identity;
        var spawner = Get<PlayerSpawner>();
        spawner?.Init();
        if (spawner?.player is { } player)
        {
            player.playerRecenter = this;
            centerCameraObject = player.centerEyeCamera?.Object;
        }
        if (centerCameraObject is not null && Scenes.FindFirst<IViewTransformTarget>() is { } owner)
            owner.SetViewTransform(centerCameraObject.Transform);
    }

    protected override void OnFirstFrame()
    {
        subscribed = InputManager.instance;
        if (subscribed is not null) subscribed.OnRecenter += OnRecenter;
    }

    protected override void OnDestroyed()
    {
        if (subscribed is not null) subscribed.OnRecenter -= OnRecenter;
        subscribed = null;
    }

    private void OnRecenter(InputManager.Device device) => Recenter();

    /// <summary>Turns the root so the head looks exactly along the world's forward axis (yaw, pitch and roll undone), then moves it.</summary>
    public void Recenter()
    {
        if (centerCameraObject is null) return;
        // A tracking of the rig's own (the desktop's mouse look) recenters itself first, as a headset runtime does:
        // the head then has no rotation left inside the rig, and the root, with everything it carries (the main
        // menu), comes back to the world's forward instead of keeping the old heading.
        centerCameraObject.Get<IHeadTracker>()?.ResetOrientation();
        // The head's rotation inside the rig, taken relative to the root rather than to its parent, so a head
        // under an offset object still ends with no rotation at all.
        var head = Quaternion.Inverse(Transform.Rotation) * centerCameraObject.Transform.Rotation;
        Transform.Rotation = Quaternion.Normalize(Quaternion.Inverse(head));
        SetPosition();
    }

    /// <summary>Moves the root so the head comes to the world origin; nothing without a headset.</summary>
    public void SetPosition()
    {
        if (centerCameraObject is null) return;
        var name = XR.LoadedDeviceName.ToLowerInvariant();
        if (name is "" or "none") return;
        Transform.Position -= centerCameraObject.Transform.Position;
    }

    /// <summary>World rotation identity and position zero; nothing calls it.</summary>
    public void Reset()
    {
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = Vector3.Zero;
    }
}
