using Stage.Core;
using Stage.UI.Events;
using Stage.UI.Typography;
using Veyra.Core.Util;
using Veyra.Library.Chooser;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls.Quality;
using Veyra.Playback.Facade;
using Veyra.Session.Telemetry;
using Veyra.Telemetry;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Playback.Controls;

/// <summary>What the player panel needs of the session.</summary>
public interface IPlayerSession
{
    void WatchFullCurrentVideo();
    void PlayNextVideo();
    void PlayPreviousVideo();
}

/// <summary>
/// The player panel's window context: the bound properties its controls show (title, times, progress, buttons),
/// the reactions to the theater's events, the user's clicks forwarded to the theater and the session, and the
/// panel's analytics events.
/// </summary>
public class MediaPlayerUI : UIWindowContext
{
    public const int QualityButtonVisibleId = 1;
    public BoolProperty qualityButtonVisible = new(QualityButtonVisibleId);
    public const int SettingsButtonVisibleId = 2;
    public BoolProperty settingsButtonVisible = new(SettingsButtonVisibleId);
    public const int SponsorButtonVisibleId = 3;
    public BoolProperty sponsorButtonVisible = new(SponsorButtonVisibleId);
    public const int SponsorTitleId = 4;
    public StringProperty sponsorTitle = new(SponsorTitleId);
    public const int TimeElapsedId = 5;
    public StringProperty timeElapsed = new(TimeElapsedId);
    public const int TimeDurationId = 6;
    public StringProperty timeDuration = new(TimeDurationId);
    public const int TimeProgressId = 7;
    public FloatProperty timeProgress = new(TimeProgressId);
    public const int TimeVisibleId = 8;
    public BoolProperty timeVisible = new(TimeVisibleId);
    public const int SubtitlesButtonVisibleId = 9;
    public BoolProperty subtitlesButtonVisible = new(SubtitlesButtonVisibleId);
    public const int IsLiveVideoId = 10;
    public BoolProperty isLiveVideo = new(IsLiveVideoId);
    public const int IsPhotoId = 11;
    public BoolProperty isPhoto = new(IsPhotoId);

    // The listeners of one world's panels.
    private sealed class PanelListeners { public Action? Show, Hide; }

    /// <summary>Shared by every panel instance of the current world: raised by <see cref="Show"/>.</summary>
    public static event Action? OnPlayerUIShow
    {
        add => WorldState.Of<PanelListeners>().Show += value;
        remove => WorldState.Of<PanelListeners>().Show -= value;
    }

    /// <summary>Shared by every panel instance of the current world: raised by <see cref="Hide"/>.</summary>
    public static event Action? OnPlayerUIHide
    {
        add => WorldState.Of<PanelListeners>().Hide += value;
        remove => WorldState.Of<PanelListeners>().Hide -= value;
    }
    public event Action? OnHideButtonClick;

    public PlayPauseButtonUI? playButton;
    public VolumeController? volumeController;
    /// <summary>The settings and quality windows; either may be missing.</summary>
    public UIWindowContext? settingsWindow, qualityWindow;
    public Text? title;
    public GraphicRaycaster? raycaster;
    /// <summary>Shown when a video has finished and a next one exists.</summary>
    public SceneObject? nextAutoClick;
    /// <summary>The cards of the next and previous video; either may be missing.</summary>
    public ClipPreviewUI? nextClipPreview, previousClipPreview;
    /// <summary>The frame preview over the time line; may be missing.</summary>
    public Veyra.Playback.Controls.VideoFramePreviewUIWindow? framePreview;
    /// <summary>Where the analytics events go; the world's analytics entry, looked up on first need, when not set.</summary>
    public AnalyticsController? analytics;
    /// <summary>The session, for the sponsor link and the next and previous videos; looked up in the scene on first need.</summary>
    public IPlayerSession? session;

    public Theater? theater { get; private set; }
    /// <summary>Loads the cards' thumbnails; without one a card without a sprite shows its default picture.</summary>
    public Veyra.Sources.SimpleTextureLoader? textureLoader { get; private set; }
    public SubtitlesController? subtitlesController { get; private set; }
    /// <summary>The file chooser the subtitle list adds files with; none keeps the add button inert.</summary>
    public IFileChooser? fileDialog { get; private set; }
    /// <summary>The screen's tilt and distance, which the settings window moves.</summary>
    public Display.DisplayTilt? displayTilt { get; private set; }
    public Display.DisplayZoom? displayZoom { get; private set; }
    /// <summary>The two frame sources of the hover preview; either may be missing.</summary>
    public Veyra.Sources.Sheets.PreviewSpritesLoader? spritesLoader { get; private set; }
    public Veyra.Sources.Sheets.YouTubeSpritesLoader? youtubeLoader { get; private set; }

