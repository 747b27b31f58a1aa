/*
 * Turns the state of gaze selection, the laser and private mode into bindable properties, and
 * passes clicks on to the controllers, the session or the click events. A click does not set a
 * switch itself: the laser and private mode report back through their controllers' events, and
 * gaze comes back through a call to GazeOnOff from the main menu. The controllers must be assigned
 * before Subcribe and InitializeValues run, because both skip a missing one and do not retry.
 */
using System.Numerics;
using Stage.Core;
using Veyra.Core.Util;
using Veyra.Input;
using Veyra.Session;
using Veyra.UI.Binding;

namespace Veyra.Shell.Menu;

/// <summary>
/// The app ("more") menu beside the main menu: switches for gaze selection, private mode and the laser
/// pointer, and the keyboard shortcuts, settings, feedback, quit and close buttons.
/// </summary>
public sealed class AppMenuUIWindow : UIWindowContext
{
    /// <summary>
    /// The constructor argument is the property's id, not its starting value; the ids 0 to 7 must
    /// stay distinct.
    /// </summary>
    public FloatProperty gazeValue = new(0);
    public const int GazeOnId = 1;
    public BoolProperty gazeOn = new(GazeOnId);
    public FloatProperty privateModeValue = new(2);
    public const int PrivateModeOnId = 3;
    /// <summary>The private-mode switch: on while private mode is off.</summary>
    public BoolProperty privateModeOn = new(PrivateModeOnId);
    public FloatProperty laserValue = new(4);
    public const int LaserOnId = 5;
    public BoolProperty laserOn = new(LaserOnId);
    public const int GazeSelectorPositionId = 6;
    public Vector2Property gazeSelectorPosition = new(GazeSelectorPositionId);
    public BoolProperty vrMode = new(7);

    public Action? OnGazeClick, OnSettingsClick, OnKeyboardShortcutsClick;

    public InputController? inputController;
    public PrivateModeController? privateModeController;
    /// <summary>The session for quitting, feedback and the VR mode; the app's session when not set.</summary>
    public IShellSession? session;

    /// <summary>
    /// The manager that Subcribe attached to, kept so that Unsubcribe detaches from the same object
    /// even if the static instance has changed.
    /// </summary>
    InputManager? inputManager;

    IShellSession? Session => session ??= SessionController.instance;

    /// <summary>Shows the menu with the current gaze state.</summary>
    public void Show(bool gazeOn)
    {
        base.Show();
        GazeOnOff(gazeOn);
    }

    /// <summary>
    /// Only updates the display and leaves the pointer's selection mode alone. With true, the value
    /// becomes 1 and the selector's x goes from 60 to 76.
    /// </summary>
    public void GazeOnOff(bool gazeOn)
    {
        gazeValue.value = gazeOn ? 1 : 0;
        this.gazeOn.value = gazeOn;
        gazeSelectorPosition.value = gazeOn ? new Vector2(76, 0) : new Vector2(60, 0);
    }

    public override void Hide() => base.Hide();

    public void GazeClick() => OnGazeClick.TryInvoke();

    public void PrivateModeClick() => privateModeController?.SwitchModeHandler();

    public void LaserClick() => inputController?.SwitchLaserMode();

    public void KeyboardShortcutsClick()
    {
        OnKeyboardShortcutsClick.TryInvoke();
        Hide();
    }

    public void SettingsClick()
    {
        OnSettingsClick.TryInvoke();
        Hide();
    }

    public void FeedbackClick()
    {
        Session?.LeaveFeedback();
        Hide();
    }

    public void QuitClick() => Session?.Quit();

    public void CloseClick()
    {
        // Back is delivered while the menu is hidden too, so the check avoids hiding it again.
        if (IsVisible()) Hide();
    }

    public void OnBackClick(InputManager.Device device) => CloseClick();

    public void LaserOnChangedHandler(bool on)
    {
        laserOn.value = on;
        laserValue.value = on ? 1 : 0;
    }

    /// <param name="on">Private mode is on.</param>
    public void PrivateModeOnChangedHandler(bool on)
    {
        // Inverted: a report of true sets this switch to false and its value to 0.
        privateModeOn.value = !on;
        privateModeValue.value = on ? 0 : 1;
    }

    /// <summary>
    /// Call once: a second call would attach the handlers twice, and Unsubcribe removes only one of
    /// each.
    /// </summary>
    public void Subcribe()
    {
        if (inputController != null) inputController.OnSwitchLaserMode += LaserOnChangedHandler;
        if (privateModeController != null) privateModeController.OnSwitchMode += PrivateModeOnChangedHandler;
        if (InputManager.instance.IsAlive())
        {
            inputManager = InputManager.instance;
            inputManager!.OnBackUp += OnBackClick;
        }
    }

    public void Unsubcribe()
    {
        if (inputController.IsAlive()) inputController!.OnSwitchLaserMode -= LaserOnChangedHandler;
        if (privateModeController.IsAlive()) privateModeController!.OnSwitchMode -= PrivateModeOnChangedHandler;
        if (inputManager.IsAlive()) inputManager!.OnBackUp -= OnBackClick;
        inputManager = null;
    }

    public void InitializeValues()
    {
        // The events report only later switches, so the current states are pushed through the same
        // handlers here.
        if (inputController != null) LaserOnChangedHandler(inputController.bUseLaser);
        if (privateModeController != null) PrivateModeOnChangedHandler(privateModeController.bOn);
        vrMode.value = Session?.vrMode ?? false;
    }

    protected override void OnDestroyed() => Unsubcribe();
}
