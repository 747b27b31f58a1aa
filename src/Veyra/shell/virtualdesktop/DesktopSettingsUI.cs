/*
 * Couples four sliders to a DesktopWindow in both directions: slider callbacks write ratios to the
 * window, and UpdateView writes the window's ratios back silently, so the two cannot trigger each
 * other in a loop. Listeners are added on the first frame, while swipe events are held just as
 * long as the panel is enabled. OnFrame polls the window's IsDragging flag to fade the panel and
 * keep its sliders in step with the drag.
 */
using Stage.Core;
using Stage.UI;
using Veyra.Input;
using Veyra.UI.Widgets;

namespace Veyra.Shell.VirtualDesktop;

/// <summary>
/// The four sliders of setup mode (tilt, direction, distance, curvature). While the screen is dragged the panel
/// turns into a ghost that follows the drag and lets the pointer through.
/// </summary>
public class DesktopSettingsUI : Behaviour
{
    /// <summary>
    /// The step is applied per frame, not per second: fading from 1 to 0.1 takes about 15 frames.
    /// </summary>
    public const float AlphaStep = 0.06f, GhostAlpha = 0.1f;

    public DesktopWindow? window;
    public InertialSlider? tiltSlider, yawSlider, distanceSlider, curvatureSlider;
    public CanvasGroup? group;
    public bool isGhostMode;

    private InputManager? hub;
    private bool connected;

    protected override void OnCreate() => group ??= Get<CanvasGroup>();

    protected override void OnFirstFrame()
    {
        // The listeners are never removed, so a second pass would make each slider write its ratio
        // twice.
        if (connected) return;
        connected = true;
        tiltSlider?.OnValueChanged.AddListener(v => window?.SetPitchRatio(v));
        yawSlider?.OnValueChanged.AddListener(v => window?.SetYawRatio(v));
        distanceSlider?.OnValueChanged.AddListener(v => window?.SetDistanceRatio(v));
        curvatureSlider?.OnValueChanged.AddListener(v => window?.SetCurvatureRatio(v));
    }

    protected override void OnEnabled()
    {
        window ??= Scenes.FindFirst<DesktopWindow>();
        if (window != null) UpdateView();
        hub = InputManager.instance;
        if (hub == null) return;
        hub.OnSwipeLeft += OnSwipeLeft;
        hub.OnSwipeRight += OnSwipeRight;
    }

    protected override void OnDisabled()
    {
        // The hub found on enabling is kept in the field so that the handlers come off the same
        // instance they were added to.
        if (hub == null) return;
        hub.OnSwipeLeft -= OnSwipeLeft;
        hub.OnSwipeRight -= OnSwipeRight;
        hub = null;
    }

    private void OnSwipeLeft(InputManager.Device device) => curvatureSlider?.DecreaseValue();

    private void OnSwipeRight(InputManager.Device device) => curvatureSlider?.IncreaseValue();

    /// <summary>Sets the sliders to the screen's ratios without raising their change callbacks.</summary>
    public void UpdateView()
    {
        if (window == null) return;
        tiltSlider?.SetValueWithoutCallback(window.PitchRatio);
        yawSlider?.SetValueWithoutCallback(window.YawRatio);
        distanceSlider?.SetValueWithoutCallback(window.DistanceRatio);
        curvatureSlider?.SetValueWithoutCallback(window.CurvatureRatio);
    }

    protected override void OnFrame()
    {
        var ghost = window != null && window.IsDragging;
        if (ghost) UpdateView();
        if (group != null)
        {
            group.Alpha = ghost ? Math.Max(GhostAlpha, group.Alpha - AlphaStep) : Math.Min(1, group.Alpha + AlphaStep);
            if (ghost != isGhostMode) group.BlocksRaycasts = !ghost;
        }
        isGhostMode = ghost;
    }
}
