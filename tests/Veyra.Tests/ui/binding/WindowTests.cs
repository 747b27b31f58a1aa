/*
 * Exercises the binding-side windows, list popups, hover button, modal fade and gaze pointer
 * against a headless world. Each test opens its world first, builds scene objects in it, drives
 * them by calling handlers directly or by toggling activity, and reads the outcome from bound
 * properties or a log. Private subclasses expose protected state of the contexts under test.
 * Popups are wired while their object is inactive, because activation fills and sizes them. Where
 * a result depends on the engine's frame work, such as destruction, the test runs world.Step()
 * before asserting.
 */
using System.Numerics;
using Stage.Core;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Widgets;
using Veyra.Input;
using Veyra.UI.Binding;

namespace Veyra.Tests.UI.Binding;

public class WindowTests
{
    /// <summary>
    /// Logs before calling the base, so the order of the log shows both that a hide went through
    /// this override and that the visible flag changed only afterwards.
    /// </summary>
    private sealed class Window : HideableUIWindowContext
    {
        public readonly List<string> log = new();
        public override void Hide()
        {
            log.Add("own hide");
            base.Hide();
        }
    }

    private sealed class Choice : ListElementContext { }
    private sealed class OtherChoice : ListElementContext { }

    /// <summary>
    /// Stands in for a concrete popup: the base calls the overrides, which take their answers from
    /// rows and selected. Both fields, and Ready(), must come before the activation that should use
    /// them, since the base does nothing while Inited is false.
    /// </summary>
    private sealed class Popup : ListUIPanelContext<Choice>
    {
        public int rows, selected;
        public readonly List<Choice> applied = new();
        public void Ready() => Inited = true;
        public ListProperty List => list;
        public float Height => layout!.PreferredHeight;
        protected override void SetSelectedItemIndex() => selectedItemIndex = selected;
        protected override void AddItems()
        {
            // Refilling starts from an empty list, so activating the popup again doesn't append a
            // second set of rows.
            list.Clear();
            for (var i = 0; i < rows; i++) list.Add(new Choice());
        }
        protected override void ChangeSelection(Choice item) => applied.Add(item);
    }

    /// <summary>
    /// The second Show adds a "show" line but no "visible" line: the property reports changes only,
    /// while the event is raised per call. OnPointerExit ends in the overridden Hide, and its null
    /// argument works only while the handler doesn't read the event data.
    /// </summary>
    [Fact]
    public void Show_and_hide_set_the_visible_flag_first_and_raise_their_events_on_every_call()
    {
        using var world = TestWorld.Create();
        var window = new SceneObject("w").Add<Window>();
        var visible = (BoolProperty)window.GetProperty(100)!;
        var log = window.log;
        visible.OnValueChanged += () => log.Add($"visible {visible.value}");
        window.OnShow += () => log.Add($"show, visible {window.IsVisible()}");
        window.OnHide += () => log.Add($"hide, visible {window.IsVisible()}");

        window.Show();
        window.Show();
        window.OnPointerExit(null!);

        Assert.Equal(["visible True", "show, visible True", "show, visible True", "own hide", "visible False", "hide, visible False"], log);
    }

    /// <summary>
    /// Deactivating a hovered button brings no pointer exit, so the hover flag has to be cleared by
    /// the button itself. The enter count staying at 1 shows that reactivation isn't taken for a
    /// new hover.
    /// </summary>
    [Fact]
    public void A_hover_button_disabled_while_hovered_comes_back_without_hover()
    {
        using var world = TestWorld.Create();
        var button = new SceneObject("b").Add<HoverUIButtonContext>();
        var hover = (BoolProperty)button.GetProperty(100)!;
        var entered = 0;
        button.OnEnter.AddListener(() => entered++);

        button.OnPointerEnter(null!);
        Assert.True(hover.value);
        button.Object.SetActive(false);
        button.Object.SetActive(true);

        Assert.False(hover.value);
        Assert.Equal(1, entered);
    }

