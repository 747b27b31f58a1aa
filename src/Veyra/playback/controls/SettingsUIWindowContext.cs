/*
 * Mirrors the state of the theater, the display controls, the media player and the subtitles
 * controller in bindable properties, and sends the user's choices back to them. Show pulls the
 * current values and starts listening to tilt and zoom; Hide stops that listening. Click handlers
 * write the property first and then the target object, so a missing target leaves just the
 * property changed. Subtitle state arrives through controller events subscribed once in
 * Initialize, which needs SetReferences to have supplied a controller. The track and subtitle
 * sub-panels are opened through currentPanel and report back through their own events.
 */
using Stage.Core;
using Veyra.Library.Chooser;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls.Subtitles;
using Veyra.Playback.Display;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Playback.Controls;

/// <summary>
/// The player's settings window: packing, screen type, stereo, aspect ratio, tilt, zoom and loop of the video
/// that plays, and the audio track and subtitle sub-panels. Display choices go to the theater.
/// </summary>
public class SettingsUIWindowContext : UIWindowContext
{
    /// <summary>
    /// This and screenType and aspectRatioMode hold enum values as ints; the click handlers cast
    /// them back for the theater. The ids passed to the constructors here do not repeat, and 5 and
    /// 11 are not in use among them.
    /// </summary>
    public IntProperty paking = new(0);
    public IntProperty screenType = new(1);
    public BoolProperty stereo = new(2);
    public FloatProperty tilt = new(3);
    public FloatProperty zoom = new(4);
    public const int CurrentPanelId = 6;
    /// <summary>
    /// 0 shows no sub-panel, 1 the audio tracks and 2 the subtitles; see OpenTracks, OpenSubtitles
    /// and ClosePanelHandler.
    /// </summary>
    public IntProperty currentPanel = new(CurrentPanelId);
    public const int CurrentTrackId = 7;
    public StringProperty currentTrack = new(CurrentTrackId);
    public BoolProperty loop = new(8);
    public IntProperty tracksCount = new(9);
    public const int CurrentSubtitlesId = 10;
    public StringProperty currentSubtitles = new(CurrentSubtitlesId);
    public const int SubtitlesEnabledId = 12;
    public BoolProperty subtitlesEnabled = new(SubtitlesEnabledId);
    public IntProperty aspectRatioMode = new(13);

    public TracksUIPanelContext? tracksUIPanel;
    public SubtitlesUIPanelContext? subtitlesUIPanel;
    public MediaPlayerUI? mediaPlayerUI;
    public Theater? theater;
    public DisplayTilt? displayTilt;
    public DisplayZoom? displayZoom;
    public SubtitlesController? subtitlesController;
    /// <summary>
    /// One-based number of the current audio track, or 0 when its id is not a whole number and is
    /// shown as it is. Kept so that the label can be rebuilt when the language changes.
    /// </summary>
    int index;
    /// <summary>
    /// True while the three controller events are subscribed, so that they are not added twice.
    /// </summary>
    bool inited;
    /// <summary>
    /// True while the tilt and zoom events are subscribed; keeps repeated Show calls from adding
    /// the handlers again.
    /// </summary>
    bool listening;
    LocalizationController? localization;

    public void SetReferences(SubtitlesController? controller, IFileChooser? fileDialog)
    {
        subtitlesController = controller;
        Initialize();
        subtitlesUIPanel?.SetReferences(controller, fileDialog);
    }

    /// <summary>
    /// Does nothing without a controller, so it can be called again once one is set.
    /// </summary>
    public void Initialize()
    {
        if (inited || subtitlesController == null) return;
        subtitlesController.OnSubtitlesChange += OnChangeSubtitlesHandler;
        subtitlesController.OnSubtitlesHide += OnHideSubtitlesHandler;
        subtitlesController.OnSubtitlesEnable += OnSubtitlesEnableHandler;
        // Takes over the controller's present state, since events raised before the subscription
        // were missed.
        OnHideSubtitlesHandler();
        inited = true;
    }

