/*
 * Runs the subtitle list, the two subtitle windows, the subtitle button and the cinema menus
 * against one shared SubtitlesController whose player backend is scripted. The constructor opens
 * an empty movie file and waits until the player can play, so tests start with subtitles enabled
 * and none chosen. A fake file chooser keeps the callback it is given, and a test calls it to play
 * the part of a user picking a file. Objects are mostly built inactive, wired, and then activated,
 * so that their start-up code finds its references.
 */
using System.Numerics;
using Stage.Core;
using Veyra.Library.Chooser;
using Veyra.Playback.Controls;
using Veyra.Playback.Controls.Subtitles;
using Veyra.Playback.Display;
using Veyra.Playback.Media;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Playback.Cinema;
using Veyra.UI.L10n;

namespace Veyra.Tests.Playback.Controls;

/// <summary>The subtitle list, the subtitle window and the cinema-mode menus over a subtitles controller on the scripted player.</summary>
public sealed class SubtitleWindowsTests : IDisposable
{
    /// <summary>
    /// Shows nothing and only remembers the last pattern and callback. A test must first trigger
    /// the click that opens the chooser, or Ok is still null; afterwards it may call Ok several
    /// times to pick several files.
    /// </summary>
    sealed class Chooser : IFileChooser
    {
        public string? Pattern;
        public Action<string>? Ok;
        public void Show(string titleKey, string okKey, string cancelKey, string pattern, Action<string> onOk) => (Pattern, Ok) = (pattern, onOk);
    }

    readonly ControlsRig rig = new();
    readonly TempFolder folder = new();
    readonly SubtitlesController subtitles;
    readonly Chooser chooser = new();
    readonly LocalizationController l10n;
    readonly string movie;

    public SubtitleWindowsTests()
    {
        // Loaded before the controls exist, because the tests expect the English title "Off".
        l10n = PlayerWindowsTests.English(rig);
        subtitles = new SceneObject("subtitles").Add<SubtitlesController>();
        movie = folder.PathOf("movie.mp4");
        File.WriteAllText(movie, "");
        subtitles.masterPlayer = Player(out var backend);
        // The scripted backend accepts a subtitle file only if it parses as SubRip, which is what
        // makes a file without cues count as refused.
        backend.LoadSubtitles = path => SubRipFile.Read(path, "en", out _) != null;
        subtitles.masterPlayer.TryToOpenVideoFromFile(movie, out _);
        // The facade opens the backend once the file's classification is back (a worker's, so real time, which a busy
        // machine stretches).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each round steps the world and reports the backend as loaded once it has recorded an
        // open call. The short sleep leaves time to the worker, and the 15-second limit turns a
        // hang into the failed assertion below.
        while (!subtitles.masterPlayer.CanPlay() && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            rig.Theater.Step();
            backend.Loaded = backend.Calls.Any(c => c.StartsWith("open", StringComparison.Ordinal));
            Thread.Sleep(2);
        }
        Assert.True(subtitles.masterPlayer.CanPlay());
        subtitles.EnableSubtitles(true);
    }

    // A player of its own, as the theater's players are busy with the theater's show.
    static Veyra.Playback.Facade.MultiPlayer Player(out ScriptedPlayer backend)
    {
        var o = new SceneObject("subtitled");
        var facade = o.Add<Veyra.Playback.Facade.MultiPlayer>();
        facade.volumeService = new();
        var b = new SceneObject("backend");
        b.Transform.SetParent(o.Transform);
        // The backend sits on an inactive child of the facade's object while it is attached.
        b.SetActive(false);
        backend = b.Add<ScriptedPlayer>();
        facade.standardPlayer = backend;
        return facade;
    }

