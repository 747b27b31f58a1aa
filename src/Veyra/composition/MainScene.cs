using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Input;
using Veyra.Library.Chooser;
using Veyra.Platform.Desktop;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Controls.Subtitles;
using Veyra.Session;
using Veyra.Shell;
using Veyra.Shell.MainRoom;
using Veyra.Shell.Menu;
using Veyra.Shell.Settings;
using Veyra.Shell.VirtualDesktop;
using Veyra.Shell.Webcam;
using Veyra.UI.Binding;
using TheaterComponent = Veyra.Playback.Cinema.Theater;

namespace Veyra.Composition;

/// <summary>
/// The main scene "main_vr": the input rig with the viewer's player, the pointer, the room view with the lights,
/// the lobby with the browser (and the library tab on its screen 1), the theater with the room screen, the navigator,
/// the dialog hub with the modal dialog, the manual error report and the file chooser.
/// </summary>
public static class MainScene
{
    public const int BuildIndex = 2;
    /// <summary>Distance of the modal dialog from the viewer.</summary>
    public const float DialogDistance = 1.0f;

    public static SceneDefinition Definition => new(BaseSessionController.MainSceneName, BuildIndex, Build);

    private static IEnumerable<float> Build(SceneBuilder b)
    {
        // The input rig with the pointer and the mouse laser; the viewer's player (its centre-eye camera is the main
        // camera) is spawned when the session starts.
        var inputRig = b.Instantiate(InputRig.Template);
        yield return 0.2f;

        // The room of the colour theme is loaded by the room view; the lights show or hide it.
        var roomView = b.Add<RoomViewController>(b.Object("Room View"));
        b.Instantiate(ClickableSky.Template);
        yield return 0.4f;

        var lobby = b.Instantiate(Lobby.Template).Get<Lobby>()!;
        if (lobby.carousel!.carouselElements[1] is { } libraryScreen) Lobby.HostWindow(b, libraryScreen, Veyra.Library.UI.MediaLibraryTab.Template);
        // The keyboard-shortcuts screen: the keys of each device and the input settings.
        if (lobby.carousel.carouselElements[3] is { } shortcutsScreen)
            Lobby.HostWindow(b, shortcutsScreen, Veyra.Shell.HelpScreen.Template(inputRig.GetInChildren<InputController>(true)));
        var theaterRoot = b.Instantiate(TheaterScreen.Template);
        var theater = theaterRoot.Get<TheaterComponent>()!;
        theaterRoot.SetActive(false);
        var lights = b.Add<LightsController>(b.Object("Lights"), l => (l.displayController, l.roomView) = (theater.displayController, roomView));
        // The browser is the lobby's screen 0: it shows with that screen (its site launcher opens the first site when
        // the screen is first shown) in place of the plain panel, whose rectangle stays the screen's main window.
        if (lobby.carousel.carouselElements[0] is { } browserScreen)
        {
            Veyra.Browser.Toolbar.BrowserScreen.Build(b, browserScreen.Transform, theater);
            browserScreen.window?.SetActive(false);
            (browserScreen.startPos, browserScreen.endPos) = (new Vector3(0, 0, 0.5f), Vector3.Zero);
            browserScreen.window?.Transform.SetLocalPositionAndRotation(new Vector3(0, 0, Lobby.ScreenDistance), Quaternion.Identity);
        }
        // The desktop is the lobby's screen 2: the screen around the viewer, capturing only while it is shown.
        if (lobby.carousel.carouselElements[2] is { } desktopScreen)
        {
            b.Instantiate(VirtualDesktopScreen.Template, desktopScreen.Transform);
            desktopScreen.window?.SetActive(false);
        }
        yield return 0.8f;

        var navigator = b.Add<Navigator>(b.Object("Navigator"), n => (n.lobby, n.theater, n.lightsController) = (lobby, theater, lights));
        // A Cardboard viewer's first session asks how to select before the lobby opens; the dialog floats ahead of the head.
        b.Add<CardboardStartDialogInjector>(b.Object("Cardboard Start Dialog Injector"), c =>
            (c.dialogTemplate, c.lightsController, c.navigator) = (CardboardStartDialogTemplate.Template, lights, navigator));
        var dialog = b.Instantiate(WarningDialogUIWindow.Template).Get<WarningDialogUIWindow>()!;
        dialog.Transform.LocalPosition = new Vector3(0, 0, DialogDistance);
        var ui = b.Add<UIController>(b.Object("UI"), u => u.warningDialog = dialog);
        lobby.carousel!.uiController = ui;
        // The manual error report opens in front of the viewer through the report hook of the start objects.
        var report = b.Instantiate(ExceptionManualUIWindow.Template).Get<ExceptionManualUIWindow>()!;
        report.Transform.LocalPosition = new Vector3(0, 0, DialogDistance + 0.1f);
        if (Scenes.FindFirst<Veyra.Session.Telemetry.ExceptionsHandleController>(true) is { } reports) reports.manualWindow = report;
        var chooser = b.Instantiate(SelectFileDialogTemplate.Template).Get<SelectFileDialog>()!;
        chooser.Transform.LocalPosition = new Vector3(0, 0, DialogDistance + 0.1f);
        if (theaterRoot.GetInChildren<PlayerSubtitlesUIWindow>(includeInactive: true) is { } compactSubtitles) compactSubtitles.fileDialog = chooser;
        if (theaterRoot.GetInChildren<PlayerUIInjector>(includeInactive: true) is { } injector)
        {
            injector.fileDialog = chooser;
            injector.inputController = inputRig.GetInChildren<InputController>(true);
            // The recenter button of the panel's zoom and tilt window turns the viewer's rig.
            injector.recenter = inputRig.GetInChildren<PlayerRecenter>(true);
        }
        WireModalFocus(ui, lobby, dialog, report, chooser);
        yield return 0.9f;

        BuildShell(b, inputRig, lobby, theaterRoot, lights);
        yield return 1f;
    }

