using Stage.Core;
using Veyra.UI;

namespace Veyra.Shell.VirtualDesktop;

/// <summary>The desktop tab of the main menu: enter or leave setup mode, and the keyboard toggle.</summary>
public class DesktopUIPanel : Behaviour, IMainMenuPanel
{
    public DesktopController? desktop;
    public SceneObject? enterSetupButton, exitSetupButton, keyboardButton, settings;

    private bool shown;

    // The menu may show the panel before the panel's object was first created (the lobby opening on this tab).
    protected override void OnCreate()
    {
        if (!shown) Object.SetActive(false);
    }

    protected override void OnEnabled()
    {
        desktop ??= Scenes.FindFirst<DesktopController>(includeInactive: true);
        UpdateButtons();
    }

    public bool CanGoBack() => false;

    public bool CanGoForward() => false;

    public void GoBack() { }

    public void GoForward() { }

    public void Show()
    {
        shown = true;
        Object.SetActive(true);
    }

    public void Hide()
    {
        shown = false;
        Object.SetActive(false);
    }

    public void ChangeLocation() { }

    public void ToggleSetupMode()
    {
        desktop?.ToggleSetupMode();
        UpdateButtons();
    }

    public void ToggleKeyboard() => Scenes.FindFirst<DesktopInput>(includeInactive: true)?.ToggleKeyboard();

    private void UpdateButtons()
    {
        var setup = desktop != null && desktop.IsSetupMode;
        exitSetupButton?.SetActive(setup);
        settings?.SetActive(setup);
        enterSetupButton?.SetActive(!setup);
        keyboardButton?.SetActive(!setup);
    }
}
