using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Input;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Session;
using Veyra.UI;
using Veyra.UI.Binding;
using Veyra.UI.Widgets;

namespace Veyra.Shell.Menu;

/// <summary>
/// The main floating menu: the tabs of the lobby screens, back and forward on the selected tab panel, the more
/// button of the app menu, recentering, the close-video control, the battery meter and the pill. It follows the
/// rooms, steps aside while a video plays and shows the player panel beside itself.
/// </summary>
public sealed class MainMenuUIWindow : UIWindowContext
{
    public const int SelectedTabId = 0;
    public IntProperty selectedTab = new(SelectedTabId);
    public BoolProperty gazeOn = new(1);
    public const int CanGoBackId = 2;
    public BoolProperty canGoBack = new(CanGoBackId);
    public const int CanGoForwardId = 3;
    public BoolProperty canGoForward = new(CanGoForwardId);
    public BoolProperty playerUICanBeVisible = new(6);
    public const int PillVisibleId = 7;
    public BoolProperty pillVisible = new(PillVisibleId);
    public const int CloseVideoVisibleId = 8;
    public BoolProperty closeVideoVisible = new(CloseVideoVisibleId);
    public const int PanelSizeId = 9;
    public Vector2Property panelSize = new(PanelSizeId);

    public IMainMenuPanel? browserWindow, mediaWindow, desktopPanel;
    public CarouselWrapper? carousel;
    /// <summary>The object that is placed and turned.</summary>
    public Transform? mainTransform;
    /// <summary>The viewer's eye; the main camera's transform when missing.</summary>
    public Transform? centerEyeAnchor;
    public ILoadIcon? loadIcon;
    public PlayerRecenter? playerRecenter;
    public ObjectTemplate? batteryMeterPrefab;
    public Transform? batteryMeterParent;
    public TransformDragHelper? dragHelper;
    /// <summary>The canvases of the menu's bar: its panel and what rides above it (status line, battery, grip).</summary>
    public readonly List<Stage.UI.RectTransform> barCanvases = [];
    /// <summary>The session the menu returns to the lobby through; the app's session when not set.</summary>
    public IShellSession? session;
    /// <summary>The modal dialog, which takes Back while open; the session's when not set.</summary>
    public WarningDialogUIWindow? warningDialog;
    /// <summary>The theater whose last error the menu follows; the player panel's theater when not set.</summary>
    public ITheaterErrorState? theaterState;

    /// <summary>How far above its centre the menu's highest part (the status line) reaches, in metres: the player panel stands above it.</summary>
    public float menuTop = 0.4f;
    /// <summary>The menu's home from the rig's centre, which its drag sphere's radius follows.</summary>
    public static readonly Vector3 HomePosition = new(0, -2.2f, 4.8f);
    public Vector3 defaultPosition = HomePosition;
    public float maxAngle = 90;
    public Vector2 offset = new(0, -0.01f);
    public float moveTime = 0.5f;
    /// <summary>How far from the rig's centre the point lies that a jump to the pointer aims at (with the home's height).</summary>
    public float jumpDistance = 5;

    public MediaPlayerUI? mediaPlayerUI { get; private set; }
    public AppMenuUIWindow? appMenuWindow { get; private set; }
    public GazePointer? pointer { get; private set; }
    public Navigator.Room lastRoom { get; private set; } = Navigator.Room.None;
    public int lastSelectedTab { get; private set; } = -1;
    public bool canBeHidden { get; private set; }

    Routine? selectScreenRoutine, moveRoutine;
    ITheaterErrorState? theater;
    InputManager? inputManager;
    bool wired;

    IShellSession? Session => session ??= SessionController.instance;
    Transform Main => mainTransform ?? Transform;

    public void SetMediaPlayerUI(MediaPlayerUI? panel)
    {
        mediaPlayerUI = panel;
        // The player panel stands beside the menu while the menu is shown, not in front of it.
        panel?.GetInParent<PlayerPanelPlacement>()?.Follow(Main, IsVisible, menuTop);
    }

    public void SetAppMenuWindow(AppMenuUIWindow? menu) => appMenuWindow = menu;

    /// <summary>The tab panel of the selected tab: browser, media or desktop for tabs 0 to 2, none for the others.</summary>
    public IMainMenuPanel? SelectedPanel => selectedTab.value switch
    {
        0 => browserWindow,
        1 => mediaWindow,
        2 => desktopPanel,
        _ => null,
    };

