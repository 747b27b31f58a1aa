using Stage.Core;
using Veyra.Session.Startup;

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
        var hide = (bHideOnNone && (AppController.IsNonVR() || !VrSession.vrMode))
            || (bHideOnDaydream && AppController.IsDaydream())
            || (bHideOnCardboard && AppController.IsCardboard())
            || (bHideOnQuest && AppController.IsOculusQuest())
            || (bHideOnGo && AppController.IsOculusGo())
            || (bHideOnPico && AppController.IsPico())
            || (bHideOnGearVR && AppController.IsGearVR());
        if (hide) Object.SetActive(false);
    }
}
