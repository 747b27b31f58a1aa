using Veyra.Input;
using Veyra.UI.Theme;

namespace Veyra.Shell.Menu;

/// <summary>A themed button that quits through the session.</summary>
public sealed class ExitButton : ThemeElement
{
    public IShellSession? session;
    public float delay;
    /// <summary>The headset is neither a Daydream nor a Cardboard viewer.</summary>
    public bool IsGearVR;

    protected override void OnEnabled()
    {
        IsGearVR = !Headset.IsDaydream() && !Headset.IsCardboard();
        delay = 1f / 60;
    }

    // The headset vendor's Back button would open the platform's quit dialog here; the desktop has neither, so
    // the button quits only when clicked.
    public void OnClickHandler() => (session ??= Veyra.Session.SessionController.instance)?.Quit();
}
