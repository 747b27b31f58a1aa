/*
 * Checks three small menu parts frame by frame at 60 frames per second: a menu that attaches to an
 * edge of a window, an icon that fills up and then calls back, and a carousel that shows one
 * element. Each case has its own world, made with the test instance and disposed after it. The
 * helpers build objects inactive where fields must be set before activation or where the starting
 * state matters.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.UI;
using TestSupport;
using Veyra.Shell;
using Veyra.UI.Binding;
using Position = Veyra.Shell.AdaptiveMenu.MenuPosition;

namespace Veyra.Tests.Shell;

/// <summary>The side menu's placement, the hold-to-confirm fill and the carousel without memory.</summary>
public sealed class MenuWidgetsTests : IDisposable
{
    const float Frame = 1f / 60;
    readonly World world = TestWorld.Create(new() { LogFile = "" });

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Stands in for the main window with fixed edge points: 4 wide and 2 high, centred at (0, 0,
    /// 5).
    /// </summary>
    sealed class FixedWindow : IVeyraWindow
    {
        public Vector3 GetMiddleLeft() => new(-2, 0, 5);
        public Vector3 GetMiddleRight() => new(2, 0, 5);
        public Vector3 GetMiddleTop() => new(0, 1, 5);
        public Vector3 GetMiddleBottom() => new(0, -1, 5);
    }

    // position, root at, rectangle at (a 200 x 100 menu at scale 0.01)
    public static TheoryData<Position, Vector3, Vector3> Placements => new()
    {
        { Position.Left, new(-2, 0, 5), new(1, 0, 0) },
        { Position.Custom, new(-2, 0, 5), new(1, 0, 0) },
        { Position.Right, new(2, 0, 5), new(-1, 0, 0) },
        { Position.Top, new(0, 1, 5), new(0, 0.5f, 0) },
        { Position.Bottom, new(0, -1, 5), new(0, -0.5f, 0) },
        { (Position)9, Vector3.Zero, Vector3.Zero },
    };

    /// <summary>
    /// The root goes to the edge point and the rectangle moves half its size back towards the
    /// window's centre: 200 x 0.01 / 2 = 1 sideways, 100 x 0.01 / 2 = 0.5 up or down. Custom is
    /// placed like Left, and a value outside the enum moves nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_side_menu_sticks_to_its_edge_of_the_main_window(Position position, Vector3 root, Vector3 rectangle)
    {
        var rootObject = new SceneObject("Menu Root");
        var rect = SceneObject.CreateUI("Menu", rootObject.Transform).RectTransform;
        rect.SizeDelta = new Vector2(200, 100);
        rect.LocalScale = new Vector3(0.01f);
        var menu = new SceneObject("Menu Behaviour").Add<AdaptiveMenu>();
        (menu.rootTransform, menu.rectTransform, menu.positionType) = (rootObject.Transform, rect, position);
        menu.SetParentWindow(new FixedWindow());

        world.Step(Frame);

        Assert.True(Vector3.Distance(root, rootObject.Transform.Position) < 1e-4f, $"root at {rootObject.Transform.Position}");
        Assert.True(Vector3.Distance(rectangle, rect.LocalPosition) < 1e-4f, $"rectangle at {rect.LocalPosition}");
    }

    VRLoadIcon Icon(float moveSense)
    {
        var o = SceneObject.CreateUI("Load Icon");
        // Canvas, image and movement limit are assigned before activation, and one frame runs
        // afterwards, so the tests start with an icon that has already been stepped once in place.
        o.SetActive(false);
        var canvas = o.Add<Canvas>();
        var fill = o.Add<Image>();
        var icon = o.Add<VRLoadIcon>();
        (icon.canvas, icon.fillImage, icon.moveSense) = (canvas, fill, moveSense);
        o.SetActive(true);
        world.Step(Frame);
        return icon;
    }

    [Fact]
    public void A_fill_of_time_0_takes_a_second_and_calls_back_once()
    {
        var icon = Icon(0.5f);
        int calls = 0;
        icon.Show(0, () => calls++);
        // At 0.9 s the fill stands near 0.9 with no call yet; by 1.1 s the second is over, the
        // call has come once and the canvas is off.
        world.RunFor(0.9f, Frame);
        Assert.Equal(0, calls);
        Assert.InRange(icon.Fill, 0.85f, 0.95f);
        world.RunFor(0.2f, Frame);
        Assert.Equal(1, calls);
        Assert.False(icon.canvas!.Enabled);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    public void Moving_the_icon_restarts_the_fill_unless_the_movement_test_is_off(float moveSense, bool restarts)
    {
        var icon = Icon(moveSense);
        int calls = 0;
        icon.Show(1, () => calls++);
        // 90 frames are 1.5 s, longer than the one second fill, so without restarts the callback
        // must have come by the end.
        for (int i = 0; i < 90; i++)
        {
            // One metre per second: a head turn.
            icon.Transform.Position += new Vector3(Frame, 0, 0);
            world.Step(Frame);
        }
        Assert.Equal(restarts ? 0 : 1, calls);
        if (restarts) Assert.Equal(0, icon.Fill);
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("disable")]
    [InlineData("show twice")]
    public void Hiding_or_disabling_gives_no_callback_and_a_second_show_restarts_the_fill(string what)
    {
        var icon = Icon(0.5f);
        var calls = new List<string>();
        icon.Show(1, () => calls.Add("first"));
        world.RunFor(0.5f, Frame);
        switch (what)
        {
            case "hide": icon.Hide(); break;
            case "disable": icon.Enabled = false; break;
            case "show twice": icon.Show(1, () => calls.Add("second")); break;
        }
        // This ends 1.3 s after the first Show, past the time its callback was due, but only 0.8 s
        // after a second Show. The next 0.5 s take the second fill to 1.3 s, so only then may its
        // callback have run.
        world.RunFor(0.8f, Frame);
        Assert.Empty(calls);
        world.RunFor(0.5f, Frame);
        Assert.Equal(what == "show twice" ? ["second"] : [], calls);
    }

    static CarouselElement Element(int i)
    {
        var o = new SceneObject($"Element {i}");
        // Elements start inactive, so one that is active later was switched on by the carousel.
        o.SetActive(false);
        return o.Add<CarouselElement>();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(-4, 0)]
    public void The_simple_carousel_clamps_the_id_to_its_elements(int id, int shown)
    {
        var carousel = new SceneObject("Carousel").Add<AnimatedCarousel>();
        carousel.carouselElements = [Element(0), Element(1), Element(2)];

        carousel.ShowElement(id);
        world.RunFor(1, Frame);

        Assert.Equal(shown, Array.FindIndex(carousel.carouselElements, e => e!.Object.ActiveSelf));
        // FindIndex gives only the first active element; this makes sure that there is no other.
        Assert.Single(carousel.carouselElements, e => e!.Object.ActiveSelf);
    }

    [Fact]
    public void The_simple_carousel_without_elements_does_nothing()
    {
        var carousel = new SceneObject("Carousel").Add<AnimatedCarousel>();
        // No elements were ever assigned, so this covers the carousel in the state it has right
        // after being added.
        Assert.Null(Record.Exception(() => carousel.ShowElement(0)));
    }
}
