using System.Globalization;
using System.Text.RegularExpressions;

namespace Journeys.Tests;

/// <summary>
/// The library and the resume question as a user meets them in a 1280 x 720 window: a long video played from the
/// command line and from its tile, the tiles' texts, the user folders, an import's progress and a web address's title.
/// </summary>
public class LibraryJourneyTests
{
    // The first play of a video imports it (its frame sheet is made): slow on a loaded machine.
    private static readonly TimeSpan longWait = TimeSpan.FromSeconds(180);

    private static bool Light((byte R, byte G, byte B) c) => (c.R + c.G + c.B) / 3 > 150;

    // Screenshots worth a look (a report's); kept only when VEYRA_JOURNEY_SHOTS names a folder.
    private static void Keep(Shot shot, string name)
    {
        if (Environment.GetEnvironmentVariable("VEYRA_JOURNEY_SHOTS") is { Length: > 0 } folder) shot.Save(Path.Combine(folder, name));
    }

    private static int Seconds(string time) => time.Split(':').Aggregate(0, (total, part) => total * 60 + int.Parse(part, CultureInfo.InvariantCulture));

    private static Task<LayoutEntry> TextAsync(VeyraProcess app, string pathEnd, string pattern, TimeSpan? timeout = null)
    {
        var regex = new Regex(pattern);
        return app.WaitForEntryAsync(e => e.Kind == "text" && e.Path.EndsWith(pathEnd, StringComparison.Ordinal) && regex.IsMatch(e.Text), timeout);
    }

