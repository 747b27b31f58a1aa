/*
 * Checks how a layout rule becomes viewports standing on a circle around the user, and how changes
 * to them are spread over frames. The geometry tests call the view's calculations with numbers
 * that can be worked out by hand. The others apply rules and step the world, since the view
 * updates its viewport map at once but leaves moving, destroying and revealing to a queue that
 * runs a command at a time. Each test gets its own world, view and input from the constructor.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using TestSupport;
using Veyra.Browser.View;
using Veyra.Browser.WebApi;
using Veyra.Playback.Display;
using Rect = Veyra.Browser.WebApi.Rect;

namespace Veyra.Tests.Browser.View;

public sealed class WebBrowserViewTests : IDisposable
{
    private readonly World world = TestWorld.Create();
    private readonly WebBrowserView view;
    private readonly MultiMeshUiInput input;

    /// <summary>
    /// The view gets its input, material and template before the first step, so they are in place
    /// when its frame code first runs.
    /// </summary>
    public WebBrowserViewTests()
    {
        var owner = new SceneObject("browser");
        input = owner.Add<MultiMeshUiInput>();
        view = owner.Add<WebBrowserView>();
        view.browserInput = input;
        view.material = new Material(BuiltinShaders.Unlit);
        view.viewTemplate = BrowserViewportTemplate.Of(view.material);
        world.Step();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Coordinates are in the new form, left and top in page pixels. The two zeros are the old
    /// form's angles, and false marks them as not in use.
    /// </summary>
    private static Viewport Port(string id, int width, int height, int left = 0, int top = 0, int order = 0, string geometry = "curved")
        => new(id, new Coordinates(left, top, 0, 0, false), new Rect(width, height, 0, 0), geometry, order);

    /// <summary>
    /// Only the viewports differ from the default rule; its layout of 1366 x 768 at 68 degrees
    /// stays.
    /// </summary>
    private static LayoutRule Rule(params Viewport[] viewports) => LayoutRule.Default() with { viewports = [.. viewports] };

    private BrowserViewport Open(string id) => view.mViewportMap[id];

    /// <summary>
    /// Density is the layout width divided by the arc it covers at radius 4. For 68 degrees the arc
    /// is 1.1868 x 4 = 4.747 units, and 1366 / 4.747 = 287.74. At 4096 high that would be over 12
    /// units, so density becomes 4096 / 12 = 341.33 and the angle shrinks to 1366 / 341.33 / 4 =
    /// 1.0005 radians, or 57.32 degrees.
    /// </summary>
    public static TheoryData<string, int, int, float, float, float> Layouts => new()
    {
        { "the default layout", 1366, 768, 68, 287.74f, 68 },
        { "a tall layout narrows to 12 units high", 1366, 4096, 68, 341.33f, 57.32f },
        { "a wide layout keeps its field of view", 1920, 1080, 90, 305.58f, 90 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Pixel_density_and_field_of_view_of_a_layout(string name, int width, int height, float fov, float density, float shownFov)
    {
        // The name only labels the case in the test report.
        _ = name;
        view.ApplyRuleToView(Rule() with { layout = new Layout(width, height, fov) });

        Assert.Equal(density, view.CalculatePixelsPerUnit(), 0.01f);
        Assert.Equal(shownFov, view.currentRule.layout.fov_angle, 0.01f);
        Assert.Equal(1 / density, view.UnitsPerPixel, 0.0001f);
        Assert.True(height / view.CalculatePixelsPerUnit() <= 12.0001f);
    }

    [Fact]
    public void A_full_page_viewport_stands_straight_ahead_four_units_away_bent_on_that_radius()
    {
        view.ApplyRuleToView(Rule(Port("main", 1366, 768)));
        var panel = Open("main");
        var mesh = panel.meshGenerator!;

        Assert.Equal(new Vector3(0, 0, 4), panel.Transform.LocalPosition);
        // The size is the page's pixels divided by the density: 1366 / 287.74 = 4.747 and 768 /
        // 287.74 = 2.669.
        Assert.Equal((4.747f, 2.669f, 4f, true), (MathF.Round(mesh.width, 3), MathF.Round(mesh.height, 3), mesh.radius, mesh.isCurved));
    }

    /// <summary>
    /// Yaw comes from the distance between the viewport's centre and the layout's. With left 966
    /// the centre is 966 + 200 = 1166, which is 483 right of 683, and 483 / 1366 x 68 = 24.04
    /// degrees. The radius is 4 - order / 100 but not below 3, so order 250 gives 3 and order -30
    /// gives 4.3.
    /// </summary>
    public static TheoryData<string, Viewport, float, float> Placements => new()
    {
        { "right of centre", Port("v", 400, 300, left: 966), 24.04f, 4 },
        { "order 50 comes half a unit closer", Port("v", 400, 300, left: 483, order: 50), 0, 3.5f },
        { "order 250 comes at most one unit closer", Port("v", 400, 300, left: 483, order: 250), 0, 3 },
        { "order -30 goes out", Port("v", 400, 300, left: 483, order: -30), 0, 4.3f },
        { "left of centre", Port("v", 400, 300, left: 0), -24.04f, 4 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_viewport_turns_to_its_centre_on_the_circle_at_its_orders_radius(string name, Viewport viewport, float yaw, float radius)
    {
        _ = name;
        var (position, rotation) = view.PlaceOf(viewport);
        float radians = yaw * MathF.PI / 180;

        Assert.Equal(radius, view.CalcOrbitRadius(viewport.order), 0.0001f);
        Assert.Equal(MathF.Sin(radians) * radius, position.X, 0.01f);
        Assert.Equal(MathF.Cos(radians) * radius, position.Z, 0.01f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // The panel's forward axis points away from the centre of the circle, along the line from
        // the centre to the panel.
        Assert.Equal(Vector3.Normalize(new Vector3(position.X, 0, position.Z)).X, forward.X, 0.001f);
    }

    [Fact]
    public void A_larger_top_moves_a_viewport_down_and_the_middle_top_is_at_height_zero()
    {
        // With top 234 and height 300 the centre is at 234 + 150 = 384, half of 768. A further 100
        // pixels lower it by 100 / 287.74, about 0.35 units.
        Assert.Equal(0, view.PlaceOf(Port("v", 400, 300, top: 234)).Position.Y, 0.0001f);
        Assert.Equal(-100 / view.CalculatePixelsPerUnit(), view.PlaceOf(Port("v", 400, 300, top: 334)).Position.Y, 0.0001f);
        // The offset is added to the finished position, so it raises the whole circle.
        view.orbitOffset = new Vector3(0, 1.5f, 0);
        Assert.Equal(1.5f, view.PlaceOf(Port("v", 400, 300, top: 234)).Position.Y, 0.0001f);
    }

    [Fact]
    public void Old_form_coordinates_become_left_and_top_on_the_layout()
    {
        // One degree is 1366 / 68 = 20.09 pixels. Yaw 10 puts the centre at 683 + 200.9 = 883.9,
        // so left is 683.9; pitch 5 raises it to 384 - 100.4 = 283.6, so top is 133.6. Both lose
        // their fraction.
        var old = new Viewport("o", new Coordinates(0, 0, 10, 5, true), new Rect(400, 300, 0, 0), "flat", 0);
        var made = view.RecalcLayoutCoords(old);

        Assert.Equal((683, 133, true), (made.layout_coords.left, made.layout_coords.top, made.layout_coords.IsOld));
    }

    [Fact]
    public void A_new_rule_adjusts_then_destroys_then_pauses_then_reveals_one_command_a_frame()
    {
        view.ApplyRuleToView(Rule(Port("a", 400, 300), Port("b", 400, 300, left: 500)));
        // Lets the first rule's commands finish, so the count below belongs to the second rule
        // alone.
        world.RunFor(1);
        Assert.Empty(view.commandsQueue);
        var a = Open("a");
        var b = Open("b");

        view.ApplyRuleToView(Rule(Port("a", 400, 300, top: 100), Port("c", 400, 300, left: 900)));
        var c = Open("c");
        // The map and the colliders change as soon as the rule is applied: the new viewport is
        // present but shrunk to 0.001, and the dropped one takes no more input although its object
        // still lives.
        Assert.False(view.mViewportMap.ContainsKey("b"));
        Assert.Equal(0.001f, c.Transform.LocalScale.X, 0.0001f);
        Assert.Contains(c.inputCollider!, input.UIColliders);
        Assert.DoesNotContain(b.inputCollider!, input.UIColliders);
        // The four are adjusting a, destroying b, the pause and revealing c.
        Assert.Equal(4, view.commandsQueue.Count);

        world.Step();
        Assert.Equal(100, a.Data.layout_coords.top);
        Assert.True(b.IsAlive());
        world.Step();
        world.Step();
        Assert.False(b.IsAlive());
        // The pause outlasts 0.4 s and is over after 0.11 s more, which leaves only the reveal.
        world.Step(0.4f);
        Assert.Equal(2, view.commandsQueue.Count);
        world.Step(0.11f);
        Assert.Single(view.commandsQueue);
        world.Step();
        Assert.Empty(view.commandsQueue);
        world.RunFor(0.5f);
        Assert.Equal(1, c.Transform.LocalScale.X, 0.0001f);
        // The entry with the empty id is kept by the view itself; neither of the two rules listed
        // it.
        Assert.Equal(["", "a", "c"], view.currentRule.viewports!.Select(v => v.id));
    }

    [Fact]
    public void A_delay_counts_from_when_its_command_reaches_the_head()
    {
        var ran = new List<string>();
        view.AddCommandToQueue(() => ran.Add("first"), 500);
        view.AddCommandToQueue(() => ran.Add("second"), 500);

        // The first step brings the first command to the head and the second step completes its
        // 500 ms. The second command starts its own count only then, so 0.6 s later it is still
        // waiting, although it was added at the same time.
        world.Step(0.1f);
        world.Step(0.5f);
        Assert.Equal(["first"], ran);
        world.Step(0.3f);
        world.Step(0.3f);
        Assert.Equal(["first"], ran);
        world.Step(0.3f);
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void A_failing_command_is_a_warning_and_the_queue_goes_on()
    {
        using var log = new LogCapture();
        bool ran = false;
        // The exception is caught and logged with its message. Two frames are enough for both
        // commands, so the failed one is not tried again.
        view.AddCommandToQueue(() => throw new InvalidOperationException("broken"), 0);
        view.AddCommandToQueue(() => ran = true, 0);

        world.RunFrames(2);
        Assert.True(ran);
        Assert.Contains(log.Warnings, w => w.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_an_unknown_id_or_twice_does_nothing_and_the_default_empty_id_stays_in_the_rule()
    {
        using var log = new LogCapture();
        view.ApplyRuleToView(Rule(Port("a", 400, 300)));
        world.RunFor(1);
        view.CloseWebViewport("nope");
        view.CloseWebViewport("a");
        // The first call already took the viewport out of the map, so this one queues nothing and
        // the single command is the destruction of a.
        view.CloseWebViewport("a");

        Assert.Empty(log.Warnings);
        Assert.Single(view.commandsQueue);
        Assert.Equal([""], view.currentRule.viewports!.Select(v => v.id));
    }

    [Fact]
    public void An_invalid_viewport_is_a_warning_and_opens_nothing()
    {
        using var log = new LogCapture();
        // A width of 0 and a height of 5000 are both refused, but only one warning with this
        // opening is expected for the two calls.
        view.OpenWebViewport(Port("bad", 0, 300));
        view.TryOpenOrAdjustWebViewport(Port("bad2", 300, 5000));

        Assert.Empty(view.mViewportMap);
        Assert.Single(log.Warnings, w => w.StartsWith("Invalid viewport:\r\n", StringComparison.Ordinal));
    }

    [Fact]
    public void A_page_texture_replaced_while_frozen_is_ignored_until_the_freeze_ends()
    {
        view.ApplyRuleToView(Rule(Port("a", 400, 300)));
        world.RunFor(1);
        var live = new Texture2D(8, 8);
        view.UpdateMaterialTexture(live);
        Assert.Same(live, Open("a").Get<Renderer>()!.Material!.MainTexture);

        view.SuspendTextureRender();
        // A texture that arrives during the freeze is dropped, not kept for later. After the
        // freeze the material has no texture, neither the old one nor the dropped one, until the
        // next update sets it.
        view.UpdateMaterialTexture(new Texture2D(4, 4));
        Assert.Same(live, Open("a").Get<Renderer>()!.Material!.MainTexture);
        Assert.True(view.isSuspended);

        view.UnsuspendTextureRender();
        Assert.False(view.isSuspended);
        Assert.Null(Open("a").Get<Renderer>()!.Material!.MainTexture);
    }
}