    bool finished;
    bool init;
    bool busy = true;
    bool timeInited;
    bool _isUiDisabled;
    float durationMs;
    int shownElapsed = -1;
    LocalizationController? localization;

    public bool loop { get; set; }

    /// <summary>The current record asked for no controls; becoming true hides the panel.</summary>
    public bool isUiDisabled
    {
        get => _isUiDisabled;
        set
        {
            if (value == _isUiDisabled) return;
            _isUiDisabled = value;
            if (value) Hide();
        }
    }

    /// <summary>The panel raycaster's flag; false without a raycaster.</summary>
    public bool interactable
    {
        get => raycaster != null && raycaster.Enabled;
        set
        {
            if (raycaster != null) raycaster.Enabled = value;
        }
    }

    public bool IsFinished => finished;

    IPlayerSession? Session => session ??= Scenes.FindFirst<IPlayerSession>();

    /// <summary>Stores the references and connects the panel's windows to them: the volume widget to the theater's
    /// players, the hover preview to its frame sources, the quality and settings windows to the theater.</summary>
    public void SetReferences(Theater? theater, Veyra.Sources.SimpleTextureLoader? textureLoader, SubtitlesController? subtitlesController,
        IFileChooser? fileDialog, Display.DisplayTilt? displayTilt, Display.DisplayZoom? displayZoom,
        Veyra.Sources.Sheets.PreviewSpritesLoader? spritesLoader, Veyra.Sources.Sheets.YouTubeSpritesLoader? youtubeLoader)
    {
        this.theater = theater;
        this.textureLoader = textureLoader;
        this.subtitlesController = subtitlesController;
        this.fileDialog = fileDialog;
        this.displayTilt = displayTilt;
        this.displayZoom = displayZoom;
        this.spritesLoader = spritesLoader;
        this.youtubeLoader = youtubeLoader;
        SetLoaders();
        volumeController?.SetPlayers(theater?.player, theater?.slavePlayer);
        if (settingsWindow is SettingsUIWindowContext settings)
        {
            settings.mediaPlayerUI ??= this;
            settings.SetReferences(subtitlesController, fileDialog);
        }
        if (qualityWindow is QualityUIWindowContext quality) quality.SetTheater(theater);
    }

    /// <summary>Hands the two sprite loaders to the hover preview.</summary>
    public void SetLoaders() => framePreview?.SetLoaders(spritesLoader, youtubeLoader);

    protected override void OnFirstFrame()
    {
        if (theater != null) theater.OnStartPlay += OnStartPlayHandler;
        InitTime(true);
        if (subtitlesController != null)
        {
            subtitlesController.OnSubtitlesEnable += OnSubtitlesEnableHandler;
            OnSubtitlesEnableHandler(subtitlesController.isSubtitlesEnable);
        }
        init = true;
    }

    protected override void OnEnabled()
    {
        localization = LocalizationController.instance;
        if (localization.IsAlive()) localization!.OnLocalizationLoad += SetSponsorTitle;
        if (qualityWindow is QualityUIWindowContext quality) quality.OnQualityClick += OnQualityClick;
    }

    protected override void OnDisabled()
    {
        if (localization.IsAlive()) localization!.OnLocalizationLoad -= SetSponsorTitle;
        localization = null;
        if (qualityWindow is QualityUIWindowContext quality) quality.OnQualityClick -= OnQualityClick;
        StopAllRoutines();
        CloseAllDialogs();
    }

    protected override void OnDestroyed()
    {
        if (!init) return;
        if (theater.IsAlive()) theater!.OnStartPlay -= OnStartPlayHandler;
        if (subtitlesController.IsAlive()) subtitlesController!.OnSubtitlesEnable -= OnSubtitlesEnableHandler;
    }

    public override void Show()
    {
        framePreview?.Hide();
        if (!Object.ActiveInHierarchy || !IsVisible()) base.Show();
        if (Object.ActiveInHierarchy) WorldState.Find<PanelListeners>()?.Show?.Invoke();
    }

    public override void Hide()
    {
        if (!IsVisible()) return;
        StopAllRoutines();
        CloseAllDialogs();
        base.Hide();
        WorldState.Find<PanelListeners>()?.Hide?.Invoke();
    }

    public void ForceHide() => Hide();

    public void OnActivateHandler()
    {
        CloseAllDialogs();
        Hide();
    }

    public void CloseAllDialogs()
    {
        settingsWindow?.Hide();
        qualityWindow?.Hide();
    }

