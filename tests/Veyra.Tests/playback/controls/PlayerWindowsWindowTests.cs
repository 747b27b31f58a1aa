/*
 * Drives the settings window through one long scenario on real playback and checks each change in
 * two ways: through the state of the theater, player and controllers, and through screenshots
 * compared by Differing. The steps build on one another: each picture is compared with the one
 * before it, so packing is judged against the curved screen and tilt against the packed one.
 * Reordering the steps therefore changes what the picture checks prove. Time advances only through
 * the stage's world, by fixed steps or until a condition holds.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Controls.Subtitles;
using Veyra.Playback.Display;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Playback.Controls;

/// <summary>The settings window over a clip with two audio tracks playing in the theater, in a window.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class PlayerWindowsWindowTests(WindowFixture window)
{
    /// <summary>
    /// Samples every fourth pixel in both directions and counts those whose red, green and blue
    /// differences add up to more than 60, so small rendering noise is ignored. A result of 50
    /// stands for roughly 50 x 16 = 800 changed pixels. The loops run over the size of a, so b must
    /// be at least as large.
    /// </summary>
    static int Differing(Texture2D a, Texture2D b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4)
            {
                Color32 p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) n++;
            }
        return n;
    }

    [Fact]
    public void The_settings_window_switches_screen_packing_stereo_aspect_tilt_zoom_loop_track_and_subtitles_of_a_playing_clip()
    {
        _ = window;
        using var stage = new PanelStage(new RaylibBackend());
        // The two subtitle copies share the movie's base name and folder, which is how they come
        // to be offered in the subtitle list further down.
        string movie = stage.Copy(MediaFixtures.TwoAudio, "movie.mkv");
        stage.Copy(MediaFixtures.SubsUtf8Bom, "movie.srt");
        stage.Copy(MediaFixtures.SubsUtf16Le, "movie.en.srt");
        var panel = stage.Panel;
        var theater = stage.Theater;
        var subtitles = stage.Find<SubtitlesController>();
        Assert.True(theater.StartShow(VideoInfo.CreateByUrl(movie)));
        // A playback time past 300 ms proves that the clip is really running before the settings
        // are touched.
        Assert.True(stage.World.StepUntil(() => stage.Player.GetCurrentTimeMs() > 300));
        Assert.False(panel.qualityButtonVisible.value);

        panel.OnSettingsClick();
        stage.World.Step();
        var settings = Assert.IsType<SettingsUIWindowContext>(panel.settingsWindow);
        Assert.True(settings.IsVisible());
        // The engine names its tracks (numbered ids read "Track n", which the scripted tests show).
        string[] names = [theater.GetAudioTrackId(0), theater.GetAudioTrackId(1)];
        Assert.Equal((names[0], 2), (settings.currentTrack.value, settings.tracksCount.value));
        var flat = stage.Shoot("settings-open");

        settings.OnScreenTypeClick((int)DisplayType.Curved);
        // The screen needs some simulated time to take its new shape before the picture is taken.
        stage.World.StepFor(0.3);
        var curved = stage.Shoot("settings-curved");
        Assert.Equal(DisplayType.Curved, theater.displayController!.currentDisplayType);
        Assert.True(Differing(flat, curved) > 50, "the curved screen looks other than the flat one");

        settings.OnStereoClick(true);
        settings.OnPackingClick((int)StereoPacking.LeftRight);
        settings.OnAspectRatioModeClick((int)AspectRatioMode.AspectRatio_21_9);
        stage.World.StepFor(0.3);
        var packed = stage.Shoot("settings-leftright-21-9");
        Assert.Equal((StereoPacking.LeftRight, true, AspectRatioMode.AspectRatio_21_9), (theater.GetStereoPacking(), theater.GetStereo(), theater.GetAspectRatioMode()));
        Assert.True(Differing(curved, packed) > 20, "packing and aspect change the picture");

        // Writing the value alone stands for dragging the slider; the handler called next carries
        // it to the display, whose currValue is checked below.
        settings.tilt.value = 0.8f;
        settings.SetTiltFromSlider();
        settings.zoom.value = 0.2f;
        settings.SetZoomFromSlider();
        settings.OnLoopClick(true);
        stage.World.StepFor(0.3);
        var moved = stage.Shoot("settings-tilt-zoom-loop");
        Assert.Equal((0.8f, 0.2f), (settings.displayTilt!.currValue, settings.displayZoom!.currValue));
        Assert.True(panel.loop);
        Assert.True(Differing(packed, moved) > 20, "tilt and zoom move the screen");

        settings.OpenTracks();
        stage.World.Step();
        var tracks = settings.tracksUIPanel!;
        Assert.Equal(names, tracks.Rows.Cast<TrackListElementContext>().Select(r => r.title));
        stage.Shoot("settings-tracks");
        // The track list has no "Off" row, so row 1 is the track with index 1. The switch takes
        // effect during later steps, hence the wait.
        tracks.Rows[1].Click();
        Assert.True(stage.World.StepUntil(() => theater.GetCurrentAudioTrack() == 1));
        Assert.Equal(names[1], settings.currentTrack.value);
        Assert.Equal(0, settings.currentPanel.value);   // the choice closed the list

        settings.OpenSubtitles();
        stage.World.Step();
        var list = settings.subtitlesUIPanel!;
        Assert.Equal(["Off", "movie.en.srt", "movie.srt"], list.Rows.Cast<SubtitlesListElementContext>().Select(r => r.title));
        // Row 0 is "Off", so row 2 is movie.srt. The EndsWith check below tells the two files
        // apart, because "movie.en.srt" does not end in "movie.srt".
        list.Rows[2].Click();
        Assert.True(stage.World.StepUntil(() => subtitles.subtitlesPath.EndsWith("movie.srt", StringComparison.Ordinal) && subtitles.isSubtitlesVisible));
        Assert.Equal("movie.srt", settings.currentSubtitles.value);
        Assert.Equal(0, settings.currentPanel.value);
        stage.Shoot("settings-subtitles");

        // The same button that opened the window closes it on a second click.
        panel.OnSettingsClick();
        Assert.False(settings.IsVisible());
    }
}
