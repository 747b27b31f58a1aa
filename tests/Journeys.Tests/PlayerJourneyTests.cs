namespace Journeys.Tests;

/// <summary>
/// A clip watched to its end and on: the panel after the end and a replay, the settings window's lists and screen
/// types, looping, and the way back to the lobby. One program start carries the rows, in the order a user meets them.
/// </summary>
public class PlayerJourneyTests
{
    const string Panel = "Player Panel Canvas/Content/", Settings = "Player Windows/Settings Window/", Menu = "Main Menu/Top Panel/";

    static bool Lime((byte R, byte G, byte B) c) => c.G > 180 && c.R < 110 && c.B < 110;
    static bool Red((byte R, byte G, byte B) c) => c.R > 180 && c.G < 90 && c.B < 90;
    static bool Dark((byte R, byte G, byte B) c) => c.R + c.G + c.B < 60;

    static bool Overlap(LayoutEntry a, LayoutEntry b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    static Task<LayoutEntry> Control(VeyraProcess app, string pathEnd) =>
        app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    static Task<Layout> Without(VeyraProcess app, string pathPart) =>
        app.WaitForLayoutAsync(l => !l.Controls.Any(c => c.Path.Contains(pathPart, StringComparison.Ordinal)), app.Layout?.Frame ?? -1);

    /// <summary>The rows of a colour in a column of the picture: how tall that band is drawn.</summary>
    static int Rows(Shot shot, int x, Func<(byte R, byte G, byte B), bool> colour) =>
        Enumerable.Range(0, shot.Height).Count(y => colour(shot.Pixel(x, y)));

    [Fact]
    public async Task A_clip_ends_replays_from_the_start_takes_its_settings_loops_and_leads_back_to_the_lobby()
    {
        using var folder = new TempFolder();
        // Two clips side by side: the first has a next video, so the end shows "Next video".
        var clip = folder.PathOf("a.mp4");
        File.Copy(MediaFixtures.Get(MediaFixtures.Bands), clip);
        File.Copy(MediaFixtures.Get(MediaFixtures.Bands), folder.PathOf("b.mp4"));
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [clip] });
        await app.WaitForLogAsync("FirstFrameReady");
        // The cursor goes up into the dark, clear of the picture's columns that are measured.
        app.MoveTo(40, 40);

        // Paused early, the panel stands under the picture: its red bottom band is drawn as tall as its lime top band.
        int paused = app.LogMark();
        app.Click(await Control(app, Panel + "Play"));
        await app.WaitForLogAsync("PlayPauseClick", paused);
        await app.WaitForLayoutAsync(l => !l.Controls.Any(c => c.Path.Contains(Menu)));
        var shot = await app.WaitForShotAsync(s => Rows(s, 520, Lime) > 20, "the picture on the flat screen");
        int lime = Math.Max(Rows(shot, 520, Lime), Rows(shot, 760, Lime)), red = Math.Max(Rows(shot, 520, Red), Rows(shot, 760, Red));
        Assert.True(red >= lime * 0.85, $"the panel covers the picture's lowest rows: red band {red} rows, lime band {lime}");

        // The end: a live panel beside the lower bar, neither over the other, and Next video clear of the volume.
        int end = app.LogMark();
        app.Click(await Control(app, Panel + "Play"));
        await app.WaitForLogAsync("FinishedPlaying", end);
        var after = await app.WaitForLayoutAsync(l => l.Controls.Any(c => c.Path.EndsWith(Panel + "Next")) && l.Controls.Any(c => c.Path.Contains(Menu)), app.Layout!.Frame);
        var panelControls = after.Controls.Where(c => c.Path.Contains(Panel)).ToList();
        var menuControls = after.Controls.Where(c => c.Path.Contains(Menu)).ToList();
        Assert.Empty(from p in panelControls from m in menuControls where Overlap(p, m) select $"{p} over {m}");
        Assert.False(Overlap(panelControls.Single(c => c.Path.EndsWith(Panel + "Next")), panelControls.Single(c => c.Path.EndsWith(Panel + "Volume/Slider"))),
            "Next video covers the volume slider");

        // Play replays from the start: the times start over, the media engine takes it without complaint, and the
        // cursor follows the mouse off the panel instead of staying on the play button.
        int replay = app.LogMark();
        app.Click(await Control(app, Panel + "Play"));
        await app.WaitForLogAsync("Started : None", replay);
        await app.WaitForEntryAsync(e => e.Path.EndsWith(Panel + "Time/Elapsed") && e.Text is "0:00" or "0:01");
        app.MoveTo(200, 150);
        await app.WaitForShotAsync(s => s.Brightness(192, 142, 16, 16) > 40, "the cursor on the dark sky where the mouse is");
        Assert.DoesNotContain("illegal state", app.Log[replay..]);

        // Paused from here (or at its end), so that no end moves the panel and its windows, which ride with it.
        int pause = app.LogMark();
        app.Click(await Control(app, Panel + "Play"));
        await app.WaitForLogAsync("PlayPauseClick", pause);

        // Settings opens; its audio track list closes after a choice and after a click beside it.
        app.Click(await Control(app, Panel + "Settings"));
        app.Click(await Control(app, Settings + "Track"));
        var row = await app.WaitForEntryAsync(e => e.Kind == "control" && e.Path.Contains(Settings + "Tracks/") && e.Text.Contains('2'));
        app.Click(row);
        await Without(app, Settings + "Tracks/");
        app.Click(await Control(app, Settings + "Track"));
        await app.WaitForEntryAsync(e => e.Kind == "control" && e.Path.Contains(Settings + "Tracks/"));
        app.Click(await Control(app, Settings + "Sphere"));
        await Without(app, Settings + "Tracks/");

        // Sphere and Fisheye lay the picture around the viewer: above the flat screen's place is no longer black.
        foreach (var type in new[] { "Sphere", "Fisheye" })
        {
            app.Click(await Control(app, Settings + type));
            app.Click(await Control(app, Panel + "Settings"));
            await Without(app, Settings + type);
            await app.WaitForShotAsync(s => s.Share(Dark, 0, 0, s.Width, 120) < 0.3, $"the {type} picture above the eye line");
            app.Click(await Control(app, Panel + "Settings"));
        }
        app.Click(await Control(app, Settings + "Flat"));
        app.Click(await Control(app, Panel + "Settings"));
        await Without(app, Settings + "Flat");

        // Loop on: every end starts the clip again, and the panel keeps reading the time. Switched on at the end
        // it plays at once; paused before the end it waits for play.
        bool ended = app.Log[replay..].Contains("FinishedPlaying");
        int loop = app.LogMark();
        app.Click(await Control(app, Panel + "Loop"));
        if (!ended) app.Click(await Control(app, Panel + "Play"));
        await app.WaitForLogAsync("FinishedPlaying(.|\n)*Started : None(.|\n)*FinishedPlaying(.|\n)*Started : None", loop);
        await app.WaitForEntryAsync(e => e.Path.EndsWith(Panel + "Time/Elapsed") && e.Text is "0:01" or "0:02");

        // Escape leads back to the lobby, with its lower bar.
        app.Key("Escape");
        var bar = await app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Path.EndsWith(Menu + "Tab 1"));
        await app.WaitForShotAsync(s => s.Share(c => c.R + c.G + c.B > 240, bar) > 0.02 && s.Share(Dark, bar) < 0.98, "the lower bar drawn in the lobby");
    }
}
