/*
 * Tests the main menu window: its start, tabs, back and forward, room changes, sky clicks, glide
 * home and app menu. The constructor wires an inactive menu to fake panels, a fake session and a
 * fake theater state, but to real carousel, player and drag components; Start then activates it
 * and runs one frame. Tests act through the menu's handlers or the fakes' events, and read the
 * menu's bound values, the fakes' counters and the shared log. A pointer is optional and is
 * created before Start by the tests that need one.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using TestSupport;
using Veyra.Input;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Session;
using Veyra.Shell;
using Veyra.Shell.Menu;
using Veyra.UI;
using Veyra.UI.Widgets;
using Room = Veyra.Session.Navigator.Room;

namespace Veyra.Tests.Shell;

/// <summary>The main menu over fakes of its tab panels, the session, the theater and a bare pointer.</summary>
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// One fake stands in for the browser, media and desktop panels. Setting Back or Forward raises
    /// nothing: a test calls Report to announce the states, and ChangePath to announce a new
    /// folder.
    /// </summary>
    sealed class Panel(string name, List<string> log) : IMainMenuPanel, IMainMenuPanelStates, IMainMenuPathPanel
    {
        public bool Back, Forward, Shown;
        public int Backs, Forwards;
        Action<bool>? back, forward;
        Action? path;
        /// <summary>
        /// Subscribing writes to the log, so the start test can see when the menu does it relative
        /// to its other steps.
        /// </summary>
        public event Action<bool>? OnCanGoBackChange { add { log.Add(name + " subscribed"); back += value; } remove => back -= value; }
        public event Action<bool>? OnCanGoForwardChange { add => forward += value; remove => forward -= value; }
        public event Action? OnPathChanged { add => path += value; remove => path -= value; }
        public void Report() { back?.Invoke(Back); forward?.Invoke(Forward); }
        public void ChangePath() => path?.Invoke();
        public bool CanGoBack() => Back;
        public bool CanGoForward() => Forward;
        public void GoBack() => Backs++;
        public void GoForward() => Forwards++;
        public void Show() => Shown = true;
        public void Hide() => Shown = false;
        public void ChangeLocation() { }
    }

    sealed class Session : IShellSession
    {
        /// <summary>
        /// The frame number is kept with the screen, so a test can tell a return made at once from
        /// one made a frame later.
        /// </summary>
        public readonly List<(int Screen, int Frame)> Exits = [];
        public bool vrMode => true;
        public void ExitToLobby(int screen) => Exits.Add((screen, Time.FrameCount));
        public void Quit() { }
        public void LeaveFeedback() { }
    }

    sealed class TheaterState : ITheaterErrorState
    {
        TheaterErrorCode error;
        public event Action? OnLastErrorChange;
        public TheaterErrorCode LastError
        {
            get => error;
            // Raises the event even when the value stays the same.
            set { error = value; OnLastErrorChange?.Invoke(); }
        }
    }

    readonly World world = TestWorld.Create();
    readonly List<string> log = [];
    readonly Panel browser, media, desktop;
    readonly Session session = new();
    readonly TheaterState theater = new();
    readonly SceneObject rig;
    readonly MainMenuUIWindow menu;
    readonly CarouselWrapper carousel;
    readonly MediaPlayerUI player;
    readonly Transform eye;
    /// <summary>
    /// Stays null unless a test calls Pointer, which is how the case without a pointer is made.
    /// </summary>
    GazePointer? pointer;

    public MainMenuTests()
    {
        (browser, media, desktop) = (new("browser", log), new("media", log), new("desktop", log));
        eye = new SceneObject("eye").Transform;
        var carouselObject = new SceneObject("carousel");
        carousel = carouselObject.Add<CarouselWrapper>();
        // Index 4 is deliberately empty, so the menu and the carousel must cope with a gap, and
        // screen 5 is still reachable.
        carousel.carouselElements = [.. Enumerable.Range(0, 6).Select(i => i == 4 ? null : new SceneObject($"screen {i}").Add<CarouselElement>())];
        player = new SceneObject("player panel").Add<MediaPlayerUI>();
        rig = new SceneObject("rig");
        var o = new SceneObject("menu");
        o.Transform.SetParent(rig.Transform, false);
        // Inactive while the fields are assigned, so nothing of the menu's start runs before Start
        // activates it.
        o.SetActive(false);
        var drag = o.Add<TransformDragHelper>();
        menu = o.Add<MainMenuUIWindow>();
        menu.browserWindow = browser;
        menu.mediaWindow = media;
        menu.desktopPanel = desktop;
        menu.carousel = carousel;
        menu.centerEyeAnchor = eye;
        menu.dragHelper = drag;
        menu.session = session;
        menu.theaterState = theater;
        // Logs when the template is built, which puts the creation of the meter in order with the
        // subscriptions and the first show.
        menu.batteryMeterPrefab = new ObjectTemplate("battery", (b, parent) => { log.Add("battery"); return b.Object("battery", parent); });
        menu.SetMediaPlayerUI(player);
        // Captures tab, radius, position and gaze at the moment of OnShow, so anything set after
        // showing would appear in the log with its old value.
        menu.OnShow += () => log.Add($"show tab {menu.selectedTab.value} radius {drag.sphereRadius:F2} at {menu.Transform.LocalPosition} gaze {menu.gazeOn.value}");
    }

    public void Dispose() => world.Dispose();

    GazePointer Pointer(bool gaze)
    {
        pointer = new SceneObject("cursor").Add<GazePointer>();
        pointer.rayTransform = new SceneObject("ray").Transform;
        pointer.SwitchSelectionMode(gaze);
        return pointer;
    }

    void Start()
    {
        menu.Object.SetActive(true);
        world.Step();
    }

    [Fact]
    public void The_first_frame_subscribes_creates_the_meter_resets_the_tab_places_the_menu_and_then_shows_it()
    {
        Pointer(gaze: true);
        Start();

        // The radius is the length of the menu's place: the square root of 2.2² + 4.8² = 27.88 is
        // 5.28. Tab -1 means that none is selected yet.
        Assert.Equal(["browser subscribed", "media subscribed", "battery", "show tab -1 radius 5.28 at <0, -2.2, 4.8> gaze True"], log);
        Assert.Equal(Rotation.LookRotation(menu.defaultPosition), menu.Transform.LocalRotation);
        // Exactly one listener: a second would handle each carousel choice twice.
        Assert.Equal(1, carousel.onSelectionChanged.ListenerCount);
    }

    /// <summary>The room, and whether a video may show with the menu (a theater start that did not fail for want of a source).</summary>
    void Enter(Room room, bool video)
    {
        // Without video the error is left as it was, so a caller can set NO_SOURCE beforehand and
        // keep it.
        if (video) theater.LastError = TheaterErrorCode.SUCCESS;
        menu.OpenRoomHandler(room);
    }

    /// <summary>
    /// In the theater with a source a click leaves the carousel alone and asks for a return to the
    /// lobby, and the last click of a frame wins: [1, 2] gives one return to 2. In the lobby, or
    /// without a source, the carousel itself moves and nothing returns.
    /// </summary>
    public static TheoryData<string, Room, bool, int[], int, int[]> TabClicks => new()
    {
        // case, room, video allowed, tabs clicked in one frame, carousel screen at once, lobby returns a frame later
        { "lobby", Room.Lobby, false, [1], 1, [] },
        { "lobby, then another tab", Room.Lobby, false, [1, 2], 1, [] },   // the second is dropped while the carousel animates
        { "theater", Room.Theater, true, [1], 0, [1] },
        { "theater, two clicks in one frame", Room.Theater, true, [1, 2], 0, [2] },
        { "theater, the selected tab", Room.Theater, true, [0], 0, [] },
        { "theater without a source", Room.Theater, false, [2], 2, [] },
    };

    [Theory]
    [MemberData(nameof(TabClicks))]
    public void A_tab_click_switches_the_carousel_or_returns_to_the_lobby_one_frame_later(string name, Room room, bool video, int[] clicks,
        int screen, int[] returns)
    {
        Start();
        carousel.SelectScreen(0, false);
        if (!video) theater.LastError = TheaterErrorCode.NO_SOURCE;
        Enter(room, video);
        // Taken before the clicks, so a return must carry exactly this number plus one.
        int frame = Time.FrameCount;

        foreach (var tab in clicks) menu.ScreenClick(tab);
        Assert.Equal(screen, carousel.CurrentIndex);
        // Nothing may leave the room inside the click itself, since a later click in the same
        // frame can still change the target.
        Assert.Empty(session.Exits);
        // Runs two frames more than the return needs, so that a repeated return would be caught.
        world.RunFrames(3);

        Assert.True(returns.Select(s => (s, frame + 1)).SequenceEqual(session.Exits), $"{name}: returns {string.Join(", ", session.Exits)}");
        // The tab follows the carousel and not the pending return: after clicking 1 in the theater
        // it is still 0.
        Assert.Equal(screen, menu.selectedTab.value);
    }

    [Fact]
    public void The_carousel_choice_moves_the_tab_and_shows_its_panel_alone()
    {
        Start();
        menu.OpenRoomHandler(Room.Lobby);
        carousel.SelectScreen(1, false);
        Assert.Equal((1, false, true), (menu.selectedTab.value, browser.Shown, media.Shown));
        // Screen 5 has none of the three panels, so choosing it must hide the one shown before and
        // show no other.
        carousel.SelectScreen(5, false);
        Assert.Equal((5, false, false, false), (menu.selectedTab.value, browser.Shown, media.Shown, desktop.Shown));
    }

    [Fact]
    public void In_the_theater_back_and_forward_are_off_whatever_the_panels_say_and_back_leaves_it()
    {
        Start();
        // Set without Report, so the menu has to ask the panel for its state when the screen or
        // room changes.
        browser.Back = browser.Forward = true;
        carousel.SelectScreen(0, false);
        Enter(Room.Lobby, video: false);
        Assert.Equal((true, true), (menu.canGoBack.value, menu.canGoForward.value));
        menu.GoBack();
        menu.GoForward();
        Assert.Equal((1, 1, 0), (browser.Backs, browser.Forwards, session.Exits.Count));

        Enter(Room.Theater, video: true);
        // Reports true for both directions from the browser; in the theater this must not switch
        // the buttons on again.
        browser.Report();
        media.Report();
        Assert.Equal((false, false), (menu.canGoBack.value, menu.canGoForward.value));
        menu.GoBack();
        // Leaving by the back button passes -1, which is no carousel index, where a tab click
        // passes the tab's number. The browser's own count stays at 1.
        Assert.Equal([-1], session.Exits.Select(e => e.Screen));
        Assert.Equal(1, browser.Backs);
    }

    [Theory]
    [InlineData(Room.Theater, 744)]
    [InlineData(Room.LobbyAndTheater, 640)]
    [InlineData(Room.Lobby, 640)]
    public void The_top_panel_is_wider_in_the_theater(Room room, float width)
    {
        Start();
        menu.OpenRoomHandler(room);
        Assert.Equal(new Vector2(width, 0), menu.panelSize.value);
        // LobbyAndTheater counts as the lobby here: the narrow panel and no button to close the
        // video.
        Assert.Equal(room == Room.Theater, menu.closeVideoVisible.value);
    }

    [Theory]
    [InlineData(TheaterErrorCode.NO_SOURCE, false)]
    [InlineData(TheaterErrorCode.UNKNOWN, true)]
    [InlineData(TheaterErrorCode.SUCCESS, true)]
    public void Without_a_source_the_player_panel_is_hidden_and_stays_so_with_the_menu(TheaterErrorCode error, bool shown)
    {
        Start();
        menu.OpenRoomHandler(Room.Theater);
        // Makes the player panel visible first, so that hiding it is the work of the next error.
        // UNKNOWN keeps it visible, so an error alone is no reason to hide it.
        theater.LastError = TheaterErrorCode.SUCCESS;
        Assert.True(player.IsVisible());

        theater.LastError = error;
        Assert.Equal(shown, player.IsVisible());
        // Showing the menu brings the player panel along, so this would reveal it again if the
        // menu forgot the missing source.
        menu.Show();
        Assert.Equal((shown, shown), (player.IsVisible(), menu.playerUICanBeVisible.value));
    }

    /// <summary>
    /// Whether the menu is in view is judged in world space. With the rig turned by 90 degrees,
    /// local (3, -2.2, 3) lies at world (3, -2.2, -3), behind a pointer that is ahead on +Z, while
    /// local (-3, -2.2, -3) lies at (-3, -2.2, 3), in front.
    /// </summary>
    public static TheoryData<string, Room, int, string, float, Vector3, bool> SkyClicks => new()
    {
        // case, room, tab, pointer, rig turn, menu's local position, menu shown after the click
        { "lobby on the browser tab: never hidden", Room.Lobby, 0, "laser", 0, new(0, -2.2f, 4.8f), true },
        { "no pointer: hidden", Room.Lobby, 2, "none", 0, new(0, -2.2f, 4.8f), false },
        { "gaze: hidden and sent home", Room.Theater, 0, "gaze", 0, new(3, -2.2f, 3), false },
        { "laser, menu in view: hidden", Room.LobbyAndTheater, 0, "laser", 0, new(0, -2.2f, 4.8f), false },
        { "laser, menu behind: brought to the pointer", Room.LobbyAndTheater, 0, "laser", 0, new(0, -2.2f, -4.8f), true },
        { "laser, rig turned, menu behind in the world: brought to the pointer", Room.LobbyAndTheater, 0, "laser", 90, new(3, -2.2f, 3), true },
        { "laser, rig turned, menu in view in the world: hidden", Room.LobbyAndTheater, 0, "laser", 90, new(-3, -2.2f, -3), false },
    };

    [Theory]
    [MemberData(nameof(SkyClicks))]
    public void A_sky_click_on_the_shown_menu(string name, Room room, int tab, string pointerKind, float turn, Vector3 position, bool shown)
    {
        if (pointerKind != "none") Pointer(gaze: pointerKind == "gaze");
        rig.Transform.LocalRotation = Rotation.Euler(0, turn, 0);
        Start();
        carousel.SelectScreen(tab, false);
        menu.OpenRoomHandler(room);
        menu.Show();
        // Set after Show, so that showing cannot move the menu away from the place under test.
        menu.Transform.LocalPosition = position;
        // Puts the pointer straight ead on +Z from the origin, the direction the last assertion
        // measures against.
        if (pointer != null) pointer.Transform.Position = new Vector3(0, 0, 3);

        menu.OnSkyClick();

        Assert.True(shown == menu.IsVisible(), name);
        // No frame runs after the click, so the menu must be back in place at once and not glide
        // there.
        if (pointerKind == "gaze") Assert.Equal(menu.defaultPosition, menu.Transform.LocalPosition);
        // Skips the lobby case, where the menu stays shown at its default place and nothing had to
        // bring it anywhere.
        if (shown && position != menu.defaultPosition)
        {
            var direction = Vector3.Normalize(menu.Transform.Position);
            // A dot product above 0.7 keeps the menu within about 45 degrees of +Z as seen from
            // the origin.
            Assert.True(Vector3.Dot(direction, Vector3.UnitZ) > 0.7f, $"{name}: the menu is ahead of the pointer, at {menu.Transform.Position}");
        }
    }

    [Theory]
    [InlineData(Room.Empty, false)]
    [InlineData(Room.Theater, true)]
    public void A_sky_click_on_the_hidden_menu_shows_it_except_in_the_empty_room(Room room, bool shown)
    {
        Start();
        menu.OpenRoomHandler(room);
        menu.Hide();
        menu.OnSkyClick();
        Assert.Equal(shown, menu.IsVisible());
    }

    static readonly Vector3 away = new(4, 1, -2);

    /// <summary>
    /// Counts the frames until the menu stands exactly on its default position, so the glide has to
    /// end on that value and not just near it. The cap of 200 ends the loop if it never arrives,
    /// and the callers' ranges then fail.
    /// </summary>
    int FramesHome()
    {
        int frames = 0;
        while (menu.Transform.LocalPosition != menu.defaultPosition && frames < 200)
        {
            world.Step(1f / 60);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void The_lobby_entered_twice_keeps_the_glide_home_and_another_room_and_back_restarts_it()
    {
        Start();
        menu.Transform.LocalPosition = away;
        menu.OpenRoomHandler(Room.Lobby);
        world.RunFrames(15, 1f / 60);
        menu.OpenRoomHandler(Room.Lobby);
        // The glide takes 30 frames, half a second. After 15 of them about 15 remain; a restart by
        // the second entry would need 30 again.
        Assert.InRange(FramesHome(), 14, 16);

        menu.Transform.LocalPosition = away;
        // Passing through another room makes the next lobby entry count as a new one, which starts
        // a glide.
        menu.OpenRoomHandler(Room.Empty);
        menu.OpenRoomHandler(Room.Lobby);
        world.RunFrames(15, 1f / 60);
        var midway = menu.Transform.LocalPosition;
        menu.OpenRoomHandler(Room.Theater);
        menu.OpenRoomHandler(Room.Lobby);
        // One glide, started again from where the first was: its 30 frames from here.
        Assert.InRange(FramesHome(), 29, 31);
        // Confirms that the first glide had really moved the menu before it was replaced.
        Assert.NotEqual(away, midway);
        Assert.Equal(menu.defaultPosition, menu.Transform.LocalPosition);
        Assert.Equal(Rotation.LookRotation(menu.defaultPosition), menu.Transform.LocalRotation);
    }

    [Fact]
    public void A_drag_stops_the_glide_home_of_two_entries_within_its_time()
    {
        Start();
        menu.Transform.LocalPosition = away;
        menu.OpenRoomHandler(Room.Lobby);
        world.RunFrames(10, 1f / 60);
        menu.OpenRoomHandler(Room.Empty);
        menu.OpenRoomHandler(Room.Lobby);
        world.RunFrames(5, 1f / 60);
        // By now a first glide left running would have 15 of its 30 frames to go and the second
        // 25, so the 60 frames below would show either one still moving the menu.
        menu.dragHelper!.StartDrag();
        var held = menu.Transform.LocalPosition;
        world.RunFrames(60, 1f / 60);
        Assert.Equal(held, menu.Transform.LocalPosition);
        Assert.False(menu.IsMovingHome);
    }

    [Theory]
    [InlineData("a rescan refreshes the states", false)]
    [InlineData("the library folder changed", true)]
    public void During_a_video_only_a_change_of_the_library_folder_returns_to_the_lobby(string name, bool folderChanged)
    {
        Start();
        carousel.SelectScreen(1, false);
        Enter(Room.Theater, video: true);

        media.Back = true;
        // Announces changed states, as a rescan does, without a new folder; this alone must not
        // interrupt the video.
        media.Report();
        if (folderChanged) media.ChangePath();
        // Two frames, because a return to the lobby is made a frame after its cause.
        world.RunFrames(2);

        // The expected screen 1 is the media tab, which was selected before the video.
        Assert.True((folderChanged ? [1] : Array.Empty<int>()).SequenceEqual(session.Exits.Select(e => e.Screen)), $"{name}: returns {session.Exits.Count}");
    }

    [Fact]
    public void The_pill_shows_while_the_menu_is_hidden_in_gaze_mode_where_it_may_hide()
    {
        Pointer(gaze: true);
        Start();
        Enter(Room.Theater, video: true);
        Assert.True(menu.pillVisible.value);
        menu.OnSkyClick();
        Assert.False(menu.pillVisible.value);
        // With gaze off, hiding the menu must leave the pill off, so being hidden is not enough to
        // show it.
        pointer!.SwitchSelectionMode(false);
        menu.Hide();
        Assert.False(menu.pillVisible.value);
    }

    [Fact]
    public void The_more_button_opens_and_closes_the_app_menu_with_the_gaze_state_and_gaze_toggles_the_pointer()
    {
        var app = new SceneObject("app menu").Add<AppMenuUIWindow>();
        menu.SetAppMenuWindow(app);
        Pointer(gaze: false);
        Start();

        menu.MoreClick();
        // The selector's x is 60 with gaze off and 76 with it on, so the app menu must learn the
        // gaze state as it opens.
        Assert.Equal((true, new Vector2(60, 0)), (app.IsVisible(), app.gazeSelectorPosition.value));
        app.GazeClick();
        // One click has to reach three places: the pointer's mode, the menu's gaze value and the
        // selector in the app menu.
        Assert.Equal((true, true, new Vector2(76, 0)), (pointer!.useGazeSelection, menu.gazeOn.value, app.gazeSelectorPosition.value));
        app.SettingsClick();
        // Settings is carousel screen 5, beyond the empty slot; choosing it also closes the app
        // menu.
        Assert.Equal((5, false), (menu.selectedTab.value, app.IsVisible()));
        // The app menu is closed at this point, so the first click opens it and the second closes
        // it.
        menu.MoreClick();
        menu.MoreClick();
        Assert.False(app.IsVisible());
    }
}