    protected override void OnFirstFrame()
    {
        TakePanelReferences();
        localization = LocalizationController.instance;
        if (localization.IsAlive()) localization!.OnLocalizationLoad += UpdateLocalization;
        UpdateLocalization();
    }

    protected override void OnEnabled()
    {
        // The window comes back without an open sub-panel, whichever one was open when it was
        // disabled.
        currentPanel.value = 0;
        if (tracksUIPanel != null)
        {
            tracksUIPanel.OnClosePanel += ClosePanelHandler;
            tracksUIPanel.OnSelectionChanged += OnTracksSelectionChangedHandler;
        }
        if (subtitlesUIPanel != null) subtitlesUIPanel.OnClosePanel += ClosePanelHandler;
    }

    /// <summary>
    /// Mirrors OnEnabled, so that repeated enabling does not stack up handlers on the sub-panels.
    /// </summary>
    protected override void OnDisabled()
    {
        if (tracksUIPanel != null)
        {
            tracksUIPanel.OnClosePanel -= ClosePanelHandler;
            tracksUIPanel.OnSelectionChanged -= OnTracksSelectionChangedHandler;
        }
        if (subtitlesUIPanel != null) subtitlesUIPanel.OnClosePanel -= ClosePanelHandler;
    }

    protected override void OnDestroyed()
    {
        if (localization.IsAlive()) localization!.OnLocalizationLoad -= UpdateLocalization;
        if (!inited || !subtitlesController.IsAlive()) return;
        subtitlesController!.OnSubtitlesChange -= OnChangeSubtitlesHandler;
        subtitlesController.OnSubtitlesHide -= OnHideSubtitlesHandler;
        subtitlesController.OnSubtitlesEnable -= OnSubtitlesEnableHandler;
        inited = false;
    }

    // The panel's theater and screen controls; the window can be shown before its first frame.
    void TakePanelReferences()
    {
        // References already set are kept, which makes repeated calls harmless and lets Hide
        // detach from the same controls that Show attached to.
        theater ??= mediaPlayerUI?.theater;
        displayTilt ??= mediaPlayerUI?.displayTilt;
        displayZoom ??= mediaPlayerUI?.displayZoom;
    }

    public override void Show()
    {
        TakePanelReferences();
        ShowVRSettings();
        // A negative currValue is not copied and the property keeps its earlier value; 0 is
        // copied.
        if (displayTilt != null && displayTilt.currValue >= 0) tilt.value = displayTilt.currValue;
        if (displayZoom != null && displayZoom.currValue >= 0) zoom.value = displayZoom.currValue;
        if (!listening)
        {
            if (displayTilt != null) displayTilt.OnValueChanged += SetTiltFromController;
            if (displayZoom != null) displayZoom.OnValueChanged += SetZoomFromController;
            listening = true;
        }
        // The track panel gets the player once, because SetMediaPlayerUI sets Inited.
        if (tracksUIPanel is { Inited: false }) tracksUIPanel.SetMediaPlayerUI(mediaPlayerUI);
        if (mediaPlayerUI != null)
        {
            UpdateCurrentTrackValue(mediaPlayerUI.GetCurrentAudioTrack());
            tracksCount.value = mediaPlayerUI.GetAudioTrackCount();
            loop.value = mediaPlayerUI.loop;
        }
        // Runs last, so that the base class shows a window whose properties are already filled.
        base.Show();
    }

    public override void Hide()
    {
        // A hidden window returns here and so does not repeat the base class's hiding.
        if (!IsVisible()) return;
        if (listening)
        {
            if (displayTilt != null) displayTilt.OnValueChanged -= SetTiltFromController;
            if (displayZoom != null) displayZoom.OnValueChanged -= SetZoomFromController;
            listening = false;
        }
        base.Hide();
    }

    /// <summary>
    /// Switches the theater to VRMode before the toggles are read; Show goes through here at every
    /// opening.
    /// </summary>
    public void ShowVRSettings()
    {
        if (theater != null) theater.currentMode = Theater.PlayMode.VRMode;
        UpdateVrSettingsToggles();
    }

