/*
 * Drives the carousel by screen number and compares the active screens, the stored number and the
 * events raised. Build makes a lobby and a hub in the current world and connects the recording
 * lists to them, so it has to run again after the world is replaced. Screen changes are animated
 * in world time: tests call Settle before checking an end state, and skip it to check what holds
 * in the middle of a change.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using TestSupport;
using Veyra.Session;
using Veyra.Shell;
using Veyra.UI.Binding;
using Veyra.UI.Theme;

namespace Veyra.Tests.Shell;

/// <summary>The lobby's screens carousel, its tab toggles and the hub's main window, on the lobby as the main scene builds it.</summary>
public sealed class CarouselTests : IDisposable
{
    const float Frame = 1f / 60;
    /// <summary>
    /// Outlives a single world, so values saved in one can be read by the next.
    /// </summary>
    readonly TempFolder data = new();
    World world;
    Lobby lobby = null!;
    UIController hub = null!;
    readonly List<int> selections = [];
    readonly List<IVeyraWindow> mainWindows = [];

    public CarouselTests()
    {
        world = TestWorld.Create(new() { LogFile = "", DataPath = data.Path });
        Build();
    }

    /// <summary>
    /// The hub gets its listener before the carousel gets the hub, so the first window change is
    /// recorded too. The lists are not cleared here; a second build adds to them.
    /// </summary>
    void Build()
    {
        lobby = SceneObject.Instantiate(Lobby.Template).Get<Lobby>()!;
        var o = new SceneObject("UI");
        o.SetActive(false);
        hub = o.Add<UIController>();
        o.SetActive(true);
        hub.OnMainWindowChange += mainWindows.Add;
        Carousel.uiController = hub;
        Carousel.onSelectionChanged.AddListener(selections.Add);
    }

    /// <summary>
    /// The world goes first because the folder holds its data.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        data.Dispose();
    }

    CarouselWrapper Carousel => lobby.carousel!;

    /// <summary>The screen shown and what is stored, as "shown N, stored M".</summary>
    string State()
    {
        // Empty slots are skipped. Two numbers, as in "shown 0,1", mean that a change is still
        // running; a stored -1 means that nothing was stored.
        var shown = Enumerable.Range(0, Carousel.carouselElements.Length)
            .Where(i => Carousel.carouselElements[i] is { } e && e.Object.ActiveSelf).ToList();
        return $"shown {string.Join(",", shown)}, stored {Prefs.GetInt(CarouselWrapper.LastScreenKey, -1)}";
    }

    /// <summary>
    /// Long enough for a running change and one waiting behind it to finish.
    /// </summary>
    void Settle() => world.RunFor(1.5f, Frame);

    /// <summary>
    /// The slots are 0 to 5 and slot 4 is empty, so 4 leads to 0. With -1 and 6 the carousel stays
    /// on 3 and raises nothing.
    /// </summary>
    [Theory]
    [InlineData(2, "shown 2, stored 2", 2)]
    [InlineData(4, "shown 0, stored 0", 0)]
    [InlineData(5, "shown 5, stored 5", 5)]
    [InlineData(-1, "shown 3, stored 3", null)]
    [InlineData(6, "shown 3, stored 3", null)]
    public void Selecting_a_screen_shows_and_stores_it_an_empty_slot_means_0_and_an_id_out_of_range_nothing(int id, string state, int? raised)
    {
        lobby.Activate(3);
        Settle();
        // Drops the event of the starting screen, so only the tested selection counts.
        selections.Clear();

        Carousel.SelectScreen(id, true);
        Settle();

        Assert.Equal(state, State());
        Assert.Equal(raised is { } r ? [r] : [], selections);
    }

    [Fact]
    public void A_click_during_an_animation_is_dropped_and_a_request_from_code_waits_for_its_end_the_last_one_winning()
    {
        lobby.Activate(0);
        Carousel.SelectScreen(1, true);
        Assert.True(Carousel.IsBusy);

        // The change to 1 is running, so this 2 is dropped. The 3 requested through the lobby
        // waits, then 5 replaces it, which leaves 0, 1, 5 as the selections. The number 1 is
        // stored already while both screens are visible.
        Carousel.SelectScreen(2, true);
        lobby.Activate(3);
        lobby.Activate(5);
        Assert.Equal("shown 0,1, stored 1", State());

        Settle();
        Assert.Equal("shown 5, stored 5", State());
        Assert.Equal([0, 1, 5], selections);
    }

    /// <summary>
    /// Only 0, 1 and 2 are places to return to; 3 and 5 are passed over. After 0, 2, 3, 5 closing
    /// leads to 2, and after 0, 5 it leads to the starting 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 }, 0)]
    [InlineData(new[] { 1, 5 }, 1)]
    [InlineData(new[] { 2, 3, 5 }, 2)]
    [InlineData(new[] { 1, 0, 3 }, 0)]
    public void Closing_a_screen_returns_to_the_last_of_the_browser_library_and_desktop(int[] shown, int back)
    {
        lobby.Activate(0);
        foreach (var id in shown)
        {
            Carousel.SelectScreen(id, true);
            Settle();
        }

        Carousel.CloseElement();
        Settle();

        Assert.Equal($"shown {back}, stored {back}", State());
    }

    [Fact]
    public void A_restart_opens_the_stored_screen_without_animation()
    {
        lobby.Activate(0);
        Carousel.SelectScreen(5, true);
        Settle();
        // Saved before the world ends; the next world uses the same folder and finds the stored 5
        // there.
        Prefs.Save();
        world.Dispose();

        world = TestWorld.Create(new() { LogFile = "", DataPath = data.Path });
        Build();
        Assert.Equal(5, lobby.GetLastScreen());
        // Without a number the lobby opens the stored screen. No time passes before the checks, so
        // an animation would show up as busy.
        lobby.Activate();

        Assert.False(Carousel.IsBusy);
        Assert.Equal("shown 5, stored 5", State());
    }

    [Fact]
    public void The_shown_screen_becomes_the_hubs_main_window()
    {
        lobby.Activate(1);
        Settle();
        Carousel.SelectScreen(3, true);

        // Checked without settling: the hub gets the new window as soon as the change begins, not
        // when it ends.
        Assert.Equal([Carousel.carouselElements[1]!.window!.Get<UIWindow>(), Carousel.carouselElements[3]!.window!.Get<UIWindow>()], mainWindows.Cast<UIWindow>());
        Assert.Same(mainWindows[^1], hub.mainWindow);
    }

    [Fact]
    public void The_tab_toggles_mirror_the_carousel_without_calling_it_back_and_a_tab_click_selects_its_screen()
    {
        var tabs = lobby.exclusiveUi[0].Get<ScreensCarouselUI>()!;
        lobby.Activate(2);
        Settle();
        // The null belongs to the empty slot 4. The single selection below shows that updating the
        // toggles did not select a screen again.
        Assert.Equal([false, false, true, false, null, false], tabs.toggles.Select(t => t?.IsOn));
        Assert.Equal([2], selections);

        tabs.toggles[5]!.IsOn = true;
        Settle();
        Assert.Equal("shown 5, stored 5", State());
        Assert.Equal([2, 5], selections);
    }

    [Fact]
    public void A_tab_button_keeps_its_normal_colour_under_the_pointer_after_a_theme()
    {
        var tab = lobby.exclusiveUi[0].GetInChildren<MainMenuButtonUI>(true)!;
        lobby.Activate(3);
        Settle();
        // The three colours differ, so the check can tell the normal colour from the hover and
        // selection ones.
        var theme = new ColorTheme { windowBackColor = new(0.1f, 0.2f, 0.3f), hoverColor = new(0.9f, 0, 0), selectionColor = new(0, 0.9f, 0) };
        tab.ApplyTheme(theme);

        tab.OnPointerEnter(null!);

        Assert.Equal(theme.windowBackColor, tab.targetImage!.Color);
    }

    [Fact]
    public void A_theme_that_changes_while_a_tab_eases_is_the_look_it_ends_in()
    {
        var tabs = lobby.exclusiveUi[0].TabButtons();
        var site = new ColorTheme { windowBackColor = new(0.1f, 0.3f, 0.1f), selectionColor = new(0, 0.9f, 0.4f) };
        var user = new ColorTheme { windowBackColor = new(0.1f, 0.1f, 0.1f), selectionColor = new(0.95f, 0.75f, 0) };
        foreach (var tab in tabs.Values) tab.ApplyTheme(site);
        lobby.Activate(0);
        Settle();

        Carousel.SelectScreen(2, true);
        // One step puts the tabs in the middle of easing. The theme applied next must decide the
        // final colours, so targets fixed when the easing began would fail here.
        world.Step();
        foreach (var tab in tabs.Values) tab.ApplyTheme(user);
        Settle();

        Assert.Equal((user.selectionColor, user.windowBackColor), (tabs[2].targetImage!.Color, tabs[0].targetImage!.Color));
    }

    [Fact]
    public void A_selected_tab_eases_to_its_selected_look_and_cannot_be_clicked_off()
    {
        var tabs = lobby.exclusiveUi[0].TabButtons();
        var theme = new ColorTheme { windowBackColor = new(0.1f, 0.2f, 0.3f), selectionColor = new(0, 0.9f, 0) };
        foreach (var tab in tabs.Values) tab.ApplyTheme(theme);
        lobby.Activate(0);
        Settle();
        Carousel.SelectScreen(2, true);
        Settle();

        var (selected, other) = (tabs[2], tabs[0]);
        // The selected tab's toggle is disabled, so a click cannot turn it off; the tab left
        // behind becomes clickable again.
        Assert.Equal((false, true), (selected.toggle!.Enabled, other.toggle!.Enabled));
        Assert.Equal((theme.selectionColor, selected.selectedScale), (selected.targetImage!.Color, selected.targetImage.RectTransform.LocalScale.X));
        Assert.Equal((theme.windowBackColor, other.normalScale), (other.targetImage!.Color, other.targetImage.RectTransform.LocalScale.X));
    }

    [Fact]
    public void A_window_hosted_in_a_screen_takes_the_place_of_its_plain_panel_and_becomes_the_main_window()
    {
        var hosted = SceneObject.Instantiate(new ObjectTemplate("Hosting Lobby", (b, parent) =>
        {
            var root = b.Instantiate(Lobby.Template, parent);
            var screen = root.Get<Lobby>()!.carousel!.carouselElements[2]!;
            Lobby.HostWindow(b, screen, new ObjectTemplate("Desktop Window", (b2, p2) => b2.WorldCanvas("Desktop Window", new(800, 450), 0.008f, p2)));
            return root;
        })).Get<Lobby>()!;
        var screen = hosted.carousel!.carouselElements[2]!;
        // This is a second lobby that Build did not connect, so it needs the hub before it is
        // activated for the hub to learn of its window.
        hosted.carousel.uiController = hub;

        hosted.Activate(2);

        Assert.Equal("Desktop Window", screen.window!.Name);
        // The plain panel stays as the first child but inactive; the hosted window is the second.
        Assert.Equal([false, true], screen.Transform.Children.Select(c => c.Object.ActiveSelf));
        Assert.Same(screen.window.Get<UIWindow>(), hub.mainWindow);
    }

    [Fact]
    public void Hiding_the_lobby_keeps_its_own_objects_as_they_were()
    {
        lobby.Activate(0);
        lobby.Deactivate();
        // ActiveSelf is an object's own flag: hiding the lobby leaves that of its exclusive UI
        // true, and only the separate call below clears it.
        Assert.Equal((false, true), (lobby.Object.ActiveSelf, lobby.exclusiveUi[0].ActiveSelf));

        lobby.DeactivateExclusiveUiOnly();
        Assert.False(lobby.exclusiveUi[0].ActiveSelf);
    }
}

/// <summary>
/// Numbers the toggles before dropping the empty ones, so keys stay screen numbers: with slot 4
/// empty, the last tab has key 5 and not 4.
/// </summary>
static class TabLookup
{
    /// <summary>The tab buttons by screen number.</summary>
    public static Dictionary<int, MainMenuButtonUI> TabButtons(this SceneObject tabs) =>
        tabs.Get<ScreensCarouselUI>()!.toggles.Select((t, i) => (t, i)).Where(x => x.t != null)
            .ToDictionary(x => x.i, x => x.t!.Object.Get<MainMenuButtonUI>()!);
}
