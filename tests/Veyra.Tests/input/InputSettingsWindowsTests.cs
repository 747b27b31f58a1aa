/*
 * Drives the input settings, help and hotkeys windows, the laser and gaze toggles, the device
 * button, the dwell ring and the action icon, through their public fields and handlers. The
 * windows and toggles are built by hand: the object is switched off, its component added and its
 * fields filled, and only then is it shown or activated. Stored preferences that a component reads
 * at start are written before that moment. Where timing matters, a test runs a counted number of
 * frames, with 60 frames to the second. The small world classes own an InputTestWorld and dispose
 * it with themselves.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.Services;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.Input.ActionIcon;
using Veyra.Input.Help;
using Veyra.Input.Settings;
using Veyra.Platform;
using Veyra.Session;
using Veyra.Shell.Settings;
using Veyra.UI.Binding;
using Veyra.UI.L10n;

namespace Veyra.Tests.Input;

/// <summary>The input settings, help and hotkeys windows, the pill toggles and the action icon.</summary>
public sealed class InputSettingsWindowsTests
{
    /// <summary>
    /// A rig, loaded preferences and a settings window with three delay toggles, starting from a
    /// stored gaze mode and delay.
    /// </summary>
    private sealed class SettingsWorld : IDisposable
    {
        public readonly InputTestWorld W = new();
        public readonly InputSettingsUIWindow Window;
        public readonly UserPreferences Prefs;
        public readonly SceneObject Panel;

        public SettingsWorld(bool gaze, float delay)
        {
            // Written out in full because this class has a field named Prefs, which would hide the
            // static store. The values go in before the rig and the preferences are created, so
            // both start from them.
            Stage.Services.Prefs.SetString("id", "someone");
            Stage.Services.Prefs.SetInt(GazePointer.GazeKey, gaze ? 1 : 0);
            Stage.Services.Prefs.SetFloat(RadialSelectorUI.DelayKey, delay);
            W.WithRig();
            Prefs = new SceneObject("prefs").Add<UserPreferences>();
            Prefs.Init();
            var o = new SceneObject("settings");
            // Kept inactive until a test calls Show, so the window never runs with its toggles
            // missing.
            o.SetActive(false);
            Panel = new SceneObject("delays");
            Panel.Transform.SetParent(o.Transform, false);
            Window = o.Add<InputSettingsUIWindow>();
            Window.useViewToggle = Toggle("view", o);
            Window.delayTogglesPanel = Panel;
            // The position in this array is what counts: index 0 stands for 1.5 s, 1 for 2 s and 2
            // for 2.5 s. The names are only labels.
            Window.delayToggles = [Toggle("1.5", Panel), Toggle("2", Panel), Toggle("2.5", Panel)];
            W.World.Step();
        }

        private static Toggle Toggle(string name, SceneObject parent)
        {
            var t = SceneObject.CreateUI(name, parent.Transform);
            return t.Add<Toggle>();
        }

        /// <summary>
        /// One character for each toggle in array order, so "-x-" means that only the 2 s toggle is
        /// on.
        /// </summary>
        public string Delays => string.Concat(Window.delayToggles.Select(t => t.IsOn ? "x" : "-"));

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// The first toggle whose delay is not below the stored one wins: 1.2 takes 1.5, 2 takes 2
    /// exactly, and 2.2 takes 2.5. Nothing fits 3, so no toggle is on.
    /// </summary>
    [Theory]
    [InlineData(1.2f, "x--")]
    [InlineData(1.5f, "x--")]
    [InlineData(2f, "-x-")]
    [InlineData(2.2f, "--x")]
    [InlineData(2.5f, "--x")]
    [InlineData(3f, "---")]
    public void Showing_the_settings_picks_the_first_delay_toggle_that_fits(float delay, string expected)
    {
        using var s = new SettingsWorld(gaze: true, delay);
        s.Window.Show(s.Prefs);
        Assert.Equal(expected, s.Delays);
        Assert.True(s.Window.useViewToggle!.IsOn && s.Panel.ActiveSelf);
    }

    /// <summary>
    /// Starts with gaze selection off and 2 s stored, so the delay panel is hidden until the view
    /// toggle goes on. Nothing reaches the pointer or the store until OnClose.
    /// </summary>
    [Fact]
    public void The_view_toggle_shows_the_delays_and_closing_switches_the_live_pointer_and_stores_the_delay()
    {
        using var s = new SettingsWorld(gaze: false, 2f);
        var pointer = GazePointer.instance!;
        s.Window.Show(s.Prefs);
        Assert.False(s.Panel.ActiveSelf);
        s.Window.useViewToggle!.IsOn = true;
        Assert.True(s.Panel.ActiveSelf);
        // The toggles belong to no group here, so the old choice has to be switched off by hand to
        // leave 2.5 s as the only one.
        s.Window.delayToggles[2].IsOn = true;
        s.Window.delayToggles[1].IsOn = false;
        var modes = new List<bool>();
        pointer.OnSwitchSelectionMode += modes.Add;
        s.Window.OnClose();
        // Exactly one notification is expected, so a close that switched the pointer twice would
        // fail.
        Assert.Equal([true], modes);
        Assert.True(pointer.useGazeSelection);
        // The keys are spelled out instead of taken from the constants, so this also pins the
        // names under which existing settings are stored.
        Assert.Equal((1, 2.5f), (Prefs.GetInt("gaze"), Prefs.GetFloat("delay")));
        Assert.False(s.Window.Object.ActiveSelf);
        pointer.OnSwitchSelectionMode -= modes.Add;
    }

    /// <summary>
    /// The 2.5 s toggle is on at closing, but with view selection off only the mode is stored and
    /// the delay stays at 1.5.
    /// </summary>
    [Fact]
    public void Closing_with_view_selection_off_stores_off_and_keeps_the_delay()
    {
        using var s = new SettingsWorld(gaze: true, 1.5f);
        s.Window.Show(s.Prefs);
        s.Window.useViewToggle!.IsOn = false;
        s.Window.delayToggles[2].IsOn = true;
        s.Window.OnClose();
        Assert.Equal((0, 1.5f, false), (Prefs.GetInt("gaze"), Prefs.GetFloat("delay"), GazePointer.instance!.useGazeSelection));
    }

    /// <summary>
    /// Show is called without preferences, so OnClose has nothing to store into and returns with
    /// the window still active.
    /// </summary>
    [Fact]
    public void Closing_without_preferences_leaves_the_window_open()
    {
        using var s = new SettingsWorld(gaze: false, 2f);
        s.Window.Show();
        s.Window.OnClose();
        Assert.True(s.Window.Object.ActiveSelf);
    }

    /// <summary>
    /// The preferences were loaded with gaze off, and saving the delay writes the gaze field too.
    /// If the pointer's switch did not reach them, that save would put the stored 1 back to 0.
    /// </summary>
    [Fact]
    public void A_later_save_of_the_preferences_does_not_undo_a_toggle_of_the_pointer()
    {
        using var s = new SettingsWorld(gaze: false, 2f);
        GazePointer.instance!.SwitchSelectionMode(true);
        s.Prefs.SetSelectionDelay(1.5f);                                 // saves every field
        Assert.Equal(1, Prefs.GetInt("gaze"));
        Assert.True(s.Prefs.IsViewSelectionUsed());
    }

    [Fact]
    public void The_dwell_ring_takes_the_stored_delay_when_a_dwell_starts()
    {
        using var w = new InputTestWorld().WithRig();
        var ring = Scenes.FindFirst<RadialSelectorUI>(includeInactive: true)!;
        var finished = 0;
        ring.OnFinishFill += () => finished++;
        // Stored after the rig was built but before the ring is activated, so it only counts if
        // the ring reads the delay at the start of a dwell.
        Prefs.SetFloat(RadialSelectorUI.DelayKey, 1f);
        ring.Object.SetActive(true);
        // 84 frames are 1.4 s, just short of the 1.5 s that the wait and a 1 s fill take; the 12
        // frames after that reach 1.6 s.
        w.World.RunFrames(84);                                            // 0.5 s wait and 0.9 s of fill
        Assert.Equal(0, finished);
        w.World.RunFrames(12);
        Assert.Equal(1, finished);
        Assert.Equal(1f, ring.fillTime);
    }

    /// <summary>
    /// A help window with three tabs and three pages, opened once; Shows records the name of each
    /// page as it is shown.
    /// </summary>
    private sealed class HelpWorld : IDisposable
    {
        public readonly InputTestWorld W = new();
        public readonly HelpInputWindowUI Window;
        public readonly List<string> Shows = [];

        public HelpWorld(int? stored)
        {
            // The tab index has to be stored before the window is activated, since activation
            // opens the stored tab. With null the key stays unset and the default is tested.
            if (stored is { } s) Prefs.SetInt(HelpInputWindowUI.TabIndexKey, s);
            var o = new SceneObject("help");
            o.SetActive(false);
            Window = o.Add<HelpInputWindowUI>();
            Window.tabs = [.. Enumerable.Range(0, 3).Select(i => Tab(i, o))];
            Window.pages = [.. Enumerable.Range(0, 3).Select(i => Page(i, o))];
            o.SetActive(true);
            W.World.Step();
        }

        private static HelpTabButtonUI Tab(int i, SceneObject parent)
        {
            var t = SceneObject.CreateUI("tab" + i, parent.Transform);
            var line = SceneObject.CreateUI("line", t.Transform);
            var tab = t.Add<HelpTabButtonUI>();
            tab.bottomLine = line.Add<Image>();
            tab.text = t.Add<Text>();
            return tab;
        }

        private UIWindow Page(int i, SceneObject parent)
        {
            var p = new SceneObject("page" + i);
            p.Transform.SetParent(parent.Transform, false);
            var w = p.Add<UIWindow>();
            w.OnShowEvent.AddListener(() => Shows.Add(p.Name));
            return w;
        }

        /// <summary>
        /// Index of the first active page, or -1 when none is. A second active page would go
        /// unnoticed here, so the test of the stored tab also counts the active ones.
        /// </summary>
        public int Shown => Array.FindIndex(Window.pages, p => p.Object.ActiveSelf);
        public int Underlined => Array.FindIndex(Window.tabs, t => t.selected);

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// An index outside 0 to 2 is moved to the nearest tab: 7 becomes 2 and -3 becomes 0. With
    /// nothing stored the first tab opens.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 1)]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    public void The_help_window_opens_on_the_stored_tab_limited_to_the_tabs(int? stored, int expected)
    {
        using var h = new HelpWorld(stored);
        Assert.Equal((expected, expected), (h.Shown, h.Underlined));
        Assert.Equal(1, h.Window.pages.Count(p => p.Object.ActiveSelf));
    }

    [Fact]
    public void The_help_window_reopens_on_its_last_tab_and_a_click_on_the_shown_tab_only_stores_it()
    {
        using var h = new HelpWorld(null);
        h.Window.tabs[2].OnClickHandler();
        Assert.Equal((2, 2), (h.Shown, Prefs.GetInt(HelpInputWindowUI.TabIndexKey)));
        h.Window.Object.SetActive(false);
        h.Window.Object.SetActive(true);
        Assert.Equal(2, h.Shown);
        h.Shows.Clear();
        // The stored index is changed behind the window's back, so the last assertion can tell
        // that the click wrote 2 again although no page was shown anew.
        Prefs.SetInt(HelpInputWindowUI.TabIndexKey, 0);
        h.Window.tabs[2].OnClickHandler();
        Assert.Empty(h.Shows);
        Assert.Equal(2, Prefs.GetInt(HelpInputWindowUI.TabIndexKey));
    }

    /// <summary>
    /// Makes a page entry whose template builds one object; with window false the object gets no
    /// UIWindow, which the hotkeys window has to cope with.
    /// </summary>
    private static HotkeysWindowContext.HelpPageInfo Info(string name, HotkeysWindowContext.VRDevice d, bool window = true) =>
        new(new ObjectTemplate(name, (b, parent) =>
        {
            var o = b.Object(name, parent);
            if (window) b.Add<UIWindow>(o);
            return o;
        }), "hotkeys." + name, d);

    /// <summary>
    /// An empty preset means the plain desktop. Quest and Gear VR share one page, and Daydream and
    /// Cardboard show each other's pages, in the order of the infos array. The first page of the
    /// list is the one open at the start.
    /// </summary>
    [Theory]
    [InlineData("go", "go", "go")]
    [InlineData("quest", "gear", "gear")]
    [InlineData("gearvr", "gear", "gear")]
    [InlineData("daydream", "daydream cardboard1 cardboard2", "daydream")]
    [InlineData("cardboard", "daydream cardboard1 cardboard2", "daydream")]
    [InlineData("", "keyboard", "keyboard")]
    public void The_hotkeys_window_shows_the_pages_of_the_current_headset(string preset, string pages, string first)
    {
        var platform = preset.Length == 0 ? new DesktopPlatform() : DesktopPlatform.FindHeadset(preset)!;
        using var w = new InputTestWorld(platform);
        using var log = new LogCapture();
        var o = new SceneObject("hotkeys");
        o.SetActive(false);
        var tabs = SceneObject.CreateUI("tabs", o.Transform);
        var ctx = o.Add<HotkeysWindowContext>();
        ctx.tabsParentRectTransform = tabs.RectTransform;
        ctx.infos =
        [
            Info("keyboard", HotkeysWindowContext.VRDevice.KeyboardAndMouse), Info("go", HotkeysWindowContext.VRDevice.OculusGo),
            Info("daydream", HotkeysWindowContext.VRDevice.Daydream), Info("broken", HotkeysWindowContext.VRDevice.Cardboard, window: false),
            Info("cardboard1", HotkeysWindowContext.VRDevice.Cardboard), Info("gear", HotkeysWindowContext.VRDevice.GearVR),
            Info("cardboard2", HotkeysWindowContext.VRDevice.Cardboard),
        ];
        o.SetActive(true);
        w.World.Step();
        Assert.Equal(pages, string.Join(" ", ctx.pagesList.Select(p => p.Object.Name)));
        Assert.Equal(first, string.Join(" ", ctx.pagesList.Where(p => p.Object.ActiveSelf).Select(p => p.Object.Name)));
        Assert.Equal(ctx.pagesList.Count > 1, tabs.ActiveSelf);
        Assert.Equal(ctx.pagesList.Count, ctx.tabsPropertyList.count);
        // The entry named broken is a Cardboard page without a UIWindow: it is left out of the
        // pages, and two warnings are expected whenever Cardboard pages are asked for, none
        // otherwise.
        Assert.Equal(pages.Contains("cardboard", StringComparison.Ordinal) ? 2 : 0, log.Of(LogType.Warning).Count(l => l.Length > 0));
        if (ctx.pagesList.Count > 1)
        {
            ((HotkeysWindowTab)ctx.tabsPropertyList[1]!).selected = true;
            // Selecting the second tab must also hide the first page, since the joined names of
            // the active pages have to equal that one name.
            Assert.Equal(ctx.pagesList[1].Object.Name, string.Join(" ", ctx.pagesList.Where(p => p.Object.ActiveSelf).Select(p => p.Object.Name)));
        }
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_pill_toggles_follow_their_source_and_a_disabled_one_shows_off(bool disabled, bool on, bool shown)
    {
        using var w = new InputTestWorld().WithRig();
        var owner = Scenes.FindFirst<InputController>()!;
        var o = new SceneObject("laser");
        o.SetActive(false);
        var toggle = o.Add<LaserToggleUI>();
        toggle.inputController = owner;
        toggle.bDisabled = disabled;
        toggle.button = SceneObject.CreateUI("button", o.Transform).Add<Button>();
        toggle.onImage = SceneObject.CreateUI("on", o.Transform).Add<Image>();
        toggle.offImage = SceneObject.CreateUI("off", o.Transform).Add<Image>();
        o.SetActive(true);
        // The owner starts in the opposite mode, so the click has to flip it to the value under
        // test. The handler is called directly and not through the button, which is why it also
        // works for the disabled toggle: there the laser goes on while the pill still shows off.
        owner.UseLaserMode(!on);
        toggle.OnClickHandler();
        Assert.Equal(on, owner.bUseLaser);
        Assert.Equal((shown, !shown), (toggle.onImage.Object.ActiveSelf, toggle.offImage.Object.ActiveSelf));
        Assert.Equal(!disabled, toggle.button.Interactable);
        // The step completes the destruction before the owner changes mode again; the test passes
        // if that last switch does not run into the dead toggle.
        SceneObject.Destroy(o);
        w.World.Step();
        owner.SwitchLaserMode();                                           // a destroyed toggle has left the owner
    }

    /// <summary>
    /// Covers both directions: a click on the toggle switches the pointer and stores the mode, and
    /// a switch made on the pointer itself comes back to the toggle's state and tooltip.
    /// </summary>
    [Fact]
    public void The_gaze_toggle_follows_the_pointer_and_its_click_switches_dwell_selection_live()
    {
        using var w = new InputTestWorld().WithRig();
        var pointer = GazePointer.instance!;
        var o = new SceneObject("gaze");
        o.SetActive(false);
        var toggle = o.Add<GazeToggleUI>();
        toggle.pointer = pointer;
        toggle.onTooltipText = "input.gaze.on";
        toggle.offTooltipText = "input.gaze.off";
        toggle.tooltip = SceneObject.CreateUI("tip", o.Transform).Add<Text>();
        o.SetActive(true);
        Assert.False(toggle.bState);
        toggle.OnClickHandler();
        Assert.True(pointer.useGazeSelection && toggle.bState);
        Assert.Equal(1, Prefs.GetInt(GazePointer.GazeKey));
        pointer.SwitchSelectionMode(false);
        Assert.False(toggle.bState);
        Assert.Equal(LC.TR("input.gaze.off"), toggle.tooltip.Value);
    }

    [Fact]
    public void The_device_button_grows_and_takes_its_hover_colour_under_the_pointer_and_returns()
    {
        using var w = new InputTestWorld();
        var o = SceneObject.CreateUI("device");
        var b = o.Add<DeviceButtonUI>();
        b.targetImage = o.Add<Image>();
        // With the theme off, the button uses the hover colour set here, so the expected colour is
        // known.
        b.bUseTheme = false;
        b.hoverColor = new Color(1, 0, 0, 1);
        b.hoverScale = 1.2f;
        w.World.Step();
        var entered = 0;
        b.onEnterEvent.AddListener(() => entered++);
        // The pointer handlers get null, so this test requires them to work without reading the
        // event data.
        b.OnPointerEnter(null!);
        // 70 frames are enough for the animation to finish; the exact comparison below needs it to
        // land on its target and not merely near it. On the way back, 5 frames catch it still
        // moving and 65 more complete it.
        w.World.RunFrames(70);
        Assert.Equal((1, 1.2f, new Color(1, 0, 0, 1), false), (entered, b.Transform.LocalScale.X, b.targetImage.Color, b.bAnimating));
        b.OnPointerExit(null!);
        w.World.RunFrames(5);
        Assert.True(b.bAnimating);
        w.World.RunFrames(65);
        Assert.Equal((1f, Color.White), (b.Transform.LocalScale.X, b.targetImage.Color));
    }

    [Fact]
    public void The_action_icon_restarts_on_each_show_and_disappears_about_a_second_after_the_last()
    {
        using var w = new InputTestWorld();
        var o = new SceneObject("icon");
        var text = SceneObject.CreateUI("info", o.Transform).Add<Text>();
        var icon = o.Add<ControllerActionAnimatedIcon>();
        icon.infoText = text;
        icon.SetIcon(ControllerActionAnimatedIcon.ActionIcons.SeekLeft);
        icon.SetText("-10 s");
        Assert.Equal(("seek-left", true, "-10 s"), (icon.sprite, text.Object.ActiveSelf, text.Value));
        // Three shows 20 frames apart. At the second check 90 frames have passed since the first
        // show but only 50 since the last, so the icon is still there only because each show
        // restarted it. At 70 frames after the last it is gone.
        for (var i = 0; i < 3; i++)
        {
            icon.Show();
            w.World.RunFrames(20);
        }
        Assert.True(o.ActiveSelf);
        w.World.RunFrames(30);                                            // 50 frames after the last show
        Assert.True(o.ActiveSelf);
        w.World.RunFrames(20);
        Assert.False(o.ActiveSelf);
        // An empty text hides the label's object, whereas the text set earlier made it active.
        icon.SetText("");
        Assert.False(text.Object.ActiveSelf);
    }
}
