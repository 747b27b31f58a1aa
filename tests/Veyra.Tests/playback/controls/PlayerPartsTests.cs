using Stage.Core;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Widgets;
using Veyra.Playback.Controls;
using Veyra.Playback.Facade;
using Veyra.Tests.Playback.Cinema;
using Veyra.UI;
using Veyra.UI.Theme;

namespace Veyra.Tests.Playback.Controls;

/// <summary>The panel's small parts: the play/pause button, delayed pointer events, theme colours and the time line.</summary>
[Collection("App-wide state")]
public sealed class PlayerPartsTests : IDisposable
{
    readonly TheaterRig rig = new();

    public void Dispose() => rig.Dispose();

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
        rig.StepSeconds(2.1f);
        Assert.Equal(["enter", "enter", "exit"], events);
    }

    [Fact]
    public void A_theme_colour_forced_to_white_stays_white_through_theme_loads_until_its_id_is_set_again()
    {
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

        colour.SetThemeColorId(ColorTheme.ColorId.Icon);
        Assert.Equal(themes.currentTheme!.iconColor, image.Color);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    public void A_time_line_without_a_usable_duration_rests_at_0_and_ignores_the_pointer_until_a_video_with_one_starts(float durationMs)
    {
        var o = SceneObject.CreateUI("timeline");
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

        rig.Main.DurationMs = 4000;
        rig.Main.Raise(MultiPlayerEventType.Started);
        rig.Step();
        Assert.Equal((0.25f, true, true), (slider.Value, background.RaycastTarget, timeline.Enabled));
        slider.Value = 0.5f;
        Assert.Contains("seek 2000", rig.Main.Calls);
    }
}