    private static Task<LayoutEntry> ControlAsync(VeyraProcess app, string pathEnd, string text) =>
        app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Path.EndsWith(pathEnd, StringComparison.Ordinal) && e.Text == text);

    /// <summary>Plays on from a share of the time line and returns the time the panel then shows, once it matches.</summary>
    private static async Task<int> SeekAsync(VeyraProcess app, double share, string shown)
    {
        var timeline = await app.WaitForControlAsync("Timeline", longWait);
        app.Click(timeline.X + (int)(timeline.Width * share), timeline.CenterY);
        var elapsed = await TextAsync(app, "Player Panel Canvas/Content/Time/Elapsed", shown);
        return Seconds(elapsed.Text);
    }

    /// <summary>Waits for the question to continue, checks its time against the position left, and says yes.</summary>
    private static async Task<int> ContinueAsync(VeyraProcess app, int left, string? shotName = null)
    {
        await TextAsync(app, "Warning Dialog/Content/Header", "^Continue where you stopped\\?$", longWait);
        var at = await TextAsync(app, "Warning Dialog/Content/Info", @"^0:0\d:\d\d$");
        int saved = Seconds(at.Text);
        Assert.InRange(saved, left, left + 30);
        if (shotName != null)
        {
            app.MoveTo(20, 20);
            Keep(await app.ScreenshotAsync(), shotName);
        }
        app.Click(await ControlAsync(app, "Warning Dialog/Content/Buttons/Active Button", "Yes"));
        await app.WaitUntilAsync(() => app.Layout?.Texts.Any(e => e.Path.EndsWith("Player Panel Canvas/Content/Time/Elapsed", StringComparison.Ordinal)
            && Regex.IsMatch(e.Text, @"^\d+:\d\d$") && Seconds(e.Text) >= saved) == true, $"the video playing on from {at.Text}", longWait);
        return saved;
    }

    private static async Task OpenMediaScreenAsync(VeyraProcess app)
    {
        var media = await app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Text == "Media" && e.Path.StartsWith("Lobby/", StringComparison.Ordinal));
        app.Click(media);
    }

    /// <summary>
    /// A tile's title and the description under it, once the description matches and the tile stands still (the
    /// screen slides in when it is chosen): the same place in two layouts in a row.
    /// </summary>
    private static async Task<(LayoutEntry Title, LayoutEntry Description)> TileAsync(VeyraProcess app, string name, string description)
    {
        var regex = new Regex(description);
        LayoutEntry? title = null, text = null, before = null;
        long beforeFrame = -1;
        await app.WaitForLayoutAsync(l =>
        {
            if (l.Frame == beforeFrame) return false;
            var previous = before;
            before = title = l.Texts.FirstOrDefault(e => e.Path.EndsWith("/Tile/Title", StringComparison.Ordinal) && e.Text == name);
            beforeFrame = l.Frame;
            return title is { } t && previous is { } p && (p.X, p.Y, p.Width, p.Height) == (t.X, t.Y, t.Width, t.Height)
                && (text = l.Texts.FirstOrDefault(e => e.Path.EndsWith("/Tile/Description", StringComparison.Ordinal)
                    && Math.Abs(e.X - t.X) <= 2 && e.Y > t.Y && regex.IsMatch(e.Text))) is not null;
        }, timeout: longWait);
        return (title!, text!);
    }

    private static async Task<LayoutEntry> TileButtonAsync(VeyraProcess app, LayoutEntry title, string button)
    {
        try
        {
            return await app.WaitForEntryAsync(e => e.Kind == "control" && e.Path.EndsWith("/Tile/" + button, StringComparison.Ordinal)
                && Math.Abs(e.X - title.X) <= 2 && e.Y > title.Y && e.Y < title.Y + 4 * title.Height, TimeSpan.FromSeconds(20));
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{button} of {title}: {string.Join("; ", app.Layout?.Entries.Where(x => x.Path.Contains("/Tile/")) ?? [])}", e);
        }
    }

    /// <summary>The height in pixels from the highest to the lowest row of the rectangle that holds light (text) pixels.</summary>
    private static int InkHeight(Shot shot, LayoutEntry box)
    {
        int first = -1, last = -1;
        for (int y = box.Y; y < box.Y + box.Height; y++)
            if (shot.Share(Light, box.X, y, box.Width, 1) > 0)
            {
                if (first < 0) first = y;
                last = y;
            }
        return first < 0 ? 0 : last - first + 1;
    }

    [Fact]
    public async Task A_long_video_continues_where_it_was_left_from_the_command_line_and_from_its_tile_whose_texts_read_well()
    {
        using var folder = new TempFolder();
        string data = folder.Folder("data"), home = folder.Folder("home");
        string film = Path.Combine(data, "film.mp4"), clip = Path.Combine(data, "short.mp4"), photo = Path.Combine(data, "photo.jpg");
        File.Copy(MediaFixtures.Get(MediaFixtures.TenMinutes), film);
        File.Copy(MediaFixtures.Get(MediaFixtures.Minute), clip);
        File.Copy(MediaFixtures.Get(MediaFixtures.Jpeg), photo);
        long photoBytes = new FileInfo(photo).Length;
        Assert.InRange(photoBytes, 1024, (1 << 20) - 1);
        folder.File("home/.config/user-dirs.dirs", "XDG_VIDEOS_DIR=\"$HOME/Filme\"\n");
        folder.Folder("home/Filme");

        int left;
        await using (var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [film], DataDir = data, Home = home }))
        {
            await app.WaitForLogAsync("FirstFrameReady", timeout: longWait);
            // Four minutes of ten.
            left = await SeekAsync(app, 0.4, @"^(3:[3-5]\d|4:[0-2]\d)$");
            app.Key("Escape");
            await OpenMediaScreenAsync(app);

            // The file just played from the command line: one tile, with the length it learnt.
            var (title, description) = await TileAsync(app, "film.mp4", @"^10:00  •  \d+ [KM]B$");
            Assert.Single(app.Layout!.Texts, e => e.Path.EndsWith("/Tile/Title", StringComparison.Ordinal) && e.Text == "film.mp4");
            // A small photo in kilobytes, not "0 MB".
            await TileAsync(app, "photo.jpg", $"^0:00  •  {(photoBytes / 1024f).ToString("F0", CultureInfo.InvariantCulture)} KB$");
            // The desktop's documents, download, videos and pictures folders, by the names the library gives them.
            foreach (var name in new[] { "Documents", "Download", "Movies", "Pictures" })
                await TextAsync(app, "Quick Access/User Folders/Quick Item/Name", $"^{name}$");
            Assert.DoesNotContain(app.Layout!.Texts, e => e.Path.Contains("Quick Access", StringComparison.Ordinal) && e.Text == "Desktop");

            var shot = await app.ScreenshotAsync();
            Keep(shot, "library-tiles-1280x720.png");
            var play = await TileButtonAsync(app, title, "First Button");
            var playLabel = await app.WaitForEntryAsync(e => e.Kind == "text" && e.Path.EndsWith("/Tile/First Button/Label", StringComparison.Ordinal) && e.X == play.X && e.Y == play.Y);
            Assert.True(InkHeight(shot, title) >= 11, $"the name is {InkHeight(shot, title)} px high");
            Assert.True(InkHeight(shot, playLabel) >= 9, $"the button's text is {InkHeight(shot, playLabel)} px high");
            Assert.True(InkHeight(shot, description) >= 8, $"the length and size are {InkHeight(shot, description)} px high");
            // Left of the name lies the tile's own background, not the picture: the first letter is not under it.
            var back = shot.Pixel(title.X + title.Width - 3, title.Y + title.Height / 2);
            Assert.True(shot.Share(c => Math.Abs(c.R - back.R) <= 8 && Math.Abs(c.G - back.G) <= 8 && Math.Abs(c.B - back.B) <= 8,
                title.X - 3, title.Y + 2, 3, title.Height - 4) > 0.95, "the picture reaches under the name");

            // A user folder opens where the desktop keeps it.
            app.Click(await app.WaitForEntryAsync(e => e.Kind == "control" && e.Path.EndsWith("User Folders/Quick Item", StringComparison.Ordinal) && e.Text == "Movies"));
            await TextAsync(app, "Header/Breadcrumbs/Segment/Title", "^Filme$");
            app.Click(await ControlAsync(app, "Quick Access/Media", "Media"));
            (title, _) = await TileAsync(app, "film.mp4", "^10:00");

            // From its tile, in the same run: the question, and on from where it was left.
            app.Click(await TileButtonAsync(app, title, "First Button"));
            left = await ContinueAsync(app, left);

            // A file of a minute starts over: left at half a minute, it asks nothing and plays from the start.
            app.Key("Escape");
            await OpenMediaScreenAsync(app);
            var (shortTitle, _) = await TileAsync(app, "short.mp4", @"•");
            int mark = app.LogMark();
            app.Click(await TileButtonAsync(app, shortTitle, "First Button"));
            await app.WaitForLogAsync("FirstFrameReady", mark, longWait);
            await SeekAsync(app, 0.5, @"^0:[2-4]\d$");
            app.Key("Escape");
            await OpenMediaScreenAsync(app);
            (shortTitle, _) = await TileAsync(app, "short.mp4", @"^1:00  •");
            mark = app.LogMark();
            app.Click(await TileButtonAsync(app, shortTitle, "First Button"));
            await app.WaitForLogAsync("FirstFrameReady", mark, longWait);
            Assert.DoesNotContain(app.Layout!.Texts, e => e.Text == "Continue where you stopped?");
            await TextAsync(app, "Player Panel Canvas/Content/Time/Elapsed", "^0:(0|1)\\d$");

            // Quit from the lobby's menu.
            app.Key("Escape");
            app.Click(await ControlAsync(app, "Main Menu/Top Panel/More", "More"));
            app.Click(await ControlAsync(app, "App Menu Panel/Quit", "Quit"));
            Assert.Equal(0, await app.WaitForExitAsync());
        }

        // The next run, from the command line again.
        await using (var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [film], DataDir = data, Home = home }))
            await ContinueAsync(app, left, "resume-question.png");
    }

    [Fact]
    public async Task Importing_a_video_whose_frame_sheet_takes_seconds_fills_the_bar_as_its_frames_come()
    {
        using var folder = new TempFolder();
        string data = folder.Folder("data"), video = Path.Combine(data, "slow.mkv");
        File.Copy(MediaFixtures.Get(MediaFixtures.SlowSheet), video);

        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [video], DataDir = data });
        await TextAsync(app, "Warning Dialog/Content/Info", "^Please wait", longWait);

        // The bar's fill as the layout file gives it, a few times a second: it is read before the log, so a part-filled
        // bar counts only when no sheet was done yet when the layout was written; the bar fills as the frames come,
        // not from empty to full when the sheet is done.
        float? partly = null;
        await app.WaitUntilAsync(() =>
        {
            if (app.Layout?.Fills.FirstOrDefault(e => e.Path.EndsWith("Warning Dialog/Content/Progress/Bar", StringComparison.Ordinal)) is not { } bar) return false;
            if (app.Log.Contains("JAVA_FileExtracted", StringComparison.Ordinal)) throw new Xunit.Sdk.XunitException("the sheet was done before the bar was seen part-filled");
            if (bar.Value > 0 && bar.Value < 1) partly = bar.Value;
            return partly is not null;
        }, "the import bar part-filled while the frame sheet is made", longWait);
        Keep(await app.ScreenshotAsync(), "import-progress.png");
        await app.WaitForLogAsync("FirstFrameReady", timeout: longWait);
    }

    [Fact]
    public async Task A_web_address_played_from_the_command_line_is_titled_by_the_last_segment_of_its_path()
    {
        using var server = new RangedFileServer(File.ReadAllBytes(MediaFixtures.Get(MediaFixtures.Clip)), null);

        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [server.Url("films/Harbour%20at%20night.mp4?token=1")] });

        await app.WaitForLogAsync("FirstFrameReady", timeout: longWait);
        await TextAsync(app, "Player Panel Canvas/Content/Title", "^Harbour at night\\.mp4$");
    }
}