    protected override void OnFirstFrame()
    {
        Subscribe();
        if (batteryMeterPrefab != null) SceneObject.Instantiate(batteryMeterPrefab, batteryMeterParent);
        selectedTab.value = -1;
        dragHelper?.SetSphereRadius(defaultPosition.Length() * (Main.Parent?.LocalScale.X ?? 1));
        JumpToDefaultPosition();
        carousel?.onSelectionChanged.AddListener(SelectScreen);
        pointer = GazePointer.instance;
        if (pointer != null)
        {
            pointer.OnSwitchSelectionMode += GazeOnChangedHandler;
            GazeOnChangedHandler(pointer.useGazeSelection);
        }
        Show();
    }

    void Subscribe()
    {
        foreach (var panel in new[] { browserWindow, mediaWindow })
            if (panel is IMainMenuPanelStates states)
            {
                states.OnCanGoBackChange += CanGoBackChange;
                states.OnCanGoForwardChange += CanGoForwardChange;
            }
        if (mediaWindow is IMainMenuPathPanel path) path.OnPathChanged += PathChanged;
        if (appMenuWindow != null)
        {
            appMenuWindow.OnGazeClick += GazeClick;
            appMenuWindow.OnKeyboardShortcutsClick += KeyboardShortcutsClick;
            appMenuWindow.OnSettingsClick += SettingsClick;
        }
        theater = theaterState ?? mediaPlayerUI?.theater;
        if (theater != null) theater.OnLastErrorChange += UpdatePlayerUIState;
        Navigator.OnOpenRoom += OpenRoomHandler;
        if (InputManager.instance.IsAlive())
        {
            inputManager = InputManager.instance;
            inputManager!.OnBackUp += OnBackClick;
            // The sky's click reaches the menu through the input hub.
            inputManager.OnSkyClick += OnSkyClick;
        }
        if (dragHelper != null) dragHelper.OnStartDrag += StopMoveHome;
        wired = true;
    }

    protected override void OnDestroyed()
    {
        if (!wired) return;
        foreach (var panel in new[] { browserWindow, mediaWindow })
            if (panel is IMainMenuPanelStates states)
            {
                states.OnCanGoBackChange -= CanGoBackChange;
                states.OnCanGoForwardChange -= CanGoForwardChange;
            }
        if (mediaWindow is IMainMenuPathPanel path) path.OnPathChanged -= PathChanged;
        if (appMenuWindow != null)
        {
            appMenuWindow.OnGazeClick -= GazeClick;
            appMenuWindow.OnKeyboardShortcutsClick -= KeyboardShortcutsClick;
            appMenuWindow.OnSettingsClick -= SettingsClick;
        }
        if (theater != null) theater.OnLastErrorChange -= UpdatePlayerUIState;
        Navigator.OnOpenRoom -= OpenRoomHandler;
        if (inputManager.IsAlive())
        {
            inputManager!.OnBackUp -= OnBackClick;
            inputManager.OnSkyClick -= OnSkyClick;
        }
        carousel?.onSelectionChanged.RemoveListener(SelectScreen);
        if (pointer != null) pointer.OnSwitchSelectionMode -= GazeOnChangedHandler;
        if (dragHelper != null) dragHelper.OnStartDrag -= StopMoveHome;
    }

    public void BrowserClick() => ScreenClick(0);
    public void MediaClick() => ScreenClick(1);
    public void DesctopClick() => ScreenClick(2);
    public void KeyboardShortcutsClick() => ScreenClick(3);
    public void SettingsClick() => ScreenClick(5);

    /// <summary>A tab click: returns to the lobby on that screen one frame later while a video may show, else switches the carousel.</summary>
    public void ScreenClick(int screen)
    {
        if (screen == selectedTab.value) return;
        lastSelectedTab = screen;
        if (!ExitToLobby()) carousel?.SelectScreen(screen, true);
    }

    /// <summary>Starts the return to the lobby on the last clicked tab, replacing a pending one; false while no video may show.</summary>
    public bool ExitToLobby()
    {
        if (!playerUICanBeVisible.value) return false;
        if (selectScreenRoutine != null) StopRoutine(selectScreenRoutine);
        selectScreenRoutine = StartRoutine(SelectScreenRoutine(lastSelectedTab));
        return true;
    }

