/*
 * Checks which tag the page's viewports carry while the user looks at them, since the tag says
 * whether the gaze cursor may select, is hidden or does neither. In forced mode, where a page
 * starts, resting the cursor on a spot decides. Once the page announces an element under the gaze,
 * the announcements decide instead, until another page has loaded. The tests aim a ray with
 * LookAt, pass time with Step and read the tags; the constructor leaves the cursor already resting
 * on the left viewport.
 */
using System.Numerics;
using Stage.Core;
using Veyra.Browser.View;
using Veyra.Input;
using Veyra.Playback.Display;
using Veyra.Tests.Browser.Render;

namespace Veyra.Tests.Browser.View;

/// <summary>Dwell on pages with head gaze: the cursor's rest in forced mode, and the page's own gaze targets.</summary>
public sealed class WebGazeControllerTests : IDisposable
{
    /// <summary>
    /// Time passes in fixed frames, so the waits are the same on any machine; 0.3 s is 18 frames.
    /// </summary>
    private const float Frame = 1f / 60;
    private readonly BrowserOnFakeEngine browser = new();
    private readonly WebGazeController gaze;
    private readonly GazePointer pointer;
    private readonly Transform ray;
    private readonly CurvedMeshGenerator left, right;

    public WebGazeControllerTests()
    {
        gaze = browser.Model.Get<WebGazeController>()!;
        pointer = new SceneObject("gaze").Add<GazePointer>();
        pointer.SwitchSelectionMode(true);
        ray = new SceneObject("ray").Transform;
        // The input takes its ray from this transform, so turning it moves the cursor without a
        // headset.
        browser.Model.Get<MultiMeshUiInput>()!.customRayTransform = ray;
        browser.Visit(browser.Page(), """
            <meta name="dozadoz-api" content="version=116">
            <meta name="dozadoz-viewport" content="id=left, width=683, height=768, left=0, top=0, geometry=flat">
            <meta name="dozadoz-viewport" content="id=right, width=683, height=768, left=683, top=0, layout_left=683, geometry=flat">
            """);
        browser.Model.InputEnabled = true;
        left = browser.View.mViewportMap["left"].meshGenerator!;
        right = browser.View.mViewportMap["right"].meshGenerator!;
        // One second is well past the 0.3 s rest, so tests begin with the page selectable and the
        // rest spot at (300, 400).
        LookAt(left, 300, 400);
        browser.World.RunFor(1f, Frame);
    }

    public void Dispose() => browser.Dispose();

    // Points the ray at a spot of the page texture, in its pixels, on one of the viewports (each shows half the page).
    private void LookAt(CurvedMeshGenerator viewport, float x, float y)
    {
        // Turns page pixels into fractions of the viewport. For x = 1000 on the right half, 1000 /
        // 1366 = 0.732 and (0.732 - 0.5) / 0.5 = 0.464. A spot on the other half would fall
        // outside 0 to 1.
        float u = (x / 1366f - viewport.uvRect.X) / viewport.uvRect.Width;
        float v = (y / 768f - viewport.uvRect.Y) / viewport.uvRect.Height;
        var target = viewport.GetWorlPosition(new Vector2(u, v));
        ray.Position = Vector3.Zero;
        ray.LookAt(target);
    }

    /// <summary>
    /// Duplicates are removed, so a single value means that both viewports carry the same tag.
    /// </summary>
    private string[] Tags => browser.View.mViewportMap.Values.Select(v => v.Object.Tag).Distinct().ToArray();

    private void Step(float seconds = Frame) => browser.World.RunFor(seconds, Frame);

    [Fact]
    public void Resting_on_a_spot_for_0_3_s_makes_the_page_selectable_and_a_move_of_71_pixels_takes_it_back()
    {
        Assert.Equal([WebGazeController.selectableTag], Tags);

        // From 300 to 371 is 71 pixels, just over the limit, so the tag is lost and a new rest
        // begins. It is not complete after 0.25 s and is after a further 0.1 s.
        LookAt(left, 371, 400);
        Step();
        Assert.Equal([WebGazeController.defaultTag], Tags);
        Step(0.25f);
        Assert.Equal([WebGazeController.defaultTag], Tags);
        Step(0.1f);
        Assert.Equal([WebGazeController.selectableTag], Tags);
    }

