/*
 * Exercises the fading of a room settings window and the rules of the main room window that opens
 * it. A test world is created first, then the scene objects, and time advances only through
 * explicit steps of 0.01 s, so fade lengths can be counted in frames. The CanvasGroup's alpha is
 * the measured value, while IsVisible tells the window's own state. Button states are read
 * straight from the window's observable values.
 */
using Stage.Core;
using Stage.UI;
using TestSupport;
using Veyra.Shell.MainRoom;
using Veyra.UI.Widgets;

namespace Veyra.Tests.Shell;

public sealed class MainRoomWindowTests
{
    const float Frame = 0.01f;

    /// <summary>
    /// The default delay of 1000 lies far beyond the few seconds a test runs, so the window does
    /// not hide itself for want of a pointer; only a test of that grace time passes a short one.
    /// </summary>
    static (MainRoomSettingsUIWindow Window, CanvasGroup Group) Settings(float alpha, float delay = 1000)
    {
        var o = SceneObject.CreateUI("quick settings");
        var group = o.Add<CanvasGroup>();
        group.Alpha = alpha;
        var window = o.Add<MainRoomSettingsUIWindow>();
        window.delay = delay;
        return (window, group);
    }

    /// <summary>Frames of game time until the alpha reaches the target.</summary>
    static int FramesUntil(Stage.Hosting.World world, CanvasGroup group, float target)
    {
        int frames = 0;
        // The comparison is exact, so a fade has to land on the target itself and not merely near
        // it. A fade that never arrives ends the loop at 1000 frames, which fails the callers'
        // ranges instead of hanging.
        while (group.Alpha != target && frames < 1000)
        {
            world.Step(Frame);
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// From 0 the whole second is left, which is 100 frames of 0.01 s. From 0.95 only 0.05 s would
    /// be left, so the floor of 0.1 s applies and gives 10 frames.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(0.95f, 10)]
    public void A_fade_in_takes_the_hide_delay_times_what_is_left_but_at_least_a_tenth(float start, int frames)
    {
        using var world = TestWorld.Create();
        var (window, group) = Settings(start);

        window.Show();

        Assert.True(window.IsVisible());
        Assert.InRange(FramesUntil(world, group, 1), frames, frames + 2);
        Assert.Equal(1, group.Transform.LocalScale.X);
    }

    [Fact]
    public void A_hide_below_a_tenth_is_at_once_and_a_hide_from_full_slows_then_speeds_up()
    {
        using var world = TestWorld.Create();
        var (faint, faintGroup) = Settings(0.05f);
        faint.Show();
        // Set after Show and without a step between, so that Hide starts from exactly 0.05, below
        // the tenth at which it skips the fade.
        faintGroup.Alpha = 0.05f;
        faint.Hide();
        Assert.Equal((false, 0f), (faint.IsVisible(), faintGroup.Alpha));

        var (full, group) = Settings(1);
        full.Show();
        world.Step(Frame);
        full.Hide();
        world.RunFrames(10, Frame);
        var early = 1 - group.Alpha;
        Assert.True(full.IsVisible());
        int frames = FramesUntil(world, group, 0);
        Assert.False(full.IsVisible());
        // The time runs at 0.3 of the frame time first, rising to 1.5: ten frames take off about 3 %, and the whole
        // hide takes ln 5 / 1.2 = 1.34 s.
        Assert.InRange(early, 0.025f, 0.04f);
        // The ten frames run before the count began belong to the hide as well, hence the + 10;
        // 1.34 s is 134 frames, with four to spare on either side.
        Assert.InRange(frames + 10, 130, 138);
    }

    [Fact]
    public void Hide_does_nothing_on_an_inactive_or_hidden_window()
    {
        using var world = TestWorld.Create();
        var (window, group) = Settings(1);
        var hides = 0;
        window.OnHide += () => hides++;
        // The first Hide meets a window not yet shown, the second a shown one whose object is
        // inactive. Neither may raise OnHide, and the second leaves the window counted as visible.
        window.Hide();
        window.Show();
        window.Object.SetActive(false);
        window.Hide();
        Assert.Equal((0, true), (hides, window.IsVisible()));
    }

    [Fact]
    public void The_window_hides_itself_once_the_pointer_is_no_longer_over_it_after_its_grace_time()
    {
        using var world = TestWorld.Create();
        var (window, _) = Settings(1, delay: 0.5f);
        window.Show();
        world.RunFor(0.4f, Frame);
        Assert.True(window.IsVisible());
        // Every frame without the pointer asks again to hide, which restarts the fade from where it is.
        world.RunFor(5, Frame);
        Assert.False(window.IsVisible());

        var (left, _) = Settings(1);
        left.Show();
        // The delay is 1000 here, so hiding within 3 s shows that a leaving pointer does not wait
        // for the grace time.
        left.OnPointerExit(null!);
        world.RunFor(3, Frame);
        Assert.False(left.IsVisible());
    }

    [Fact]
    public void The_buttons_flip_their_states_and_the_others_change_nothing()
    {
        using var world = TestWorld.Create();
        var (w, _) = Settings(1);
        w.RecenterClick(); w.KeyboardClick(); w.FeedbackClick(); w.CameraClick();
        Assert.Equal((false, false, false), (w.GazeOn.value, w.PointerOn.value, w.MonitorOn.value));
        // The pointer button is clicked twice to show that a second click takes the first one
        // back.
        w.GazeClick(); w.PointerClick(); w.PointerClick(); w.MonitorClick();
        Assert.Equal((true, false, true), (w.GazeOn.value, w.PointerOn.value, w.MonitorOn.value));
        w.SetMode(MainRoomSettingsUIWindow.Mode.Desktop);
        Assert.Equal(2, w.modeId.value);
    }

    [Fact]
    public void The_main_room_window_refuses_to_hide_while_dragged_and_opens_its_settings_on_a_button()
    {
        using var world = TestWorld.Create();
        var o = SceneObject.CreateUI("main room");
        // The object stays inactive until both references are set, so the window first becomes
        // active with its drag helper and settings in place.
        o.SetActive(false);
        var drag = o.Add<TransformDragHelper>();
        var window = o.Add<MainRoomUIWindow>();
        var (settings, _) = Settings(0);
        (window.dragHelper, window.browserUI) = (drag, settings);
        o.SetActive(true);

        drag.StartDrag();
        window.Hide();
        // Show was never called: this window counts as visible once its object is active, and a
        // Hide during the drag leaves it so.
        Assert.True(window.IsVisible());
        drag.EndDrag();
        window.Hide();
        Assert.False(window.IsVisible());

        window.OnButtonEnter();
        Assert.True(settings.IsVisible());
    }
}
