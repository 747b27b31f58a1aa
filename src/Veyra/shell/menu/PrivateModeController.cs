using Stage.Core;
using Stage.Rendering;
using Stage.Services;
using Stage.UI;
using Veyra.Session;

namespace Veyra.Shell.Menu;

/// <summary>
/// Private mode: a stored switch that, while the app runs in VR mode, brings the display camera to the front
/// and enables the blocking canvas, so the pictures that leave the app show the canvas instead of the session.
/// </summary>
public sealed class PrivateModeController : Behaviour
{
    /// <summary>The preference: 1 on, anything else off.</summary>
    public const string PrivateModeKey = "privatemode";

    public Camera? displayCamera;
    public Canvas? blockCanvas;
    /// <summary>The session whose VR mode is read; the app's session when not set.</summary>
    public IShellSession? session;
    /// <summary>Raised with the mode after every switch.</summary>
    public Action<bool>? OnSwitchMode;
    /// <summary>The session's VR mode, copied when the settings are loaded.</summary>
    public bool vrMode;

    /// <summary>Whether private mode is on.</summary>
    public bool bOn { get; private set; }

    protected override void OnCreate()
    {
        vrMode = (session ??= SessionController.instance)?.vrMode ?? false;
        bOn = Prefs.GetInt(PrivateModeKey, 0) == 1;
        SwitchModeHandler(bOn);
    }

    /// <summary>Sets the mode, applies it, stores it and raises <see cref="OnSwitchMode"/>.</summary>
    public void SwitchModeHandler(bool value)
    {
        bOn = value;
        Apply(value);
        Prefs.SetInt(PrivateModeKey, value ? 1 : 0);
        OnSwitchMode?.Invoke(bOn);
    }

    /// <summary>Toggles the mode.</summary>
    public void SwitchModeHandler() => SwitchModeHandler(!bOn);

    void Apply(bool value)
    {
        var active = value && vrMode;
        // A camera of higher depth draws later, over the other cameras' picture.
        if (displayCamera != null) displayCamera.Depth = active ? 1 : -1;
        if (blockCanvas != null) blockCanvas.Enabled = active;
    }
}
