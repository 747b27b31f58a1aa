using Stage.Rendering;
using Veyra.Core.Util;

namespace Veyra.Input;

/// <summary>The root of the viewer's rig: how the rest of the app finds the head camera and the rig's recentering.</summary>
public sealed class DozadOZPlayer : SceneSingleton<DozadOZPlayer>
{
    /// <summary>The camera between the eyes; its transform is the head.</summary>
    public Camera? centerEyeCamera;
    /// <summary>The recentering component bound to this rig.</summary>
    public PlayerRecenter? playerRecenter;

    public Camera? GetCenterEyeCamera() => centerEyeCamera;
}
