using Stage.Core;

namespace Veyra.Input;

/// <summary>Turns each change of the wearer's presence into the hub's mount or unmount event.</summary>
public sealed class HmdUnmountDetector : Behaviour
{
    public bool userIsPresent;

    protected override void OnAfterUpdates()
    {
        if (XR.Platform is not { } platform) return;
        var present = platform.UserPresence == XRUserPresence.Present;
        if (present == userIsPresent) return;
        userIsPresent = present;
        if (!present)
        {
            Log.Info("Unmounted!");
            platform.RunInBackground = false;
            InputManager.instance?.HMDUnmount();
        }
        else
        {
            Log.Info("Mounted!");
            platform.RunInBackground = true;
            InputManager.instance?.HMDMount();
        }
    }
}