    /// <summary>
    /// The modal windows take the focus from the browser and the library while they are shown: the page and the
    /// tiles behind a dialog then take no click, and get it back when the dialog closes.
    /// </summary>
    static void WireModalFocus(UIController ui, Lobby lobby, WarningDialogUIWindow dialog, UIWindow report, UIWindow chooser)
    {
        ui.fadeableUIs =
        [
            .. new Component?[]
            {
                lobby.Object.GetInChildren<Veyra.Browser.WebBrowser>(true),
                lobby.Object.GetInChildren<Veyra.Library.UI.MediaLibraryUIWindow>(true),
            }.OfType<Component>(),
        ];
        dialog.OnShow += () => ui.OnModalEnterFocus(dialog);
        dialog.OnHide += () => ui.OnModalLostFocus(dialog);
        foreach (var window in new[] { report, chooser })
        {
            window.OnShowEvent.AddListener(() => ui.OnModalEnterFocus(window));
            window.OnHideEvent.AddListener(() => ui.OnModalLostFocus(window));
        }
    }

    /// <summary>
    /// The shell's menus: the main menu on the viewer's rig with its app menu, private mode's outside display,
    /// and the settings window in the settings screen.
    /// </summary>
    static void BuildShell(SceneBuilder b, SceneObject inputRig, Lobby lobby, SceneObject theaterRoot, LightsController lights)
    {
        var player = inputRig.Transform.Find(InputRig.PlayerTag)?.Object ?? inputRig;
        var privateMode = b.Instantiate(OutsideDisplay.Template).Get<PrivateModeController>()!;
        var menu = b.Instantiate(MenuTemplates.MainMenu, player.Transform).Get<MainMenuUIWindow>()!;
        // At half its distance and half its size: the same look from the eye, but nearer than the browser's page
        // (4 m), so that the menu stays in front of it when it is dragged up over it.
        const float nearer = 0.5f;
        menu.Transform.LocalScale = new Vector3(nearer);
        menu.defaultPosition = MainMenuUIWindow.HomePosition * nearer;
        (menu.menuTop, menu.jumpDistance) = (menu.menuTop * nearer, menu.jumpDistance * nearer);
        // The menu's grip drags it along the pointer's ray, which the input controller hands to its drag helpers.
        var input = inputRig.GetInChildren<InputController>(true);
        if (input is not null && menu.dragHelper is not null) input.dragHelpers = [.. input.dragHelpers, menu.dragHelper];
        menu.carousel = lobby.carousel;
        var browserWindow = lobby.Object.GetInChildren<Veyra.Browser.Toolbar.BrowserUIWindow>(true);
        menu.browserWindow = browserWindow;
        // The address field's keyboard has to stand above the toolbar, where the menu's bar is: it rises over that too.
        if (browserWindow?.input is { } address) address.m_AlsoKeepClearOf = [.. menu.barCanvases];
        menu.mediaWindow = lobby.carousel?.carouselElements.ElementAtOrDefault(1)?.window?.GetInChildren<Veyra.Library.UI.MediaUIWindow>(true);
        menu.theaterState = theaterRoot.Get<TheaterComponent>();
        if (theaterRoot.GetInChildren<PlayerUIInjector>(true) is { } injector) injector.mainMenu = menu;
        b.Add<AppMenuInjector>(b.Object("App Menu Injector", menu.Transform), i =>
        {
            i.inputController = inputRig.GetInChildren<InputController>(true);
            i.privateModeController = privateMode;
            i.mainMenuUI = menu;
            i.appMenuPrefab = MenuTemplates.AppMenuWith(lights);
            i.appMenuParent = menu.Transform;
        });

        // The desktop tab's panel floats to the lower left in the lobby; the menu shows it with the tab.
        if (lobby.carousel?.carouselElements.ElementAtOrDefault(2) is not null)
        {
            var canvas = b.WorldCanvas("Desktop Panel Canvas", new Vector2(640, 300), 0.002f, lobby.Transform);
            canvas.Transform.LocalPosition = new Vector3(-1.3f, -0.55f, 2.4f);
            canvas.Transform.LocalRotation = Rotation.Euler(10, -28, 0);
            menu.desktopPanel = b.Instantiate(VirtualDesktopScreen.Panel, canvas.Transform).Get<DesktopUIPanel>();
        }
        // The edge of the view points to the main menu while it is out of view.
        b.Instantiate(EdgeIndicator.Template(menu.Transform), inputRig.Transform);
        // The webcam view follows the eye wherever the viewer is; its settings are a page of the settings window.
        b.Instantiate(WebCam.Template);

        AppSettingsWindow? settings = null;
        if (lobby.carousel?.carouselElements.ElementAtOrDefault(5)?.window is { } settingsScreen)
        {
            // The settings window takes the place of the screen's placeholder title.
            settingsScreen.Transform.Find("Title")?.Object.SetActive(false);
            settings = b.Instantiate(SettingsTemplates.Window, settingsScreen.Transform).Get<AppSettingsWindow>();
        }

        // The main room's panel stands to the upper left in the lobby, shown only with it; its quick settings row hangs under it.
        var mainRoom = b.Instantiate(MainRoomTemplates.Panel(new MainRoomLinks(lights, privateMode, input, menu,
            player.Get<PlayerRecenter>(), lobby.carousel, settings)), lobby.Transform);
        MainRoomTemplates.Place(mainRoom, new Vector3(-2.3f, 0.75f, 2.9f));
        lobby.exclusiveUi = [.. lobby.exclusiveUi, mainRoom];
    }
}
