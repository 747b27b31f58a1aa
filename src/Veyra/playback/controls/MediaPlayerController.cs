/*
 * Translates input events and held directions into calls on the theater and the player's
 * interface, and shows the playing time as text. The controller subscribes to the input manager
 * while enabled; its handlers check whether the action is allowed, carry it out and flash an icon.
 * Pauses caused by the headset or a modal window are remembered in separate flags, so that only
 * those pauses are undone. PlaybackTime works independently: each start of playback decides
 * whether it runs, and its frame update rewrites a text only when the shown second changes.
 */
using Stage.Core;
using Stage.UI.Typography;
using Veyra.Core.Util;
using Veyra.Input;
using Veyra.Playback.Cinema;
using Veyra.Playback.Facade;

namespace Veyra.Playback.Controls;

/// <summary>
/// Turns controller and keyboard input into playback actions while a video plays: 5 s seeks (again every half
/// second while a direction is held), volume steps, play and pause requests, and pausing while the headset is off
/// or a modal window holds the focus. Each action flashes a feedback icon.
/// </summary>
public sealed class MediaPlayerController : Behaviour
{
    /// <summary>Seconds between repeated seeks of a held direction.</summary>
    public const float seekDelay = 0.5f;
    /// <summary>One seek step, in milliseconds.</summary>
    public const float SeekStepMs = 5000;

    public event Action? OnPauseClick, OnPlayClick;
    public Theater? theater;
    public MediaPlayerUI? playerUI;
    public MultiPlayer? player;
    public ControllerActionAnimatedIcon? animatedIcon;
    public InputManager? inputManager;
    /// <summary>
    /// Seconds left until the next seek in that direction is accepted; zero or less means ready.
    /// The two directions wait independently.
    /// </summary>
    public float leftSeekDelay, rightSeekDelay;
    /// <summary>
    /// Each flag marks a pause made by its own handler, and only the matching return handler clears
    /// it.
    /// </summary>
    public bool bPausedByModal, bPausedByHMD;
    bool subscribed;

    protected override void OnFirstFrame()
    {
        player ??= Get<MultiPlayer>();
        inputManager ??= InputManager.instance;
        Subscribe();
    }