    IEnumerator SelectScreenRoutine(int screen)
    {
        yield return Wait.EndOfFrame;
        selectScreenRoutine = null;
        Session?.ExitToLobby(screen);
    }

    void PathChanged() => ExitToLobby();

    /// <summary>The carousel shows another screen: the tab follows it and its panel is shown.</summary>
    public void SelectScreen(int screen)
    {
        if (screen == selectedTab.value) return;
        if (selectScreenRoutine != null) StopRoutine(selectScreenRoutine);
        selectScreenRoutine = null;
        SelectedPanel?.Hide();
        lastSelectedTab = screen;
        selectedTab.value = screen;
        SelectedPanel?.Show();
        UpdateUIState();
    }

    public void UpdateUIState()
    {
        canBeHidden = lastRoom != Navigator.Room.Lobby || lastSelectedTab == 2;
        closeVideoVisible.value = lastRoom == Navigator.Room.Theater;
        panelSize.value = lastRoom == Navigator.Room.Theater ? new Vector2(744, 0) : new Vector2(640, 0);
        if (SelectedPanel is { } panel)
        {
            CanGoBackChange(panel.CanGoBack());
            CanGoForwardChange(panel.CanGoForward());
            panel.ChangeLocation();
        }
        UpdatePillVisibility();
    }

    public void UpdatePillVisibility() =>
        pillVisible.value = canBeHidden && !IsVisible() && pointer != null && pointer.useGazeSelection;

    public void CanGoBackChange(bool value) => canGoBack.value = value && lastRoom != Navigator.Room.Theater;

    public void CanGoForwardChange(bool value) => canGoForward.value = value && lastRoom != Navigator.Room.Theater;

    // An open dialog is modal: Back leaves it, and goes no further (it went back behind the dialog).
    void OnBackClick(InputManager.Device device)
    {
        if (Dialog?.Dismiss() == true) return;
        GoBack();
    }

    WarningDialogUIWindow? Dialog => warningDialog ??= SessionController.instance?.ui?.warningDialog;

    public void GoBack()
    {
        if (lastRoom == Navigator.Room.Theater) Session?.ExitToLobby(-1);
        else if (SelectedPanel is { } panel && panel.CanGoBack()) panel.GoBack();
        // Otherwise an Oculus headset opens its platform's quit confirmation; the desktop has no such dialog.
    }

    public void GoForward() => SelectedPanel?.GoForward();

    public void OpenRoomHandler(Navigator.Room room)
    {
        if (room != lastRoom)
        {
            lastRoom = room;
            if (room is Navigator.Room.Theater or Navigator.Room.LobbyAndTheater) Hide();
            else
            {
                playerUICanBeVisible.value = false;
                if (room == Navigator.Room.Lobby)
                {
                    StartMoveHome();
                    Show();
                }
                else Hide();
            }
        }
        else if (room == Navigator.Room.LobbyAndTheater && IsVisible() && mediaPlayerUI != null)
        {
            if (!playerUICanBeVisible.value) mediaPlayerUI.Hide();
            else if (!mediaPlayerUI.IsVisible()) mediaPlayerUI.Show();
        }
        UpdateUIState();
    }

    public void UpdatePlayerUIState()
    {
        playerUICanBeVisible.value = theater?.LastError != TheaterErrorCode.NO_SOURCE;
        if (mediaPlayerUI != null)
        {
            if (playerUICanBeVisible.value) mediaPlayerUI.Show();
            else mediaPlayerUI.Hide();
        }
        UpdatePillVisibility();
    }

    public override void Show()
    {
        base.Show();
        if (playerUICanBeVisible.value)
        {
            JumpOnPosition();
            UpdatePillVisibility();
            mediaPlayerUI?.Show();
        }
        else if (mediaPlayerUI != null && mediaPlayerUI.IsVisible())
        {
            mediaPlayerUI.Hide();
            JumpToDefaultPosition();
        }
    }

    public override void Hide()
    {
        if (appMenuWindow != null && appMenuWindow.IsVisible()) appMenuWindow.Hide();
        if (mediaPlayerUI != null && mediaPlayerUI.IsVisible()) mediaPlayerUI.Hide();
        base.Hide();
        UpdatePillVisibility();
    }

