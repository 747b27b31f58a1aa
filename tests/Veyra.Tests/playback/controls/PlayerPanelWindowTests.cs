/*
 * Runs the player panel end to end: a real window, the real media engine and clips copied into a
 * temporary folder, with scripted mouse and key input. PanelStage builds the scene and turns
 * canvas points into window pixels, so a test aims at controls in canvas units. The engine works
 * at its own pace, so results are awaited with StepUntil and positions are compared within a
 * tolerance. Each test is one long session in which a step starts from the state the one before it
 * left, so the order of the steps matters.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI.Typography;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Display;
using Veyra.Tests.Fixtures;
using Veyra.UI.Theme;

namespace Veyra.Tests.Playback.Controls;

/// <summary>The player panel over a clip playing in the theater, in a window, driven by the mouse laser and keys.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class PlayerPanelWindowTests(WindowFixture window)
{
    // A point of the panel's background clear of its controls, and the play button, in canvas units.
    static readonly Vector2 backgroundPoint = new(150, -195), playPoint = new(0, -160);

    /// <summary>
    /// The session runs from playing through theme change, pause, a seek while paused and a volume
    /// change to playing again. The seek and the volume key are tried while paused, so the clock
    /// stands still apart from what the keys do.
    /// </summary>
    [Fact]
    public void A_local_clip_plays_under_the_panel_with_its_subtitles_in_two_themes_and_the_mouse_and_keys_drive_it()
    {
        _ = window;
        // Disposing the stage closes the engines, waiting up to 15 seconds for each, before it
        // removes the folder that holds the clips they read.
        using var stage = new PanelStage(new RaylibBackend());
        string movie = stage.Copy(MediaFixtures.VideoOnlyLong, "movie.mp4");
        stage.Copy(MediaFixtures.SubsUtf8Bom, "movie.srt");
        stage.Copy(MediaFixtures.SubsUtf16Le, "movie.en.srt");
        stage.Copy(MediaFixtures.SubsCp1251, "my movie (1).srt");
        // Where file names ignore case, this overwrites movie.srt with the same content; where
        // case counts, it is a fourth file. The list expected below has three names either way.
        stage.Copy(MediaFixtures.SubsUtf8Bom, "Movie.srt");
        var panel = stage.Panel;
        var subtitles = stage.Find<SubtitlesController>();
        var cinemaMenus = stage.Find<CinemaModeUIController>();
        var subtitleLine = stage.Find<PlayerPanelParts>().Subtitles!._text!;

        Assert.True(stage.Theater.StartShow(VideoInfo.CreateByUrl(movie)));
        Assert.Equal(["movie.en.srt", "movie.srt", "my movie (1).srt"], subtitles.Subtitles.Select(Path.GetFileName));
        Assert.True(stage.World.StepUntil(() => subtitleLine.Value == MediaFixtures.Cues[0].Text), $"the first cue shows; at {stage.Player.GetCurrentTimeMs()} ms");
        // A record without display settings plays on the 180-degree screen: the line above the panel is the one shown.
        Assert.Equal(DisplayType.D180, stage.Theater.displayController!.currentDisplayType);
        Assert.True(subtitleLine.Object.ActiveInHierarchy);
        Assert.False(cinemaMenus.menuBottom!.Object.ActiveSelf);
        Assert.InRange(stage.Player.GetCurrentTimeMs(), MediaFixtures.Cues[0].StartMs - 100, MediaFixtures.Cues[0].EndMs + 100);
        // Past 1,500 ms the elapsed text reads 0:01 until 2,000 ms, and the progress on the
        // 8-second clip is at least 1500 / 8000 = 0.19, inside the range checked below.
        Assert.True(stage.World.StepUntil(() => stage.Player.GetCurrentTimeMs() > 1500));

        Assert.True(panel.IsVisible());
        Assert.Equal("movie.mp4", panel.title!.Value);
        Assert.Equal("0:08", panel.timeDuration.value);
        Assert.Equal("0:01", panel.timeElapsed.value);
        Assert.InRange(panel.timeProgress.value, 0.15f, 0.4f);

        var dark = stage.Shoot("dark_yellow");
        ColorThemeController.instance!.LoadThemeByName("light_blue");
        stage.World.Step();
        var light = stage.Shoot("light_blue");
        // One pixel position serves both pictures, since nothing moves the panel between them.
        var at = stage.ScreenOf(backgroundPoint);
        Color32 darkBack = dark.GetPixel((int)at.X, (int)at.Y), lightBack = light.GetPixel((int)at.X, (int)at.Y);
        // The three channels add up to 765 at most, so below 200 is clearly dark and above 500
        // clearly light, whatever the exact theme colours are.
        Assert.True(darkBack.R + darkBack.G + darkBack.B < 200, $"the dark theme's window background, got {darkBack}");
        Assert.True(lightBack.R + lightBack.G + lightBack.B > 500, $"the light theme's window background, got {lightBack}");

        stage.Click(playPoint);
        Assert.True(stage.World.StepUntil(() => stage.Player.IsPaused()), "the click on pause pauses");
        Assert.Equal(PlayPauseButtonUI.State.Play, panel.playButton!.state);
        string stopped = panel.timeElapsed.value!;
        float stoppedAt = stage.Player.GetCurrentTimeMs();
        // Longer than one second, so a clock that was still running would have to change the text
        // in whole seconds.
        stage.World.StepFor(1.2);
        Assert.Equal(stopped, panel.timeElapsed.value);

        // Press and release go in separate frames, so that the input is seen as held for a frame.
        stage.Frame(s => s.Press(KeyCode.RightArrow));
        stage.Frame(s => s.Release(KeyCode.RightArrow));
        // The jump is 5,000 ms; asking for more than 4,500 leaves room for a seek that lands
        // slightly early.
        Assert.True(stage.World.StepUntil(() => !stage.Player.IsSeeking() && stage.Player.GetCurrentTimeMs() > stoppedAt + 4500),
            $"the right arrow seeks 5 s on from {stoppedAt} ms, at {stage.Player.GetCurrentTimeMs()} ms");

        float before = stage.Volume.Level;
        // One press lowers the volume by 0.1, and the caption must show the new level, not the old
        // one.
        stage.Frame(s => s.Press(KeyCode.DownArrow));
        stage.Frame(s => s.Release(KeyCode.DownArrow));
        var feedback = stage.Find<ControllerActionAnimatedIcon>();
        Assert.Equal(ControllerActionAnimatedIcon.IconType.VolumeDown, feedback.LastIcon);
        Assert.Equal(MediaPlayerController.VolumeText(before - 0.1f), feedback.Caption!.Value);
        Assert.Equal(before - 0.1f, stage.Volume.Level, 3);
        stage.Shoot("volume-feedback");

        stage.Click(playPoint);
        Assert.True(stage.World.StepUntil(() => stage.Player.IsPlaying()), "the click on play plays");
        Assert.Equal(PlayPauseButtonUI.State.Pause, panel.playButton.state);
    }

    // The time line's row, in canvas units: 720 wide around x = 0 at y = -90.
    static Vector2 Timeline(float share) => new(-360 + 720 * share, -90);

    /// <summary>
    /// The clip lasts 8 seconds, so a share of the time line times 8,000 gives the target in
    /// milliseconds. The drag ends at 0.75, near enough to the end for the clip to finish soon
    /// afterwards.
    /// </summary>
    [Fact]
    public void Dragging_the_timeline_seeks_to_where_it_is_let_go_the_end_pauses_and_shows_the_panel_and_loop_replays()
    {
        _ = window;
        using var stage = new PanelStage(new RaylibBackend());
        var panel = stage.Panel;
        Assert.True(stage.Theater.StartShow(VideoInfo.CreateByUrl(stage.Copy(MediaFixtures.VideoOnlyLong, "clip.mp4"))));
        Assert.True(stage.World.StepUntil(() => stage.Player.IsPlaying() && stage.Player.GetCurrentTimeMs() > 300));

        // Every change of the drag seeks; the engine keeps only the latest target of the burst.
        stage.Input.MoveMouse(stage.ScreenOf(Timeline(0.2f)));
        // The laser follows the mouse with a delay, so it gets 20 frames to settle before the
        // press; otherwise the drag could begin away from the line.
        stage.World.RunFrames(20);
        stage.Frame(s => s.Press(KeyCode.Mouse0));
        // One move per frame with the button held, so the slider sees a series of changes and not
        // one jump.
        foreach (var share in new[] { 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.75f })
            stage.Frame(s => s.MoveMouse(stage.ScreenOf(Timeline(share))));
        stage.Frame(s => s.Release(KeyCode.Mouse0));
        Assert.True(stage.World.StepUntil(() => !stage.Player.IsSeeking() && stage.Player.GetCurrentTimeMs() > 5000));
        // The target is 6,000 ms and the accepted range is 5,700 to 6,800. The share before it,
        // 0.7, aims at 5,600, which would pass the wait above but fail here, so a lost last move
        // is noticed.
        Assert.InRange(stage.Player.GetCurrentTimeMs(), 0.75f * 8000 - 300, 0.75f * 8000 + 800);
        Assert.InRange(panel.timeProgress.value, 0.7f, 0.9f);

        // Hidden beforehand, so that the panel can be visible below only because the end brought
        // it back.
        panel.Hide();
        Assert.True(stage.World.StepUntil(() => panel.IsFinished), "the clip reaches its end");
        Assert.True(panel.IsVisible(), "the end shows the panel");
        Assert.True(stage.World.StepUntil(() => stage.Player.IsPaused()));
        Assert.Equal(PlayPauseButtonUI.State.Play, panel.playButton!.state);
        stage.Shoot("finished");

        stage.Click(new Vector2(300, -160));                              // the loop toggle
        Assert.True(panel.loop);
        // A position below 3,000 ms proves a replay from the beginning, since the clip was stopped
        // at its end near 8,000.
        Assert.True(stage.World.StepUntil(() => stage.Player.IsPlaying() && stage.Player.GetCurrentTimeMs() is > 0 and < 3000),
            $"loop plays the clip again, at {stage.Player.GetCurrentTimeMs()} ms");
        Assert.Equal(PlayPauseButtonUI.State.Pause, panel.playButton.state);
    }
}