    protected override void OnEnabled()
    {
        // Before the first frame the manager may still be missing; OnFirstFrame then subscribes.
        if (inputManager != null) Subscribe();
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    void Subscribe()
    {
        // Both OnFirstFrame and OnEnabled come here; without the flag one swipe could count twice.
        if (subscribed || inputManager == null) return;
        subscribed = true;
        var im = inputManager;
        im.OnTopUp += IncVolume; im.OnSwipeTop += IncVolume; im.OnSecondarySwipeTop += IncVolume;
        im.OnBottomUp += DecVolume; im.OnSwipeBottom += DecVolume; im.OnSecondarySwipeBottom += DecVolume;
        im.OnLeftUp += SeekLeft; im.OnSwipeLeft += SeekLeft; im.OnSecondarySwipeLeft += SeekLeft;
        im.OnRightUp += SeekRight; im.OnSwipeRight += SeekRight; im.OnSecondarySwipeRight += SeekRight;
        im.OnHMDMount += OnHMDMountHandler;
        im.OnHMDUnmount += OnHMDUnmountHandler;
    }

    void Unsubscribe()
    {
        // Disabling and destroying both call this, and the flag turns the second call into a
        // no-op.
        if (!subscribed || inputManager == null) return;
        subscribed = false;
        var im = inputManager;
        im.OnTopUp -= IncVolume; im.OnSwipeTop -= IncVolume; im.OnSecondarySwipeTop -= IncVolume;
        im.OnBottomUp -= DecVolume; im.OnSwipeBottom -= DecVolume; im.OnSecondarySwipeBottom -= DecVolume;
        im.OnLeftUp -= SeekLeft; im.OnSwipeLeft -= SeekLeft; im.OnSecondarySwipeLeft -= SeekLeft;
        im.OnRightUp -= SeekRight; im.OnSwipeRight -= SeekRight; im.OnSecondarySwipeRight -= SeekRight;
        im.OnHMDMount -= OnHMDMountHandler;
        im.OnHMDUnmount -= OnHMDUnmountHandler;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        // The countdown runs before the held check, so a seek is accepted in the very frame the
        // delay runs out.
        if (leftSeekDelay > 0) leftSeekDelay -= dt;
        // Called on every frame of a hold and throttled by the delay in SeekLeft: the first seek
        // is immediate, the next follows about 0.5 s later. A release 0.1 s after the first seek
        // also calls SeekLeft but is refused, so a short press seeks once.
        if (inputManager != null && inputManager.GetLeft()) SeekLeft(InputManager.Device.None);
        if (rightSeekDelay > 0) rightSeekDelay -= dt;
        if (inputManager != null && inputManager.GetRight()) SeekRight(InputManager.Device.None);
    }

    /// <summary>Plays, only while a show is in progress.</summary>
    public void Play(bool bSilent)
    {
        // A missing theater fails the pattern too, so nothing is raised or flashed.
        if (theater is not { bInProgress: true }) return;
        OnPlayClick?.Invoke();
        playerUI?.OnPlayClick();
        if (!bSilent) animatedIcon?.Show(ControllerActionAnimatedIcon.IconType.Play, "");
    }

    /// <summary>Pauses, only while a show is in progress.</summary>
    public void Pause(bool bSilent)
    {
        if (theater is not { bInProgress: true }) return;
        OnPauseClick?.Invoke();
        playerUI?.OnPauseClick();
        if (!bSilent) animatedIcon?.Show(ControllerActionAnimatedIcon.IconType.Pause, "");
    }

    /// <summary>
    /// While text is being entered, the same keys and sticks must not seek or change the volume.
    /// </summary>
    static bool InputTaken => FocusManager.HasInputFocus || EventVirtualKeyboard.isKeyboardVisible;

    public void SeekLeft(InputManager.Device device)
    {
        // Live streams are not sought, and a refused call neither flashes nor restarts the delay.
        if (theater == null || theater.IsLive() || InputTaken || leftSeekDelay > 0) return;
        // Relative to the current time: 12,000 ms goes to 7,000 ms.
        theater.SeekFast(MainTimeMs - SeekStepMs);
        animatedIcon?.Show(ControllerActionAnimatedIcon.IconType.SeekLeft, "");
        leftSeekDelay = seekDelay;
    }

    public void SeekRight(InputManager.Device device)
    {
        if (theater == null || theater.IsLive() || InputTaken || rightSeekDelay > 0) return;
        theater.SeekFast(MainTimeMs + SeekStepMs);
        animatedIcon?.Show(ControllerActionAnimatedIcon.IconType.SeekRight, "");
        rightSeekDelay = seekDelay;
    }

    public void IncVolume(InputManager.Device device)
    {
        // Unlike seeking, volume steps need no theater and also work on live streams.
        if (InputTaken) return;
        playerUI?.IncVolume();
        // Read after the step, so that the caption can show the new level.
        animatedIcon?.Show(ControllerActionAnimatedIcon.IconType.VolumeUp, VolumeText(MainVolume));
    }

    public void DecVolume(InputManager.Device device)
    {
        if (InputTaken) return;
        playerUI?.DecVolume();
        animatedIcon?.Show(ControllerActionAnimatedIcon.IconType.VolumeDown, VolumeText(MainVolume));
    }

    /// <summary>The volume as a percentage in tens: the ceiling of v × 100, rounded down to a multiple of 10.</summary>
    public static string VolumeText(float volume) => $"{(int)MathF.Ceiling(volume * 100) / 10 * 10}%";

    /// <summary>
    /// The theater's player comes first and this object's own is the fallback; with neither, the
    /// time is 0.
    /// </summary>
    float MainTimeMs => (theater?.player ?? player)?.GetCurrentTimeMs() ?? 0;
    float MainVolume => (theater?.player ?? player)?.GetVolume() ?? 0;

    public void OnHMDUnmountHandler()
    {
        // A video already paused sets no flag, so putting the headset back on does not start what
        // the user, or a modal window, had paused.
        if (player == null || player.IsPaused()) return;
        bPausedByHMD = true;
        Pause(false);
    }

    public void OnHMDMountHandler()
    {
        if (!bPausedByHMD) return;
        // Cleared before playing, so one unmount leads to at most one resume.
        bPausedByHMD = false;
        Play(false);
    }

    public void OnModalFocusHandler()
    {
        if (player == null || player.IsPaused()) return;
        bPausedByModal = true;
        Pause(false);
    }

    public void OnModalLostFocusHandler()
    {
        if (!bPausedByModal) return;
        bPausedByModal = false;
        Play(false);
        // The interface is put away only when the modal window had caused the pause.
        playerUI?.Hide();
    }
}

/// <summary>The elapsed time and the duration of the current video as text; off for media without a usable duration.</summary>
public sealed class PlaybackTime : Behaviour
{
    public MultiPlayer? player;
    public Theater? theater;
    public Text? textElapsed, textDuration;
    bool init;
    /// <summary>
    /// The whole seconds last written; -1 matches no real time and so forces the next write.
    /// </summary>
    int shownElapsed = -1, shownDuration = -1;

    protected override void OnFirstFrame()
    {
        if (theater != null) theater.OnStartPlay += StartHandler;
        // Run once by hand, as playback may have started before the subscription.
        StartHandler();
        init = true;
    }

    protected override void OnDestroyed()
    {
        if (init && theater.IsAlive()) theater!.OnStartPlay -= StartHandler;
    }

    void StartHandler()
    {
        float d = theater?.GetVideoDurationMs() ?? 0;
        // Rejects NaN, infinity, zero and negative durations.
        bool valid = float.IsFinite(d) && d > 0;
        // Turning itself off stops the frame updates, but the subscription lasts until
        // destruction, so the next start can turn it on again.
        Enabled = valid;
        if (valid) return;
        if (textElapsed != null) textElapsed.Value = "";
        if (textDuration != null) textDuration.Value = "";
        // Forgets the cleared texts' seconds, so the next valid video writes both even if its
        // numbers are the same.
        shownElapsed = shownDuration = -1;
    }

    protected override void OnFrame()
    {
        if (player == null) return;
        float d = player.GetVideoDurationMs(), t = player.GetCurrentTimeMs();
        // 3,600,000 ms is one hour, so the elapsed time shows hours only for videos at least that
        // long.
        bool hideHours = d < 3_600_000;
        // Texts change once a second: the same second writes nothing and allocates nothing.
        int elapsed = (int)(t / 1000), duration = (int)(d / 1000);
        // The cast drops the fraction: 65,400 ms and 65,900 ms are both second 65, so the text is
        // written once.
        if (elapsed != shownElapsed && textElapsed != null) textElapsed.Value = TextFormatHelper.FormatTime(elapsed, hideHours);
        if (duration != shownDuration && textDuration != null) textDuration.Value = TextFormatHelper.FormatTime(duration, true);
        (shownElapsed, shownDuration) = (elapsed, duration);
    }
}