    /// <summary>Resets the panel for the theater's new video (raised before the source opens).</summary>
    public void OnLoadNewVideoHandler()
    {
        SetupPlayState();
        InitTime(true);
        loop = false;
        finished = false;
        if (title != null) title.Value = TitleOf(theater?.CurrentVideo);
        SetSponsorTitle();
        CloseAllDialogs();
        var video = theater?.CurrentVideo;
        framePreview?.Hide();
        framePreview?.Setup(video);
        if (video != null && qualityWindow is QualityUIWindowContext quality) quality.SetSources(video);
        qualityButtonVisible.value = HasQualityChoice(video);
        ApplyLiveLook();
        isPhoto.value = theater?.IsPhoto() ?? false;
        if (video != null && video.nalvoVideo.controls == isUiDisabled)
        {
            isUiDisabled = !video.nalvoVideo.controls;
            if (!video.nalvoVideo.controls) Hide();
        }
        if (nextAutoClick is { ActiveSelf: true }) nextAutoClick.SetActive(false);
        if (nextClipPreview != null)
        {
            nextClipPreview.SetSprite(theater?.GetNextVideoPreview());
            nextClipPreview.HideHover();
        }
        if (previousClipPreview != null)
        {
            previousClipPreview.SetSprite(theater?.GetPreviousVideoPreview());
            previousClipPreview.HideHover();
        }
    }

    /// <summary>Whether the quality button shows for a video: an online one whose first source is titled.</summary>
    public static bool HasQualityChoice(VideoInfo? video) =>
        video != null && !video.IsLocalFile() && video.nalvoVideo.sources is [{ title.Length: > 0 }, ..];

    public void OnNextUpdateHandler() => UpdateCard(nextClipPreview, theater?.nextVideo, "OnNextUpdateHandler");

    public void OnPrevUpdateHandler() => UpdateCard(previousClipPreview, theater?.previousVideo, "OnPrevUpdateHandler");

    void UpdateCard(ClipPreviewUI? card, VideoInfo? video, string handler)
    {
        if (card == null) return;
        if (video == null)
        {
            Log.Info(handler + " -> set next to null");
            card.Hide();
            return;
        }
        card.Show();
        Log.Info(handler + " -> set next url");
        if (video.iconSprite != null) card.SetSprite(video.iconSprite);
        else if (textureLoader != null) card.SetTextureUrl(string.IsNullOrEmpty(video.nalvoVideo.imageThumb) ? null : video.nalvoVideo.imageThumb, textureLoader);
        else card.SetSprite(null);
        card.SetTitle(video.nalvoVideo.title ?? "");
        card.SetTimeString(TextFormatHelper.FormatTime(video.nalvoVideo.durationSeconds, true));
    }

    // A record without a title of its own is named by what it plays: a local file by its file name, an address by
    // the last segment of its path.
    static string TitleOf(VideoInfo? video)
    {
        if (video == null) return "";
        if (!string.IsNullOrEmpty(video.nalvoVideo.title)) return video.nalvoVideo.title;
        if (MediaAddress.IsLocal(video.url)) return video.IsLocalFile() ? Path.GetFileName(video.url) : "";
        return WebAddress.TitleOf(video.url) ?? "";
    }

    /// <summary>Takes the times once playback has started, and the live look when the source turned out to be live.</summary>
    public void OnStartPlayHandler()
    {
        InitTime(false);
        ApplyLiveLook();
    }

    // A live source plays without settings or seeking and with the stop button.
    void ApplyLiveLook()
    {
        bool live = theater?.IsLive() ?? false;
        settingsButtonVisible.value = !live;
        isLiveVideo.value = live;
        if (live) SetupPlayState();
    }

    public void ResetTime() => InitTime(true);

    /// <summary>The time labels, their visibility and the duration; seeks stay off until the next progress write.</summary>
    public void InitTime(bool reset)
    {
        busy = true;
        timeInited = !reset;
        durationMs = reset ? 0 : theater?.GetVideoDurationMs() ?? 0;
        bool live = theater?.IsLive() ?? false, photo = theater?.IsPhoto() ?? false;
        timeVisible.value = !live && float.IsFinite(durationMs) && durationMs > 0 && !photo;
        if (timeVisible.value)
        {
            timeDuration.value = TextFormatHelper.FormatTime((int)(durationMs / 1000), durationMs < 3_600_000);
            timeElapsed.value = TextFormatHelper.FormatTime(0, true);
        }
        else
        {
            timeDuration.value = "";
            timeElapsed.value = "";
        }
        shownElapsed = 0;
        timeProgress.value = 0;
    }

    protected override void OnFrame()
    {
        if (timeInited && timeVisible.value) UpdateTime();
    }