    public void Dispose()
    {
        rig.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Puts a valid subtitle file under the given name into the test's folder. The content is the
    /// same for each name, so tests tell files apart by name alone.
    /// </summary>
    string Srt(string name)
    {
        var path = folder.PathOf(name);
        File.Copy(MediaFixtures.Get(MediaFixtures.SubsUtf8Bom), path, overwrite: true);
        return path;
    }

    /// <summary>
    /// The panel is returned still inactive, with its references set; Reopen then activates it for
    /// the first time.
    /// </summary>
    SubtitlesUIPanelContext Panel()
    {
        var o = new SceneObject("subtitle list");
        o.SetActive(false);
        var panel = o.Add<SubtitlesUIPanelContext>();
        panel.SetReferences(subtitles, chooser);
        return panel;
    }

    /// <summary>
    /// Switching off and on again makes the panel go through its activation, as when a user opens
    /// the list. On a panel that is still inactive, only the second call has an effect.
    /// </summary>
    static void Reopen(SubtitlesUIPanelContext panel)
    {
        panel.Object.SetActive(false);
        panel.Object.SetActive(true);
    }

    static IEnumerable<(string, bool)> Rows(SubtitlesUIPanelContext p) => p.Rows.Cast<SubtitlesListElementContext>().Select(r => (r.title, r.selected));

    /// <summary>
    /// Both names start with the movie's name, so the folder search finds them and puts the first
    /// in use. It is item 1 because "Off" takes row 0.
    /// </summary>
    [Fact]
    public void Two_matching_files_the_first_in_use_list_off_then_both_and_the_off_row_hides_them()
    {
        Srt("movie.en.srt");
        Srt("movie.fr.srt");
        var panel = Panel();
        subtitles.AutoLoadFromDirectory(movie);
        Reopen(panel);

        Assert.Equal([("Off", false), ("movie.en.srt", true), ("movie.fr.srt", false)], Rows(panel));
        Assert.Equal(1, panel.SelectedItemIndex);

        // Clicking the row already in use must keep the file and not toggle it off.
        panel.Rows[1].Click();
        Assert.EndsWith("movie.en.srt", subtitles.subtitlesPath);
        panel.Rows[0].Click();
        Assert.Equal("", subtitles.subtitlesPath);

        // The next language is German. The open list must rename its "Off" row without being
        // reopened, while file names stay as they are.
        l10n.LoadNextLocalization();
        Assert.Equal(["Aus", "movie.en.srt", "movie.fr.srt"], Rows(panel).Select(r => r.Item1));
    }

    /// <summary>
    /// The folder holds no subtitles for the movie, so the list starts with "Off" alone, selected.
    /// </summary>
    [Fact]
    public void A_file_added_through_the_chooser_is_listed_once_in_use_and_a_refused_one_not_at_all()
    {
        var panel = Panel();
        subtitles.AutoLoadFromDirectory(movie);
        Reopen(panel);
        Assert.Equal([("Off", true)], Rows(panel));

        panel.AddSubtitlesClick();
        Assert.Equal("*.srt", chooser.Pattern);
        var added = Srt("other.srt");
        // The same file is picked twice on purpose: it must be listed once and stay in use.
        chooser.Ok!(added);
        chooser.Ok!(added);
        var broken = folder.PathOf("broken.srt");
        // Text without cues fails to parse, so the backend refuses the file. It must neither
        // appear in the list nor replace other.srt.
        File.WriteAllText(broken, "no cues here");
        chooser.Ok!(broken);

        Assert.Equal([("Off", false), ("other.srt", true)], Rows(panel));
        Assert.Equal(added, subtitles.subtitlesPath);
    }

    /// <summary>
    /// The button is first shown to be visible with subtitles enabled, so its later disappearance
    /// comes from disabling them.
    /// </summary>
    [Fact]
    public void Without_subtitles_for_the_player_the_list_is_empty_and_the_button_hidden()
    {
        var o = new SceneObject("button");
        o.SetActive(false);
        o.Add<SubtitlesButtonUI>().subtitlesController = subtitles;
        o.SetActive(true);
        Assert.True(o.ActiveSelf);

        subtitles.EnableSubtitles(false);
        var panel = Panel();
        // The list handler is called while the panel has not yet been active; the list must still
        // come out empty after opening.
        panel.OnSubtitlesListChangeHandler();
        Reopen(panel);
        Assert.Empty(panel.Rows);
        Assert.False(o.ActiveSelf);
    }

    /// <summary>
    /// Here the window is activated before it gets its references, so the "Off" title has to be
    /// right for a controller that arrives later.
    /// </summary>
    [Fact]
    public void The_subtitle_window_shows_the_file_in_use_and_its_switch_turns_them_off_for_good()
    {
        var o = new SceneObject("window");
        o.SetActive(false);
        var window = o.Add<SubtitlesUIWindowContext>();
        o.SetActive(true);
        window.SetReferences(subtitles, chooser);
        Assert.Equal(("Off", false), (window.title.value, window.subtitlesExist.value));

        window.OnChangeClickHandler();
        chooser.Ok!(Srt("movie.en.srt"));
        Assert.Equal(("movie.en.srt", true, true), (window.title.value, window.subtitlesExist.value, window.subtitlesVisible.value));

        // Switching off gives up the chosen file and does not merely hide it. Switching on again
        // therefore finds nothing to show, and the title stays "Off".
        window.OnSwitchModeHandler(false);
        window.OnSwitchModeHandler(true);
        Assert.Equal(("Off", false, false), (window.title.value, window.subtitlesExist.value, window.subtitlesVisible.value));
    }

    /// <summary>
    /// Curved and Flat count as cinema mode, Sphere and D180 do not. In cinema mode the bottom menu
    /// shows regardless of subtitles, while the right one needs them, as the Flat case without
    /// subtitles shows. Outside it both menus are hidden, and the VR view appears only when
    /// subtitles are on.
    /// </summary>
    [Theory]
    [InlineData(DisplayType.Curved, true, true, true, false)]
    [InlineData(DisplayType.Flat, false, true, false, false)]
    [InlineData(DisplayType.Sphere, true, false, false, true)]
    [InlineData(DisplayType.D180, false, false, false, false)]
    public void Side_menus_show_in_the_cinema_mode_and_the_vr_subtitle_view_in_the_others(DisplayType type, bool subtitlesOn,
        bool right, bool bottom, bool vr)
    {
        var screen = rig.Theater.Screen;
        var o = new SceneObject("cinema");
        o.SetActive(false);
        var menus = o.Add<CinemaModeUIController>();
        (menus.displayController, menus.subtitlesController) = (screen, subtitles);
        (menus.menuRigth, menus.menuBottom, menus.vrModeSubtitles) = (SideMenu("right"), SideMenu("bottom"), new SceneObject("vr"));
        menus.meshGenerator = screen.Get<CurvedMeshGenerator>();
        o.SetActive(true);
        // Starts from a type in the other mode, or for Flat from another type, so that setting the
        // tested type below is a real change which the controller has to react to.
        rig.Theater.Theater.SetScreenType(type == DisplayType.Curved ? DisplayType.Sphere : DisplayType.Curved);
        if (subtitlesOn) subtitles.SwitchSubtitles(Srt("movie.en.srt"));
        rig.Theater.Step();

        rig.Theater.Theater.SetScreenType(type);
        rig.Theater.Step();

        Assert.Equal((right, bottom, vr), (menus.menuRigth!.Object.ActiveSelf, menus.menuBottom!.Object.ActiveSelf, menus.vrModeSubtitles.ActiveSelf));
        // The controller is each menu's window: a shown menu sits on its edge.
        Assert.Same(menus, menus.menuRigth.parentWindow);
        if (right) Assert.Equal(menus.GetMiddleRight(), menus.menuRigth.rootTransform!.Position);
        if (bottom) Assert.Equal(menus.GetMiddleBottom(), menus.menuBottom.rootTransform!.Position);
        // In cinema mode the right edge comes from the curved mesh. Otherwise the anchors are
        // fixed offsets from the screen's position, 8 to the right and 5 down.
        if (menus.isInCinemaMode) Assert.Equal(menus.meshGenerator!.GetMiddleRight(), menus.GetMiddleRight());
        else
        {
            var p = screen.Transform.Position;
            Assert.Equal(new Vector3(p.X + 8, p.Y, p.Z), menus.GetMiddleRight());
            Assert.Equal(new Vector3(p.X, p.Y - 5, p.Z), menus.GetMiddleBottom());
        }
    }

    /// <summary>
    /// The name decides the edge: "right" gives a right-hand menu, any other name a bottom one. The
    /// root gets its own object because its position is what the test compares with the anchor.
    /// </summary>
    static Veyra.Shell.AdaptiveMenu SideMenu(string name)
    {
        var menu = new SceneObject(name).Add<Veyra.Shell.AdaptiveMenu>();
        menu.rootTransform = new SceneObject(name + " root").Transform;
        menu.rectTransform = SceneObject.CreateUI(name + " rect", menu.rootTransform).RectTransform;
        menu.positionType = name == "right" ? Veyra.Shell.AdaptiveMenu.MenuPosition.Right : Veyra.Shell.AdaptiveMenu.MenuPosition.Bottom;
        return menu;
    }

    /// <summary>
    /// The window sets its two toggles itself when the subtitles change, and those writes raise the
    /// same events as a user's click. The checks after choosing a file prove that such writes do
    /// not switch the subtitles back.
    /// </summary>
    [Fact]
    public void The_older_subtitle_window_greys_its_switch_without_a_file_and_its_own_writes_switch_nothing()
    {
        var o = SceneObject.CreateUI("older window");
        o.SetActive(false);
        var window = o.Add<PlayerSubtitlesUIWindow>();
        window.subtitlesController = subtitles;
        window.fileDialog = chooser;
        var label = SceneObject.CreateUI("title", o.Transform).Add<Stage.UI.Typography.Text>();
        window.titleText = SceneObject.CreateUI("limited", o.Transform).Add<Veyra.UI.Widgets.LimitedText>();
        window.titleText.targetText = label;
        window.enablePanel = o.Add<Stage.UI.CanvasGroup>();
        window.onToggle = SceneObject.CreateUI("on", o.Transform).Add<Stage.UI.Widgets.Toggle>();
        window.offToggle = SceneObject.CreateUI("off", o.Transform).Add<Stage.UI.Widgets.Toggle>();
        window.onToggle.OnValueChanged.AddListener(window.OnSwitchModeHandler);
        // The off toggle reports the opposite meaning, so its value is inverted before it reaches
        // the shared handler.
        window.offToggle.OnValueChanged.AddListener(off => window.OnSwitchModeHandler(!off));
        o.SetActive(true);
        (bool, float, bool, bool) Switch() => (window.enablePanel.Interactable, window.enablePanel.Alpha, window.onToggle.IsOn, window.offToggle.IsOn);
        Assert.Equal("Off", window.titleText.FullText);
        // Without a file the panel is not interactable, drawn at half opacity, and stands on
        // "off".
        Assert.Equal((false, 0.5f, false, true), Switch());

        window.OnChangeClickHandler();
        Assert.Equal("*.srt", chooser.Pattern);
        chooser.Ok!(Srt("movie.en.srt"));
        Assert.Equal("movie.en.srt", window.titleText.FullText);
        Assert.Equal((true, 1f, true, false), Switch());

        // Stands for a user's click on "off", which drops the file; the window then greys its
        // switch again.
        window.offToggle.IsOn = true;
        Assert.Equal("", subtitles.subtitlesPath);
        Assert.Equal("Off", window.titleText.FullText);
        Assert.Equal((false, 0.5f, false, true), Switch());
        Assert.False(subtitles.isSubtitlesVisible);

        // After the window is destroyed and the world stepped, a new file must no longer reach it.
        // If it still listened to the controller, the title would change to movie.de.srt.
        SceneObject.Destroy(o);
        rig.Theater.Step();
        subtitles.SwitchSubtitles(Srt("movie.de.srt"));
        Assert.Equal("Off", window.titleText.FullText);
    }
}