    /// <summary>A click on the sky (or the player panel's hide button): hides or brings back the menu.</summary>
    public void OnSkyClick()
    {
        if (!IsVisible())
        {
            if (lastRoom != Navigator.Room.Empty) Show();
            return;
        }
        if (!canBeHidden) return;
        if (pointer == null)
        {
            Hide();
            return;
        }
        if (pointer.useGazeSelection)
        {
            Hide();
            JumpToDefaultPosition();
            return;
        }
        // Both directions in world space: the rig may have been turned by a recenter.
        var eye = EyeForward();
        var toMenu = Main.Position - (Main.Parent?.Position ?? Vector3.Zero);
        var ray = pointer.rayTransform?.Forward ?? eye;
        if (Angle(toMenu, eye) > maxAngle && Angle(ray, eye) < maxAngle) JumpOnPosition();
        else Hide();
    }

    /// <summary>The angle between two directions in degrees (0 when either has no length).</summary>
    static float Angle(Vector3 a, Vector3 b)
    {
        var d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        return d < 1e-12f ? 0 : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1, 1)) * 180 / MathF.PI;
    }

    Vector3 EyeForward()
    {
        centerEyeAnchor ??= Camera.Main?.Transform;
        return centerEyeAnchor?.Forward ?? Vector3.UnitZ;
    }

    public void JumpToDefaultPosition()
    {
        Main.LocalPosition = defaultPosition;
        Main.LocalRotation = Rotation.LookRotation(defaultPosition, Vector3.UnitY);
    }

    public void JumpOnPosition()
    {
        if (pointer == null) return;
        if (pointer.useGazeSelection)
        {
            JumpToDefaultPosition();
            return;
        }
        var p = Vector3.Normalize(pointer.GetPosition()) * jumpDistance;
        p.Y = defaultPosition.Y;
        dragHelper?.JumpOnPosition(p, p, offset);
    }

    /// <summary>Starts the glide home, replacing one that is running.</summary>
    void StartMoveHome()
    {
        StopMoveHome();
        if (Object.ActiveInHierarchy) moveRoutine = StartRoutine(MoveHome());
    }

    void StopMoveHome()
    {
        if (moveRoutine != null) StopRoutine(moveRoutine);
        moveRoutine = null;
    }

    /// <summary>Whether the glide home is running.</summary>
    public bool IsMovingHome => moveRoutine is { IsDone: false };

    IEnumerator MoveHome()
    {
        float t = 0;
        var start = Main.LocalPosition;
        var from = new Vector3(start.X, 0, start.Z);
        var to = new Vector3(defaultPosition.X, 0, defaultPosition.Z);
        while (t <= 1)
        {
            t += Time.DeltaTime / moveTime;
            var k = Mathx.Clamp01(t);
            var flat = Slerp(from, to, k);
            var position = k >= 1 ? defaultPosition : new Vector3(flat.X, Mathx.Lerp(start.Y, defaultPosition.Y, k), flat.Z);
            Main.LocalPosition = position;
            Main.LocalRotation = Rotation.LookRotation(position, Vector3.UnitY);
            yield return Wait.EndOfFrame;
        }
        moveRoutine = null;
    }

    /// <summary>Turns the direction at a constant rate and interpolates the length; exact at both ends.</summary>
    static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        if (t <= 0) return a;
        if (t >= 1) return b;
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(da, db), -1, 1));
        Vector3 dir;
        if (angle < 1e-5f) dir = da;
        else
        {
            // A half turn has no plane of its own: turn about up.
            var axis = Vector3.Cross(da, db);
            axis = axis.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(axis);
            dir = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(axis, angle * t));
        }
        return dir * Mathx.Lerp(la, lb, t);
    }

    public void RecenterClick()
    {
        loadIcon?.Show(2, () =>
        {
            playerRecenter ??= DozadOZPlayer.instance?.playerRecenter;
            playerRecenter?.Recenter();
        });
    }

    public void MoreClick()
    {
        if (appMenuWindow == null) return;
        if (appMenuWindow.IsVisible()) appMenuWindow.Hide();
        else appMenuWindow.Show(gazeOn.value);
    }

    public void GazeClick()
    {
        pointer?.SwitchSelectionMode();
        appMenuWindow?.GazeOnOff(gazeOn.value);
    }

    public void GazeOnChangedHandler(bool on) => gazeOn.value = on;
}
