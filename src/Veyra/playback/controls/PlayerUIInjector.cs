using Stage.Core;
using Veyra.Core.Util;
using Veyra.Input;
using Veyra.Library.Chooser;
using Veyra.Playback.Cinema;

namespace Veyra.Playback.Controls;

/// <summary>
/// Creates the player panel from its template when the theater is built, and connects it to the theater, the
/// subtitles and the controller playback input. The connections last as long as the scene.
/// </summary>
public sealed class PlayerUIInjector : Behaviour
{
    public Theater? theater;
    /// <summary>Loads the clip cards' thumbnails.</summary>
    public Veyra.Sources.SimpleTextureLoader? textureLoader;
    public SubtitlesController? subtitlesController;
    /// <summary>The screen's tilt and distance.</summary>
    public Veyra.Playback.Display.DisplayTilt? displayTilt;
    public Veyra.Playback.Display.DisplayZoom? displayZoom;
    /// <summary>The frame sources of the time line's hover preview.</summary>
    public Veyra.Sources.Sheets.PreviewSpritesLoader? spritesLoader;
    public Veyra.Sources.Sheets.YouTubeSpritesLoader? youtubeLoader;
    public MediaPlayerController? playerController;
    public ObjectTemplate? template;
    public Transform? playerUIparent;
    /// <summary>The main menu that shows and hides the panel; without one the panel shows itself with a new video and toggles on a sky click.</summary>
    public Veyra.Shell.Menu.MainMenuUIWindow? mainMenu;
    /// <summary>The file chooser the panel's subtitle windows open.</summary>
    public IFileChooser? fileDialog;
    /// <summary>The pointer ray's owner, which hands its ray to the panel's drag handle.</summary>
    public InputController? inputController;
    /// <summary>The rig's recenter, which the zoom and tilt window's recenter button calls.</summary>
    public PlayerRecenter? recenter;
    /// <summary>The cinema mode's menus, which show the panel's subtitle line outside the cinema mode.</summary>
    public CinemaModeUIController? cinemaMenus;
    /// <summary>The created panel.</summary>
    public MediaPlayerUI? playerUI;
    InputManager? inputManager;

    protected override void OnCreate()
    {
        if (template == null) return;
        var panel = SceneObject.Instantiate(template, playerUIparent);
        playerUI = panel.GetInChildren<MediaPlayerUI>(true);
        if (playerUI == null) return;
        playerUI.SetReferences(theater, textureLoader, subtitlesController, fileDialog, displayTilt, displayZoom, spritesLoader, youtubeLoader);
        if (theater != null)
        {
            theater.OnLoadNewVideo += playerUI.OnLoadNewVideoHandler;
            if (mainMenu == null) theater.OnLoadNewVideo += ShowForNewVideo;
            theater.OnFinishPlay += playerUI.OnFinishPlay;
            if (mainMenu != null) theater.OnFinishPlay += mainMenu.Show;
            theater.OnNextUpdate += playerUI.OnNextUpdateHandler;
            theater.OnPrevUpdate += playerUI.OnPrevUpdateHandler;
            // The screen's stereo blend follows this panel.
            playerUI.OnShow += theater.OnUIShow;
            playerUI.OnHide += theater.OnUIHide;
        }
        if (mainMenu != null)
        {
            mainMenu.SetMediaPlayerUI(playerUI);
            playerUI.OnHideButtonClick += mainMenu.OnSkyClick;
        }
        else playerUI.OnHideButtonClick += playerUI.Hide;
        var parts = panel.GetInChildren<PlayerPanelParts>(true);
        ConnectParts(parts, panel);
        if (playerController != null)
        {
            playerController.playerUI = playerUI;
            playerController.animatedIcon ??= parts?.AnimatedIcon;
        }
    }

    // The panel's own windows and buttons that need the theater, the subtitles, the menu or the pointer ray.
    void ConnectParts(PlayerPanelParts? parts, SceneObject panel)
    {
        if (parts == null || playerUI == null) return;
        if (parts.Subtitles != null)
        {
            parts.Subtitles.controller = subtitlesController;
            if (cinemaMenus != null) cinemaMenus.vrModeSubtitles = parts.Subtitles.Object;
        }
        parts.SubtitlesWindow?.SetReferences(subtitlesController, fileDialog);
        if (parts.DownloadButton != null) parts.DownloadButton.theater = theater;
        if (panel.GetInChildren<Veyra.Playback.Controls.Downloads.PlayerDownloadsFiller>(true) is { } filler) filler.theater = theater;
        parts.OnMenuClick += mainMenu != null ? mainMenu.Show : playerUI.Show;
        // No pointer for the arcs: on the desktop the laser is the mouse, which they follow exactly, while the
        // pointer's dot rests a few centimetres off its target and glides, too coarse for a 24 cm arc.
        if (parts.ZoomWindow is { } zoom)
            (zoom.zoom, zoom.tilt, zoom.recenter) = (displayZoom, displayTilt, recenter);
        if (inputController != null && parts.DragHelper != null)
        {
            // The ray owner hands a ray out only when it changes: the one in use now comes along at once.
            inputController.dragHelpers = [.. inputController.dragHelpers, parts.DragHelper];
            parts.DragHelper.rayTransform ??= inputController.currentTransform;
        }
    }

    // Standing in for the main menu's sky-click toggle of the panel where there is no menu.
    protected override void OnFirstFrame()
    {
        if (mainMenu != null) return;
        inputManager = InputManager.instance;
        if (inputManager != null) inputManager.OnSkyClick += ToggleUI;
    }

    protected override void OnDestroyed()
    {
        if (inputManager.IsAlive()) inputManager!.OnSkyClick -= ToggleUI;
    }

    void ShowForNewVideo()
    {
        if (playerUI is { isUiDisabled: false }) playerUI.Show();
    }

    void ToggleUI()
    {
        if (playerUI == null) return;
        if (playerUI.IsVisible()) playerUI.Hide();
        else playerUI.Show();
    }
}
