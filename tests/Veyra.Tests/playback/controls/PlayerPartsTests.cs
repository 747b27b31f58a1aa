/*
 * Tests single components of the player panel without the whole panel: each test builds a scene
 * object, adds the component, wires its fields and drives it by direct calls. TheaterRig supplies
 * a theater with a scripted player and advances the frames on which delays and fades depend.
 * Components that need references at start-up are added to an inactive object, wired, and only
 * then activated. Pointer handlers are called with null event data, so they have to work without
 * reading it.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Widgets;
using Veyra.Playback.Controls;
using Veyra.Playback.Facade;
using Veyra.Tests.Playback.Cinema;
using Veyra.UI;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Tests.Playback.Controls;

/// <summary>The panel's small parts: the play/pause button, delayed pointer events, theme colours and the time line.</summary>
public sealed class PlayerPartsTests : IDisposable
{
    readonly TheaterRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A fresh button counts as showing pause, so the first click pauses. The stop icon of live
    /// videos also leads to the pause handler, which gives the third entry.
    /// </summary>
    [Fact]
    public void The_play_pause_button_plays_only_while_it_shows_the_play_icon()
    {
        var button = new SceneObject("button").Add<PlayPauseButtonUI>();
        var clicks = new List<string>();
        (button.onPlayEvent, button.onPauseEvent) = (() => clicks.Add("play"), () => clicks.Add("pause"));
        button.OnClickHandler();
        button.SetPlay();
        button.OnClickHandler();
        button.SetStop();
        button.OnClickHandler();

        Assert.Equal(["pause", "play", "pause"], clicks);
    }

    /// <summary>
    /// The exit waits 2 seconds. Coming back after 1 second drops it, and the 3 seconds that follow
    /// would be enough for a forgotten timer to fire. The return raises enter again, though no exit
    /// was reported in between.
    /// </summary>
    [Fact]
    public void Coming_back_before_the_exit_delay_has_passed_cancels_the_exit()
    {
        var hider = SceneObject.CreateUI("hider").Add<PlayerUIHider>();
        var events = new List<string>();
        (hider.onEnterEvent, hider.onExitEvent, hider.waitExitTime) = (() => events.Add("enter"), () => events.Add("exit"), 2);
        hider.OnPointerEnter(null!);
        rig.Step();
        hider.OnPointerExit(null!);
        rig.StepSeconds(1);
        hider.OnPointerEnter(null!);
        rig.StepSeconds(3);
        Assert.Equal(["enter", "enter"], events);

        hider.OnPointerExit(null!);
        // Just over the 2-second delay, this time with no return, so the exit is raised once.
        rig.StepSeconds(2.1f);
        Assert.Equal(["enter", "enter", "exit"], events);
    }

    [Fact]
    public void A_theme_colour_forced_to_white_stays_white_through_theme_loads_until_its_id_is_set_again()
    {
        // Building the UI services supplies ColorThemeController.instance, which the colour
        // component and the test both use.
        SceneObject.Instantiate(new ObjectTemplate("UI Services", (b, parent) => { UIServices.Build(b); return b.Object("UI", parent); }));
        var image = SceneObject.CreateUI("icon").Add<Image>();
        var colour = image.Object.Add<PlayerThemeColor>();
        colour.m_themeColorId = ColorTheme.ColorId.Icon;
        rig.Step();
        var themes = ColorThemeController.instance!;
        Assert.Equal(themes.currentTheme!.iconColor, image.Color);

        colour.SetWhite();
        themes.LoadThemeByName("light_blue");
        Assert.Equal(Color.White, image.Color);

        // Setting the id lifts the forced white and applies the colour of the theme loaded in the
        // meantime, without waiting for another theme load.
        colour.SetThemeColorId(ColorTheme.ColorId.Icon);
        Assert.Equal(themes.currentTheme!.iconColor, image.Color);
    }

    /// <summary>
    /// None of these durations gives a usable share: 1000 divided by infinity is 0 at any time, by
    /// NaN is NaN and by 0 is infinity. The slider must rest at 0 instead of taking such a value.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    public void A_time_line_without_a_usable_duration_rests_at_0_and_ignores_the_pointer_until_a_video_with_one_starts(float durationMs)
    {
        var o = SceneObject.CreateUI("timeline");
        // The object stays inactive until its fields are wired, so the time line finds its theater
        // and slider when it is enabled.
        o.SetActive(false);
        var slider = o.Add<Slider>();
        var background = o.Add<Image>();
        var timeline = o.Add<TimelineUI>();
        (timeline.theater, timeline.slider, timeline.sliderBackground) = (rig.Theater, slider, background);
        o.SetActive(true);
        rig.Main.DurationMs = durationMs;
        rig.Theater.StartShow(TheaterRig.Record(("https://cdn.test/a.mp4", "1")));
        rig.Main.Loaded = rig.Main.Playing = true;
        rig.Main.TimeMs = 1000;
        rig.Main.Raise(MultiPlayerEventType.Started);
        rig.Step();
        Assert.Equal((0f, false, false), (slider.Value, background.RaycastTarget, timeline.Enabled));

        // The time line has disabled itself by now, so it must still hear Started in that state to
        // come back. At 1,000 of 4,000 ms it shows 0.25, and moving it to 0.5 seeks to 2,000.
        rig.Main.DurationMs = 4000;
        rig.Main.Raise(MultiPlayerEventType.Started);
        rig.Step();
        Assert.Equal((0.25f, true, true), (slider.Value, background.RaycastTarget, timeline.Enabled));
        slider.Value = 0.5f;
        Assert.Contains("seek 2000", rig.Main.Calls);
    }

    /// <summary>
    /// How long the press lasted decides on release: after 0.1 s the panel keeps following the
    /// pointer, after 0.5 s it is put down. The helper, the indicator and the button's tag have to
    /// agree in both cases.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.5f, false)]
    public void A_quick_click_on_the_drag_handle_leaves_the_panel_following_a_longer_press_puts_it_down(float heldSeconds, bool stillDragging)
    {
        var o = SceneObject.CreateUI("handle");
        o.SetActive(false);
        var helper = o.Add<Veyra.UI.Widgets.TransformDragHelper>();
        var indicator = new SceneObject("indicator");
        var handle = o.Add<PlayerUIDrugDropButton>();
        (handle.dragHelper, handle.buttonImage, handle.dragIndicator) = (helper, o.Add<Image>(), indicator);
        o.SetActive(true);
        handle.OnPointerDown(null!);
        rig.StepSeconds(heldSeconds);
        handle.OnPointerUp(null!);

        Assert.Equal(stillDragging, helper.drag);
        Assert.Equal(stillDragging, indicator.ActiveSelf);
        Assert.Equal(stillDragging ? "NonePointer" : "Dragable", handle.buttonImage.Object.Tag);
    }

    [Fact]
    public void A_menu_button_window_fades_in_from_where_a_fade_out_left_it_and_hiding_a_hidden_one_starts_nothing()
    {
        var o = SceneObject.CreateUI("menu");
        var group = o.Add<CanvasGroup>();
        var menu = o.Add<PlayerMenuButtonUI>();
        // The speed is alpha per second, so a full fade takes 1 / 2 = 0.5 s and the waits of 0.6 s
        // below outlast it.
        menu.animationSpeed = 2;                                         // half a second each way
        menu.Show();
        rig.StepSeconds(0.6f);
        Assert.Equal((1f, true), (group.Alpha, group.Interactable));

        menu.Hide();
        // Half of the fade time leaves alpha near 0.5; the wide range allows for uneven frame
        // steps.
        rig.StepSeconds(0.25f);
        float midway = group.Alpha;
        Assert.InRange(midway, 0.3f, 0.7f);
        menu.Show();
        rig.Step();
        // One frame after Show, alpha may have risen only a little from where the fade-out
        // stopped. A fade restarted from 0 would fall below the lower bound, and a jump to 1 would
        // pass the upper one.
        Assert.InRange(group.Alpha, midway, midway + 0.1f);
        rig.StepSeconds(0.6f);
        menu.Hide();
        rig.StepSeconds(0.6f);
        Assert.False(o.ActiveSelf);
        Assert.False(group.Interactable);

        menu.Hide();                                                      // already hidden: no fade, no error
        Assert.False(o.ActiveSelf);
    }

    /// <summary>
    /// The duration picks the format for both texts, so 5 minutes reads 0:05:00 beside an hour-long
    /// clip. The panel's own elapsed text differs: it shows 5:00 in that case.
    /// </summary>
    [Theory]
    [InlineData(3_600_000f, 300_000f, "0:05:00", "1:00:00")]
    [InlineData(3_599_000f, 61_000f, "1:01", "59:59")]
    public void The_playback_time_shows_hours_on_both_texts_from_an_hour_of_duration_on(float durationMs, float timeMs, string elapsed, string duration)
    {
        var o = SceneObject.CreateUI("time");
        o.SetActive(false);
        var time = o.Add<PlaybackTime>();
        (time.player, time.theater) = (rig.Player, rig.Theater);
        (time.textElapsed, time.textDuration) = (SceneObject.CreateUI("e").Add<Stage.UI.Typography.Text>(), SceneObject.CreateUI("d").Add<Stage.UI.Typography.Text>());
        rig.Main.DurationMs = durationMs;
        rig.Theater.StartShow(TheaterRig.Record(("https://cdn.test/a.mp4", "1")));
        rig.Main.Loaded = true;
        rig.Main.TimeMs = timeMs;
        // Activated only after the record, duration and time are in place, so the first texts are
        // already made from them.
        o.SetActive(true);
        rig.Step(2);

        Assert.Equal((elapsed, duration), (time.textElapsed.Value, time.textDuration.Value));
    }
}