    /// <summary>
    /// The distance is measured in a straight line and must be more than 70. A move of (42, 56) is
    /// exactly 70 and stays; (50, 50) is about 70.7 and leaves, though neither part is large.
    /// </summary>
    public static TheoryData<float, float, bool> Moves => new()
    {
        { 70, 0, false }, { 42, 56, false }, { 0, -70, false }, { 71, 0, true }, { 50, 50, true },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Only_a_move_of_more_than_70_pixels_leaves_the_rest_spot(float dx, float dy, bool leaves)
        => Assert.Equal(leaves, WebGazeController.LeavesRestSpot(new Vector2(300, 400), new Vector2(300 + dx, 400 + dy)));

    [Fact]
    public void A_small_move_keeps_the_page_selectable()
    {
        LookAt(left, 369, 400);
        Step(0.1f);

        Assert.Equal([WebGazeController.selectableTag], Tags);
    }

    [Fact]
    public void With_dwell_selection_off_resting_hides_the_cursor_instead()
    {
        // The cursor moves 200 pixels, so the rest starts again under the changed mode.
        pointer.SwitchSelectionMode(false);
        LookAt(left, 500, 400);
        Step(0.4f);

        Assert.Equal([WebGazeController.hideTag], Tags);
    }

    [Fact]
    public void With_the_laser_in_use_the_viewports_stay_untagged()
    {
        var laser = new SceneObject("laser");
        // The object is made inactive before its components are added, so their frame code does
        // not interfere with the values set here.
        laser.SetActive(false);
        var controller = laser.Add<InputController>();
        var mouse = laser.Add<MouseInputController>();
        mouse.canUseLaser = true;
        controller.selectedController = mouse;
        controller.UseLaserMode(true);
        gaze.inputController = controller;
        // Makes sure that the laser really counts as in use; otherwise the result below would
        // prove nothing.
        Assert.True(controller.IsLaserInUse);

        LookAt(left, 500, 400);
        Step(0.5f);

        Assert.Equal([WebGazeController.defaultTag], Tags);
    }

    [Fact]
    public void A_click_hides_the_cursor_until_the_next_move()
    {
        // The release is held for one frame only. The 0.5 s that follow are longer than a full
        // rest, yet the cursor stays hidden, because only a move ends this state.
        pointer.bUp = true;
        Step();
        pointer.bUp = false;
        Step(0.5f);
        Assert.Equal([WebGazeController.hideTag], Tags);

        LookAt(left, 450, 400);
        Step();
        Assert.Equal([WebGazeController.defaultTag], Tags);
    }

    [Fact]
    public void A_page_announcement_ends_forced_mode_and_selects_the_viewport_under_the_cursor_after_a_pause()
    {
        LookAt(right, 1000, 400);
        Step();
        // Goes through the engine's message to the page, so the route from script to controller is
        // tested too. The first announcement waits about 0.1 s before it selects, and only on the
        // viewport that the ray hits.
        browser.Engine.Report("GazeOver", "button-a");
        Step();
        Assert.False(gaze.useForceGazeInput);
        Assert.Equal(WebGazeController.defaultTag, right.Object.Tag);
        Step(0.1f);
        Assert.Equal(WebGazeController.selectableTag, right.Object.Tag);
        Assert.Equal(WebGazeController.defaultTag, left.Object.Tag);

        browser.Engine.Report("GazeOut", "");
        Step();
        Assert.Equal(WebGazeController.defaultTag, right.Object.Tag);

        // The same element announced again is selected at the next frame, without the pause.
        browser.Engine.Report("GazeOver", "button-a");
        Step();
        Assert.Equal(WebGazeController.selectableTag, right.Object.Tag);

        // A finished page load goes back to forced mode, since the new page has not announced
        // anything yet.
        browser.Complete(browser.Page());
        Assert.True(gaze.useForceGazeInput);
    }

    [Fact]
    public void A_second_element_announced_0_05_s_after_the_first_cancels_its_wait_and_waits_its_own()
    {
        LookAt(right, 1000, 400);
        Step();
        // At 0.12 s after the first call its own pause would be over, but the viewport is still
        // untagged because the second call replaced it. Only 0.12 s after the second call is it
        // selected.
        gaze.WebElementOverHandler("a");
        Step(0.05f);
        gaze.WebElementOverHandler("b");
        Step(0.07f);
        Assert.Equal(WebGazeController.defaultTag, right.Object.Tag);
        Step(0.05f);
        Assert.Equal(WebGazeController.selectableTag, right.Object.Tag);
    }

    [Fact]
    public void An_announcement_while_the_ray_hits_nothing_still_ends_forced_mode_and_selects_nothing()
    {
        // The viewports stand ahead on the positive Z side, so a ray along negative Z misses both.
        ray.LookAt(new Vector3(0, 0, -10));
        Step();
        gaze.WebElementOverHandler("a");
        Step(0.2f);

        Assert.False(gaze.useForceGazeInput);
        Assert.Null(gaze.mGazeTarget);
        Assert.Equal([WebGazeController.defaultTag], Tags);
    }
}