    /// <summary>The elapsed time and the progress from the theater.</summary>
    public void UpdateTime()
    {
        float t = theater?.GetCurrentTimeMs() ?? 0;
        int seconds = (int)(t / 1000);
        // The text changes once a second; the same second writes (and allocates) nothing.
        if (seconds != shownElapsed)
        {
            shownElapsed = seconds;
            timeElapsed.value = TextFormatHelper.FormatTime(seconds, t < 3_600_000);
        }
        SetTimeProgress(t / durationMs);
    }

    /// <summary>Writes the progress without seeking.</summary>
    public void SetTimeProgress(float value)
    {
        busy = true;
        timeProgress.value = value;
        busy = false;
    }

    public float GetVideoDurationMs() => durationMs;

    /// <summary>The time line's change: seeks to that share of the duration, on every change while dragging.</summary>
    public void HandleSeek(float value)
    {
        if (busy || theater == null) return;
        theater.SeekFast(durationMs * value);
    }

    /// <summary>The end of a video: play again when looping; otherwise pause and show the panel.</summary>
    public void OnFinishPlay()
    {
        if (loop)
        {
            OnPlayClick();
            return;
        }
        finished = true;
        timeInited = false;
        OnPauseClick();
        if (theater?.nextVideo != null) nextAutoClick?.SetActive(true);
        if (!IsVisible()) Show();
    }

    public void OnLoopClick(bool value)
    {
        if (value == loop) return;
        loop = value;
        if (!value || !finished) return;
        finished = false;
        timeInited = true;
        OnPlayClick();
    }

    public void OnPlayClick()
    {
        // Played again, the video is no longer the one that ended: switching loop on later must not start it, and
        // the next video must not cut the replay short.
        finished = false;
        if (nextAutoClick is { ActiveSelf: true }) nextAutoClick.SetActive(false);
        theater?.Play();
        SetupPlayState();
    }

    public void OnPauseClick()
    {
        theater?.Pause();
        AnalyticsEvent("PlayPauseClick");
        playButton?.SetPlay();
    }

    public void OnSettingsClick()
    {
        AnalyticsEvent("OnSettingsClick");
        if (settingsWindow == null) return;
        if (settingsWindow.IsVisible()) settingsWindow.Hide();
        else
        {
            qualityWindow?.Hide();
            settingsWindow.Show();
        }
    }

    public void OnQualityClick()
    {
        AnalyticsEvent("OnQualityClick");
        if (qualityWindow == null) return;
        if (qualityWindow.IsVisible()) qualityWindow.Hide();
        else
        {
            qualityWindow.Show();
            settingsWindow?.Hide();
        }
    }

    /// <summary>A quality was picked in the quality window: the window closes (the id is not needed here).</summary>
    public void OnQualityClick(uint id) => OnQualityClick();

    public void OnWatchFullClick()
    {
        AnalyticsEvent("OnWatchFullClick");
        Session?.WatchFullCurrentVideo();
    }

    public void OnWatchNextClick()
    {
        loop = false;
        Session?.PlayNextVideo();
    }

    public void OnWatchPreviousClick()
    {
        loop = false;
        Session?.PlayPreviousVideo();
    }

    public void OnHideButtonClickHandler() => OnHideButtonClick?.Invoke();

    public void IncVolume() => volumeController?.IncVolume();
    public void DecVolume() => volumeController?.DecVolume();

    public int GetCurrentAudioTrack() => theater?.GetCurrentAudioTrack() ?? 0;
    public void SetAudioTrack(int index) => theater?.SetAudioTrack(index);
    public int GetAudioTrackCount() => theater?.GetAudioTrackCount() ?? 0;
    public string GetAudioTrackId(int index) => theater?.GetAudioTrackId(index) ?? "";

    public void SetupPlayState()
    {
        if (theater?.IsLive() ?? false) playButton?.SetStop();
        else playButton?.SetPause();
    }

    /// <summary>The sponsor button's visibility and label.</summary>
    public void SetSponsorTitle()
    {
        if (theater == null || !theater.IsSponsorCorrect())
        {
            sponsorButtonVisible.value = false;
            return;
        }
        sponsorButtonVisible.value = true;
        string sponsor = theater.GetSponsorTitle();
        sponsorTitle.value = sponsor.Length > 0 ? sponsor : LC.TR("ui.player.buyfull");
    }

    public void OnSubtitlesEnableHandler(bool enable) => subtitlesButtonVisible.value = enable;

    // The payload is the current record's id; without a current record nothing is sent.
    void AnalyticsEvent(string name)
    {
        if (theater?.CurrentVideo is not { } video) return;
        (analytics ??= AnalyticsController.instance)?.AnalyticsEvent(name, video.nalvoVideo.id);
    }
}
