using Stage.Core;
using Stage.Hosting;

namespace Veyra.Input;

/// <summary>A controller model's tooltips (the UI framework's tooltip manager).</summary>
public interface ITooltipManager
{
    /// <summary>Whether the tooltips are wanted.</summary>
    void Show(bool visible);
}

/// <summary>A controller's laser line.</summary>
public interface ILaserLine
{
    /// <summary>Whether the line is shown.</summary>
    bool isActive { get; set; }
}

/// <summary>The hold-to-confirm fill icon of the rooms.</summary>
public interface ILoadIcon
{
    /// <summary>Fills over <paramref name="time"/> seconds while the head stays still, then calls back.</summary>
    void Show(float time, Action callback);
}

/// <summary>The tracking that turns the head inside the rig (a headset's, or the desktop's mouse look).</summary>
public interface IHeadTracker
{
    /// <summary>The tracking's own recenter: from now on the head's tracked rotation counts from straight ahead.</summary>
    void ResetOrientation();
}

/// <summary>The pointer ray owner, which takes the head transform for the gaze ray.</summary>
public interface IViewTransformTarget
{
    void SetViewTransform(Transform view);
}

/// <summary>The room switcher.</summary>
public interface INavigator
{
    /// <summary>Hides the lobby and the theater and shows the empty room.</summary>
    void OpenEmptyRoom();
}

/// <summary>The room lights.</summary>
public interface ILightsController
{
    /// <summary>Lights on or off, stored when <paramref name="bSave"/> is set.</summary>
    void UseLightsMode(bool value, bool bSave);
}

/// <summary>The session's VR mode as the input components read it.</summary>
public interface IVrSessionMode
{
    /// <summary>True once the headset session has started.</summary>
    bool vrMode { get; }
}

/// <summary>Where the input components read the session's VR mode.</summary>
public static class VrSession
{
    /// <summary>
    /// The current world's session mode; on without one, since the desktop runs its session in VR mode
    /// inside the window.
    /// </summary>
    public static bool vrMode => World.Current?.FindService<IVrSessionMode>()?.vrMode ?? true;
}

/// <summary>The session's start of a headset or plain session.</summary>
public interface ISessionStarter
{
    void StartViveSession();
    void StartOculusSession();
    void StartNonVRSession();
}

/// <summary>The virtual desktop's pointer input, which follows the pointer ray.</summary>
public interface IDesktopInput
{
    Transform? rayTransform { get; set; }
}

/// <summary>The browser viewports' ray input, which follows the pointer ray.</summary>
public interface IMultiMeshUIInput
{
    Transform? customRayTransform { get; set; }
}