    /// <summary>
    /// Heights follow 40 per row plus 32, capped at 290: 3 rows give 152, 5 give 232, and 10 would
    /// need 432, so they get 290 and scroll. Positions agree with 1 - s/n * (1 + 1/n) for row s of
    /// n: row 3 of 5 gives 1 - 0.6 * 1.2 = 0.28, row 9 of 10 gives 1 - 0.9 * 1.1 = 0.01. A
    /// selection of -1 means none and stays at the top.
    /// </summary>
    public static TheoryData<int, int, float, bool, float> Popups => new()
    {
        // rows, selected row, preferred height, scrolls, scroll position (1 = top)
        { 3, 0, 152, false, 1 },
        { 10, 0, 290, true, 1 },
        { 10, 9, 290, true, 0.01f },
        { 4, 3, 272 - 80, false, 0.0625f },
        { 5, 3, 232, false, 0.28f },
        { 10, -1, 290, true, 1 },
    };

    [Theory, MemberData(nameof(Popups))]
    public void A_list_popup_sizes_itself_to_its_rows_and_scrolls_to_the_current_choice(int rows, int selected, float height, bool scrolls, float position)
    {
        using var world = TestWorld.Create();
        var o = SceneObject.CreateUI("popup");
        o.SetActive(false);
        var scroll = o.Add<ScrollRect>();
        var popup = o.Add<Popup>();
        popup.layout = o.Add<LayoutElement>();
        popup.scrollRect = scroll;
        popup.rows = rows;
        popup.selected = selected;
        popup.Ready();

        o.SetActive(true);

        Assert.Equal(height, popup.Height);
        Assert.Equal(scrolls, scroll.Enabled);
        // Checks the static calculation alone; this scroll view has no content, so its real
        // position is left to the next test.
        Assert.Equal(position, ListUIPanelContext<Choice>.ScrollPositionFor(selected, rows), 3);
    }

