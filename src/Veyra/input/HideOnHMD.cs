using Stage.Core;

namespace Veyra.Input;

/// <summary>Removes its object on the chosen headsets, or without one.</summary>
public sealed class HideOnHMD : Behaviour
{
    public bool bHideOnDaydream;
    public bool bHideOnCardboard;
    public bool bHideOnQuest;
    public bool bHideOnGo;
    public bool bHideOnPico;
    public bool bHideOnGearVR;
    public bool bHideOnNone;
    public bool bHideOnStandalone;

    protected override void OnCreate()
    {
        var hide = (bHideOnNone && (Headset.IsNonVR() || !VrSession.vrMode))
            || (bHideOnDaydream && Headset.IsDaydream())
            || (bHideOnCardboard && Headset.IsCardboard())
            || (bHideOnQuest && Headset.IsOculusQuest())
            || (bHideOnGo && Headset.IsOculusGo())
            || (bHideOnPico && Headset.IsPico())
            || (bHideOnGearVR && Headset.IsGearVR());
        if (hide) Object.SetActive(false);
    }
}
