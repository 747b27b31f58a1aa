using Stage.Core;
using Stage.Services;
using Veyra.Playback.Display;

namespace Veyra.Shell;

/// <summary>
/// The lights mode: with the lights on the room is shown, with them off it is hidden. The mode is stored under
/// "lights" only when the user (or the first-start dialog) switches it; rooms and display types switch it without.
/// </summary>
public class LightsController : Behaviour, Veyra.Input.ILightsController
{
    /// <summary>The preference holding the stored mode (1 on, anything else off).</summary>
    public const string LightsKey = "lights";

    /// <summary>The room screen, whose display type sets the mode.</summary>
    public DisplayController? displayController;
    /// <summary>The room view; the first one in the open scenes when not set.</summary>
    public RoomViewController? roomView;
    /// <summary>The current mode (true: lights on).</summary>
    public bool bUseLights;

    /// <summary>Raised with the mode by every <see cref="UseLightsMode"/>, also when it did not change.</summary>
    public event Action<bool>? OnSwitchLightsMode;

    DisplayController? subscribed;

    protected override void OnCreate()
    {
        roomView ??= Scenes.FindFirst<RoomViewController>(true);
        if (displayController != null)
        {
            displayController.OnDisplayTypeChange += OnDisplayTypeChange;
            subscribed = displayController;
        }
    }

    protected override void OnDestroyed()
    {
        if (subscribed.IsAlive()) subscribed!.OnDisplayTypeChange -= OnDisplayTypeChange;
        subscribed = null;
    }

    /// <summary>Sets the mode, shows or hides the room, raises <see cref="OnSwitchLightsMode"/>, and stores the mode when <paramref name="bSave"/>.</summary>
    public void UseLightsMode(bool value, bool bSave)
    {
        bUseLights = value;
        roomView?.DimLights(!bUseLights);
        OnSwitchLightsMode?.Invoke(bUseLights);
        if (bSave) SaveSettings();
    }

    /// <summary>Applies the stored mode (default off) without storing it.</summary>
    public void LoadSettings()
    {
        var on = Prefs.GetInt(LightsKey, 0) == 1;
        bUseLights = on;
        UseLightsMode(on, false);
    }

    /// <summary>Stores the current mode.</summary>
    public void SaveSettings() => Prefs.SetInt(LightsKey, bUseLights ? 1 : 0);

    /// <summary>The opposite mode, stored.</summary>
    public void SwitchLightsMode() => UseLightsMode(!bUseLights, true);

    /// <summary>Flat and curved screens take the stored mode; every other type turns the lights off.</summary>
    public void OnDisplayTypeChange(DisplayType type)
    {
        if (type is DisplayType.Flat or DisplayType.Curved) LoadSettings();
        else UseLightsMode(false, false);
    }
}