    /// <summary>
    /// Reads all four display choices back from the theater; without one the properties stay as
    /// they are.
    /// </summary>
    public void UpdateVrSettingsToggles()
    {
        if (theater == null) return;
        paking.value = (int)theater.GetStereoPacking();
        screenType.value = (int)theater.GetScreenType();
        stereo.value = theater.GetStereo();
        aspectRatioMode.value = (int)theater.GetAspectRatioMode();
    }

    public void OnPackingClick(int value)
    {
        paking.value = value;
        if (theater == null) return;
        theater.SetStereoPacking((StereoPacking)value);
        // Read back because the packing is the theater's to apply, and the stereo switch has to
        // match what it holds afterwards.
        stereo.value = theater.GetStereo();
    }

    public void OnScreenTypeClick(int value)
    {
        screenType.value = value;
        theater?.SetScreenType((DisplayType)value);
    }

    public void OnStereoClick(bool value)
    {
        stereo.value = value;
        theater?.SetStereo(value);
    }

    public void OnAspectRatioModeClick(int value)
    {
        aspectRatioMode.value = value;
        theater?.SetAspectRatioMode((AspectRatioMode)value);
    }

    // The window's own writes raise no callback, so the controls do not write back into it.
    public void SetTiltFromSlider() => displayTilt?.SetTilt(tilt.value, false);
    public void SetZoomFromSlider() => displayZoom?.SetZoom(zoom.value, false);
    /// <summary>
    /// Raised when something else moves the tilt with its callback on, as SetZoomPanel does;
    /// writing the property makes this window follow.
    /// </summary>
    public void SetTiltFromController(float value) => tilt.value = value;
    public void SetZoomFromController(float value) => zoom.value = value;

    public void OnLoopClick(bool value)
    {
        loop.value = value;
        mediaPlayerUI?.OnLoopClick(value);
    }

    public void OpenTracks() => currentPanel.value = 1;
    public void OpenSubtitles() => currentPanel.value = 2;
    public void ClosePanelHandler() => currentPanel.value = 0;

    /// <summary>
    /// The row's id is the zero-based track number that GetAudioTrackId expects.
    /// </summary>
    public void OnTracksSelectionChangedHandler(TrackListElementContext item) => UpdateCurrentTrackValue(item.id);

    /// <summary>
    /// Turns a track number into the text shown. If the player's id for track 0 is "0", index
    /// becomes 1 and the label is "Track 1"; an id such as "eng" gives index 0 and is shown
    /// unchanged. Without a player the text is empty.
    /// </summary>
    public void UpdateCurrentTrackValue(int id)
    {
        var s = mediaPlayerUI?.GetAudioTrackId(id) ?? "";
        index = SubtitleFiles.TrackNumber(s);
        if (index > 0) UpdateLocalization();
        else currentTrack.value = s;
    }

    /// <summary>
    /// Also the language load handler. A track shown by its raw id has nothing to translate, but
    /// the subtitle text is refreshed either way.
    /// </summary>
    public void UpdateLocalization()
    {
        if (index > 0) currentTrack.value = SubtitleFiles.TrackLabel(index);
        UpdateCurrentSubtitlesValue();
    }

    public void UpdateCurrentSubtitlesValue()
    {
        var path = subtitlesController?.subtitlesPath ?? "";
        // An empty path means no subtitles and gives the translated off text; "/videos/film.srt"
        // gives "film.srt".
        currentSubtitles.value = path.Length == 0 ? LC.TR("subtitles.disabled") : Path.GetFileName(path);
    }

    /// <summary>
    /// Serves hiding, changing and the first fill alike, because it reads the state instead of
    /// relying on the event. The controller updates subtitlesPath before it raises either event, so
    /// the new path is seen here.
    /// </summary>
    public void OnHideSubtitlesHandler()
    {
        OnSubtitlesEnableHandler(subtitlesController?.isSubtitlesEnable ?? false);
        UpdateCurrentSubtitlesValue();
    }

    public void OnChangeSubtitlesHandler(string path) => OnHideSubtitlesHandler();

    public void OnSubtitlesEnableHandler(bool enable) => subtitlesEnabled.value = enable;
}