    /// <summary>
    /// The content is 432 high, as ten rows need, in a view of 290, so there are 142 units to
    /// scroll. The view starts at 0.5, which neither case expects, so a popup that never moved it
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(9, 0.01f)]
    public void A_list_popup_scrolls_its_view_so_that_the_first_row_shows_at_the_top(int selected, float position)
    {
        using var world = TestWorld.Create();
        var root = SceneObject.CreateUI("popup");
        root.SetActive(false);
        root.RectTransform.SizeDelta = new Vector2(200, 290);
        var content = SceneObject.CreateUI("content", root.Transform).RectTransform;
        content.SizeDelta = new Vector2(200, 432);
        var scroll = root.Add<ScrollRect>();
        scroll.Content = content;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.VerticalNormalizedPosition = 0.5f;
        var popup = root.Add<Popup>();
        popup.layout = root.Add<LayoutElement>();
        popup.scrollRect = scroll;
        popup.rows = 10;
        popup.selected = selected;
        popup.Ready();

        root.SetActive(true);
        world.Step();

        Assert.Equal(position, scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// The popup is first added to an active object, then switched off, made ready and switched on,
    /// which fills two rows. The foreign row is appended behind them, so index 0 is still a Choice.
    /// Selecting the foreign row and deselecting the first must both go unreported, leaving one
    /// entry from the click.
    /// </summary>
    [Fact]
    public void A_list_popup_applies_only_selections_of_its_own_row_class_and_stays_inert_until_ready()
    {
        using var world = TestWorld.Create();
        var o = SceneObject.CreateUI("popup");
        var popup = o.Add<Popup>();
        popup.rows = 2;
        Assert.Equal(0, popup.List.count);                    // not ready: enabling did nothing

        o.SetActive(false);
        popup.Ready();
        o.SetActive(true);
        var chosen = new List<Choice>();
        popup.OnSelectionChanged += chosen.Add;
        var other = new OtherChoice();
        popup.List.Add(other);
        other.selected = true;
        var first = (Choice)popup.List[0]!;
        first.Click();
        first.selected = false;

        Assert.Equal([first], popup.applied);
        Assert.Equal([first], chosen);
    }

    /// <summary>
    /// A 2 by 2 window centred on its parent has its edges one unit from the origin, with y
    /// pointing up. The log fixes the order: the hide event comes before deactivation, the show
    /// event after activation. With the parent inactive, IsVisible is false although the window's
    /// own active flag is true.
    /// </summary>
    [Fact]
    public void The_older_window_base_shows_by_activating_and_reports_its_edge_midpoints()
    {
        using var world = TestWorld.Create();
        var parent = SceneObject.CreateUI("parent");
        var o = SceneObject.CreateUI("window", parent.Transform);
        o.RectTransform.SizeDelta = new Vector2(2, 2);
        var window = o.Add<UIWindow>();
        var log = new List<string>();
        window.OnShowEvent.AddListener(() => log.Add($"shown, active {o.ActiveSelf}"));
        window.OnHideEvent.AddListener(() => log.Add($"hiding, active {o.ActiveSelf}"));

        Assert.Equal(new Vector3(-1, 0, 0), window.GetMiddleLeft());
        Assert.Equal(new Vector3(0, 1, 0), window.GetMiddleTop());
        Assert.Equal(new Vector3(1, 0, 0), window.GetMiddleRight());
        Assert.Equal(new Vector3(0, -1, 0), window.GetMiddleBottom());
        window.Hide();
        Assert.False(o.ActiveSelf);
        parent.SetActive(false);
        window.Show();

        Assert.Equal(["hiding, active True", "shown, active True"], log);
        Assert.True(o.ActiveSelf);
        Assert.False(window.IsVisible());
    }

    /// <summary>
    /// The canvas group is created on the first OnFadeEnable, not with the window. Calling it twice
    /// must reuse that group, or GetAll would find two.
    /// </summary>
    [Fact]
    public void A_fadeable_window_is_blocked_while_a_modal_has_the_focus()
    {
        using var world = TestWorld.Create();
        var o = SceneObject.CreateUI("window");
        var window = o.Add<UIWindowFadeable>();
        Assert.Null(o.Get<CanvasGroup>());

        window.OnFadeEnable();
        window.OnFadeEnable();
        Assert.False(o.Get<CanvasGroup>()!.Interactable);
        window.OnFadeDisable();

        Assert.True(o.Get<CanvasGroup>()!.Interactable);
        Assert.Single(o.GetAll<CanvasGroup>());
    }

    /// <summary>
    /// The instance is static and so reachable from other tests; the first helper is therefore
    /// destroyed here, with a step for the destruction to run.
    /// </summary>
    [Fact]
    public void A_second_window_helper_destroys_its_own_object()
    {
        using var world = TestWorld.Create();
        var first = new SceneObject("first").Add<AppWindowHelper>();
        var second = new SceneObject("second").Add<AppWindowHelper>();
        world.Step();

        Assert.True(second.Object.IsDestroyed);
        Assert.Same(first, AppWindowHelper.instance);
        SceneObject.Destroy(first.Object);
        world.Step();
    }

    /// <summary>
    /// The control exists before any pointer does, so the first check allows a step. The second
    /// switch has to reach the flag within the call. Destroying the pointer must also clear its
    /// static instance.
    /// </summary>
    [Fact]
    public void A_gaze_only_control_follows_the_pointers_selection_mode()
    {
        using var world = TestWorld.Create();
        var control = new SceneObject("drag button").Add<TestHideDragButton>();
        var visible = (BoolProperty)control.GetProperty(0)!;
        var pointer = new SceneObject("pointer").Add<GazePointer>();
        pointer.SwitchSelectionMode(true);
        world.Step();
        Assert.True(visible.value);

        pointer.SwitchSelectionMode(false);
        Assert.False(visible.value);
        SceneObject.Destroy(control.Object);
        SceneObject.Destroy(pointer.Object);
        world.Step();
        Assert.Null(GazePointer.instance);
    }
}
