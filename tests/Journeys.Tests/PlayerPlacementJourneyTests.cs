namespace Journeys.Tests;

/// <summary>
/// The player's windows where a user finds them: an online video's quality list downloads into the library, the
/// cinema screen's side menus hang beside it, its subtitles under it, and the zoom and tilt arcs move it.
/// </summary>
public class PlayerPlacementJourneyTests
{
    // The picture of the test clips against the dark theater: any channel clearly lit.
    static bool Lit((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 70;

    static bool White((byte R, byte G, byte B) c) => c.R > 200 && c.G > 200 && c.B > 200;

    /// <summary>The first lit pixel of a row from the left, or -1.</summary>
    static int LeftEdge(Shot shot, int y)
    {
        for (int x = 0; x < shot.Width; x++) if (Lit(shot.Pixel(x, y))) return x;
        return -1;
    }

    /// <summary>The last lit pixel of a row up to a limit, or -1.</summary>
    static int RightEdge(Shot shot, int y, int before)
    {
        for (int x = before - 1; x >= 0; x--) if (Lit(shot.Pixel(x, y))) return x;
        return -1;
    }

    /// <summary>The first lit pixel of a column from the top, or -1.</summary>
    static int TopEdge(Shot shot, int x)
    {
        for (int y = 0; y < shot.Height; y++) if (Lit(shot.Pixel(x, y))) return y;
        return -1;
    }

    /// <summary>The last lit pixel of a column above a limit, or -1.</summary>
    static int BottomEdge(Shot shot, int x, int above)
    {
        for (int y = above - 1; y >= 0; y--) if (Lit(shot.Pixel(x, y))) return y;
        return -1;
    }

    static Func<LayoutEntry, bool> Control(string pathPart, string name) =>
        e => e.Kind == "control" && e.Interactable && e.Name == name && e.Path.Contains(pathPart, StringComparison.Ordinal);

    // A record with three qualities of the same clip, each downloadable under the name the server gives.
    static string Record(LoopbackHttpServer server) => $$"""
        {"id":4242,"title":"Harbour at dawn","controls":true,"sources":[
         {"id":1,"title":"720p","url":"{{server.Url("/bars.mp4")}}","fps":30,"size":"1000","downloadUrl":"{{server.Url("/dl/bars.mp4")}}"},
         {"id":2,"title":"1080p60","url":"{{server.Url("/bars.mp4")}}","fps":60,"size":"2000","downloadUrl":"{{server.Url("/dl/bars.mp4")}}"},
         {"id":3,"title":"Oculus 4K","url":"{{server.Url("/bars.mp4")}}","fps":30,"size":"3000","downloadUrl":"{{server.Url("/dl/bars.mp4")}}"}]}
        """;

    static LoopbackHttpServer RecordServer(byte[] clip)
    {
        LoopbackHttpServer? server = null;
        server = new LoopbackHttpServer(r => r.Path switch
        {
            "/video.json" => HttpReply.Text(200, Record(server!), new Dictionary<string, string> { ["Content-Type"] = "application/json" }),
            "/bars.mp4" => HttpReply.Ranged(r, clip, "video/mp4"),
            "/dl/bars.mp4" => Named(HttpReply.Ranged(r, clip, "video/mp4"), "harbour-1080.mp4"),
            _ => new HttpReply(404),
        });
        return server;
    }

    static HttpReply Named(HttpReply reply, string name) =>
        reply with { Headers = new Dictionary<string, string>(reply.Headers!) { ["Content-Disposition"] = $"attachment; filename=\"{name}\"" } };

    [Fact]
    public async Task A_quality_rows_download_button_puts_the_file_in_the_library_and_the_side_menu_hangs_beside_the_cinema_screen()
    {
        var clip = File.ReadAllBytes(MediaFixtures.Get(MediaFixtures.Bars));
        using var server = RecordServer(clip);
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions
        {
            Arguments = ["dozadoz://type=video&url=" + Uri.EscapeDataString(server.Url("/video.json"))],
        });

        // The compact quality and download buttons hang to the right of the flat screen's picture.
        var compact = await app.WaitForEntryAsync(Control("/Right Menu/", "Quality"));
        await app.WaitForLogAsync("FirstFrameReady");
        var shot = await app.ScreenshotAsync();
        int middle = TopEdge(shot, shot.Width / 2) + 40;
        int right = RightEdge(shot, middle, compact.X);
        Assert.True(right > shot.Width / 2, $"the picture's right edge at row {middle}, found {right}");
        Assert.True(compact.X > right, $"the side menu at {compact.X} starts right of the picture's edge at {right}");

        // Its quality window lists the qualities as toggle rows, the one in use switched on; switching another on picks it.
        app.Click(compact);
        var toggle = await app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Path.Contains("/Right Menu/", StringComparison.Ordinal)
            && e.Path.Contains("/Quality Window/", StringComparison.Ordinal) && e.Text.Contains("2160p", StringComparison.Ordinal));
        int pick = app.LogMark();
        app.Click(toggle);
        await app.WaitForLogAsync("Switch to quality:2", pick);
        await app.WaitForLogAsync("FirstFrameReady", pick);

        // The panel's quality list offers each quality's download; the second one's arrow fetches the file.
        app.Click(await app.WaitForEntryAsync(Control("Player Panel Canvas/Content/", "Quality")));
        var row = await app.WaitForEntryAsync(e => e.Kind == "text" && e.Text == "1080p" && e.Path.Contains("/Quality Window/", StringComparison.Ordinal));
        var arrow = await app.WaitForEntryAsync(e => Control("/Quality Window/", "Download")(e) && Math.Abs(e.CenterY - row.CenterY) < row.Height);
        Assert.True(arrow.X > row.X, "the download arrow sits on the row's right");
        app.Click(arrow);
        string stored = Path.Combine(app.DataDir, "harbour-1080.mp4");
        await app.WaitUntilAsync(() => File.Exists(stored) && File.ReadAllBytes(stored).AsSpan().SequenceEqual(clip), "the whole file in the library folder");
        await app.WaitForLogAsync("DownloadVideo, video_id: 4242, quality_id: 1");

        // The library lists it: back to the lobby, whose Media tab opens the library.
        app.Key("Escape");
        app.Click(await app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Text == "Media" && e.Y < 200));
        await app.WaitForTextAsync("harbour-1080");
    }

    [Fact]
    public async Task Subtitles_hang_under_the_cinema_screen_the_subtitle_window_switches_them_off_the_panel_moves_by_its_handle_and_the_arcs_zoom_and_tilt_the_screen()
    {
        using var folder = new TempFolder();
        string movie = folder.PathOf("movie.mp4");
        File.Copy(MediaFixtures.Get(MediaFixtures.VideoOnlyLong), movie);
        File.Copy(MediaFixtures.Get(MediaFixtures.SubsUtf8Bom), folder.PathOf("movie.srt"));
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [movie] });
        await app.WaitForLogAsync("FirstFrameReady");
        // Looping keeps the cues coming back while the journey looks for them.
        app.Click(await app.WaitForEntryAsync(Control("Player Panel Canvas/Content/", "Loop")));

        // In the cinema mode the line hangs under the flat screen, not on the panel.
        var cues = string.Join('|', MediaFixtures.Cues.Select(c => c.Text));
        var line = await app.WaitForEntryAsync(e => e.Kind == "text" && System.Text.RegularExpressions.Regex.IsMatch(e.Text, cues));
        Assert.Contains("/Bottom Menu/", line.Path);
        var shot = await app.ScreenshotAsync();
        int bottom = BottomEdge(shot, shot.Width / 2, line.Y + 2);
        Assert.True(line.Y >= bottom - 4, $"the line at {line.Y} starts at the picture's lower edge {bottom} or below");

        // The subtitles button opens the file's window; its switch takes the line away.
        app.Click(await app.WaitForEntryAsync(Control("Player Panel Canvas/Content/", "Subtitles")));
        await app.WaitForEntryAsync(e => e.Kind == "text" && e.Text == "movie.srt" && e.Path.Contains("/Subtitles Window/", StringComparison.Ordinal));
        app.Click(await app.WaitForEntryAsync(Control("/Subtitles Window/", "Switch")));
        await app.WaitForLayoutAsync(l => !l.Texts.Any(e => e.Path.Contains("/Bottom Menu/", StringComparison.Ordinal)), app.Layout!.Frame + 12);

        // Paused from here, so that no end of the loop moves the panel (it stands above the menu an end shows) while
        // it is dragged and measured.
        var play = await app.WaitForEntryAsync(Control("Player Panel Canvas/Content/", "Play"));
        int paused = app.LogMark();
        app.Click(play);
        await app.WaitForLogAsync("PlayPauseClick", paused);
        play = await app.WaitForEntryAsync(Control("Player Panel Canvas/Content/", "Play"));

        // The drag handle on the panel's upper edge picks the panel up; it follows the pointer until let go.
        var handle = await app.WaitForEntryAsync(Control("Player Panel Canvas/Content/", "Drag Handle"));
        app.MoveTo(handle.CenterX, handle.CenterY);
        app.MouseDown();
        for (int step = 1; step <= 8; step++)
        {
            app.MoveTo(handle.CenterX, handle.CenterY - step * 10);
            await app.WaitForLayoutAsync(_ => true, app.Layout!.Frame);
        }
        app.MouseUp();
        var moved = await app.WaitForEntryAsync(e => Control("Player Panel Canvas/Content/", "Play")(e) && e.CenterY < play.CenterY - 40);
        // Put down: it stays where it was let go.
        var later = await app.WaitForLayoutAsync(_ => true, app.Layout!.Frame + 30);
        Assert.InRange(later.Controls.First(Control("Player Panel Canvas/Content/", "Play")).CenterY, moved.CenterY - 5, moved.CenterY + 5);

        // The zoom arc brings the screen nearer: its picture spreads further left.
        app.Click(await app.WaitForEntryAsync(Control("Player Panel Canvas/Content/", "Zoom And Tilt")));
        var zoom = await app.WaitForEntryAsync(Control("/Zoom Panel/", "Zoom"));
        var tilt = await app.WaitForEntryAsync(Control("/Zoom Panel/", "Tilt"));
        var before = await app.ScreenshotAsync();
        int row = TopEdge(before, 320) + 30;
        int leftBefore = LeftEdge(before, row), topBefore = TopEdge(before, leftBefore + 30);
        await AlongTheArc(app, zoom, 1, from: 90, to: 125);
        var nearer = await app.WaitForShotAsync(s => LeftEdge(s, row) is var x && x >= 0 && x < leftBefore - 20, "the screen drawn nearer");
        await app.WaitForTextAsync(@"^1\.[3-9]x$|^2\.0x$");

        // The tilt arc turns it about its horizontal axis: the picture's top edge moves.
        int topNearer = TopEdge(nearer, LeftEdge(nearer, row) + 30);
        await AlongTheArc(app, tilt, -1, from: 90, to: 130);
        await app.WaitForShotAsync(s => LeftEdge(s, row) is var x && x >= 0 && Math.Abs(TopEdge(s, x + 30) - topNearer) > 15, "the screen drawn tilted");
        Assert.True(topBefore >= 0);
    }

    // Moves the pointer onto an arc's band at an angle (degrees from straight down, on the arc's side) and along it.
    static async Task AlongTheArc(VeyraProcess app, LayoutEntry arc, int side, int from, int to)
    {
        double radius = 0.8 * arc.Width / 2;
        for (int degrees = from; ; degrees += Math.Sign(to - from) * 5)
        {
            double a = degrees * Math.PI / 180;
            app.MoveTo(arc.CenterX + (int)(side * radius * Math.Sin(a)), arc.CenterY + (int)(radius * Math.Cos(a)));
            await app.WaitForLayoutAsync(_ => true, app.Layout!.Frame);
            if (degrees == to) return;
        }
    }

    static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 150 && c.B < 90;

    [Fact]
    public async Task At_the_end_Next_video_fills_along_its_edge_and_then_plays_the_next_clip_by_itself()
    {
        using var folder = new TempFolder();
        string first = folder.PathOf("a.mp4");
        File.Copy(MediaFixtures.Get(MediaFixtures.Bands), first);
        File.Copy(MediaFixtures.Get(MediaFixtures.Bands), folder.PathOf("b.mp4"));
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [first] });
        await app.WaitForLogAsync("FirstFrameReady");
        int end = app.LogMark();
        await app.WaitForLogAsync("FinishedPlaying", end);

        // Next video shows; its lower edge fills in the theme's selection colour while nobody clicks.
        var next = await app.WaitForEntryAsync(Control("Player Panel Canvas/Content/", "Next"));
        var bar = (X: next.X, Y: next.Y + next.Height - 7, W: next.Width, H: 7);
        await app.WaitForShotAsync(s => s.Share(Yellow, bar.X, bar.Y, bar.W / 4, bar.H) > 0.2, "the countdown begun along Next video's edge");
        Assert.True((await app.ScreenshotAsync()).Share(Yellow, bar.X + bar.W * 3 / 4, bar.Y, bar.W / 4, bar.H) < 0.2, "the countdown full at its start");
        await app.WaitForShotAsync(s => s.Share(Yellow, bar.X + bar.W / 2, bar.Y, bar.W / 4, bar.H) > 0.2, "the countdown past its middle");

        // Full, it plays the next clip (without a click since the end) and Next video goes away.
        await app.WaitForLogAsync("EventToSend: OnOpenVideo", end);
        await app.WaitForLayoutAsync(l => !l.Controls.Any(Control("Player Panel Canvas/Content/", "Next")), app.Layout!.Frame);
    }
}
