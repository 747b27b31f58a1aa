using Stage.Core;

namespace Veyra.Input;

/// <summary>Removes its object on a chosen platform.</summary>
public sealed class HideOnOS : Behaviour
{
    public enum HideOn { None = 0, Win = 1, Androiod = 2 }

    public HideOn hideOn;

    // The app is built as the Android app running on the desktop: "Androiod" hides, the others change nothing.
    protected override void OnFirstFrame()
    {
        if (hideOn == HideOn.Androiod) Object.SetActive(false);
    }
}
