/*
 * Drives the running application from outside, with key presses, pointer clicks, screenshots, its
 * log and its reported layout, against small HTTP servers started by each test. Pages are filled
 * with known colours, so a share of matching pixels tells which page is on the screen, and a
 * magenta block on a page runs a script when pressed. Most waiting is on a condition, and where a
 * log line could already be present from an earlier step, a log mark is taken first. A process
 * belongs to the test that started it and is disposed at its end.
 */
namespace Journeys.Tests;

/// <summary>
/// The browser where it used to fail: big media addresses, a dialog of a failed attempt, bad page messages, error
/// pages followed by good ones, and the smaller faults (a page from the command line, a long address, a page's download).
/// </summary>
public class BrowserFaultJourneyTests
{
    /// <summary>
    /// These match the hex colours written into the test pages: #2040a0, #20a040 and the #e040e0 of
    /// the blocks to press. A page's colour and its predicate must be changed together.
    /// </summary>
    private static readonly Func<(byte R, byte G, byte B), bool> pageBlue = PageJourney.Near(0x20, 0x40, 0xA0);
    private static readonly Func<(byte R, byte G, byte B), bool> pageGreen = PageJourney.Near(0x20, 0xA0, 0x40);
    private static readonly Func<(byte R, byte G, byte B), bool> magenta = PageJourney.Near(0xE0, 0x40, 0xE0);
    private static readonly Func<(byte R, byte G, byte B), bool> videoGreen = PageJourney.Near(0x20, 0xD0, 0x40, 50);
    private static readonly Func<(byte R, byte G, byte B), bool> reloadYellow = PageJourney.Near(0xF0, 0xC0, 0x40, 30);
    // The page's area on the screen: below the lobby's tabs, above the menu.
    private const int PageX = 240, PageY = 150, PageWidth = 800, PageHeight = 420;

    /// <summary>
    /// The argument is either a plain address or the link built by Site. The caller has to dispose
    /// the returned process.
    /// </summary>
    private static async Task<VeyraProcess> StartAsync(string argument)
    {
        return await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [argument] });
    }

    /// <summary>
    /// Escaping keeps the address in one piece inside the link's query: an ampersand in it becomes
    /// %26 and does not start a new parameter.
    /// </summary>
    private static string Site(string address) => "dozadoz://type=site&url=" + Uri.EscapeDataString(address);

    /// <summary>
    /// Returns once the page's colour fills more than a fifth of the whole screenshot. If that wait
    /// fails the caller never receives the process, so it is disposed here before the exception
    /// goes on.
    /// </summary>
    private static async Task<VeyraProcess> OpenAsync(string address, Func<(byte R, byte G, byte B), bool> pageColour)
    {
        var app = await StartAsync(Site(address));
        try
        {
            await app.WaitForShotAsync(s => s.Share(pageColour) > 0.2, "the page on its viewports");
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return app;
    }

    /// <summary>
    /// Needs both the dark background over more than half of the page's area and a yellow region
    /// wider than 50 pixels, so that a dark screen alone does not pass as an error page. No yellow
    /// region at all counts as not shown.
    /// </summary>
    private static bool ErrorPageShown(Shot s) => s.Share(PageJourney.Near(0x1E, 0x20, 0x26, 12), PageX, PageY, PageWidth, PageHeight) > 0.5
        && s.Region(reloadYellow, PageX, PageY, PageWidth, PageHeight) is { Width: > 50 };

    /// <summary>
    /// Saves a picture only when the environment variable names a directory; an ordinary run writes
    /// nothing.
    /// </summary>
    private static void Keep(Shot shot, string name)
    {
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir) shot.Save(Path.Combine(dir, name + ".png"));
    }

    /// <summary>The green clip with a free box after it that takes it past 1 MiB: still a clip any player reads.</summary>
    private static string BigClip(TempFolder folder)
    {
        var clip = File.ReadAllBytes(MediaFixtures.Get(MediaFixtures.Green));
        // The padding alone exceeds 1,048,576 bytes, so the file passes the mebibyte however small
        // the clip is.
        const int pad = 1_200_000;
        var path = folder.PathOf("big-green.mp4");
        using var file = File.Create(path);
        file.Write(clip);
        var box = new byte[pad];
        // An MP4 box starts with its length as a big-endian 32-bit number, counting the 8 header
        // bytes, followed by a four-letter type. The length is therefore the whole array's, and
        // the rest stays zero. Readers skip a box of type free.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(box, pad);
        "free"u8.CopyTo(box.AsSpan(4));
        file.Write(box);
        return path;
    }

    /// <summary>
    /// The few frames after the press give the field time to begin its edit. Ctrl+A then selects
    /// the old address so that the typed one replaces it instead of being added to it.
    /// </summary>
    private static async Task TypeAddressAsync(VeyraProcess app, string address)
    {
        await app.PressAsync(await app.WaitForControlAsync("Address"));
        await app.FramesPassAsync(4);
        app.Key("ctrl+a");
        app.Type(address, 20);
        app.Key("Return");
    }

    /// <summary>
    /// The same clip is reached in two ways, directly as the program's argument and through a
    /// page's SetMedia call, and the checks after that are shared.
    /// </summary>
    [Theory]
    [InlineData("command line")]
    [InlineData("page")]
    public async Task A_media_address_over_a_mebibyte_plays_as_the_records_one_source(string from)
    {
        using var folder = new TempFolder();
        using var site = new PageSite();
        string clip = site.File("big.mp4", BigClip(folder));
        // Checks the precondition: with a file of a mebibyte or less the test would pass without
        // trying the large case.
        Assert.True(new FileInfo(folder.PathOf("big-green.mp4")).Length > 1 << 20);
        string page = site.Page("media", PageSite.Document("Media", "#2040a0",
            PageSite.Block("play", "#e040e0", $"VeyraNative.SetMedia(JSON.stringify({{url: '{clip}'}}))", "left:100px;top:200px")));

        // Only the page case waits for a page colour; started on the clip itself, there is no page
        // to wait for.
        await using var app = from == "page" ? await OpenAsync(page, pageBlue) : await StartAsync(clip);
        if (from == "page")
        {
            var (x, y) = await app.WaitForRegionAsync(magenta, "the page's play block");
            await app.PressAsync(x, y);
        }

        await app.WaitForLogAsync("FirstFrameReady");
        // The log line alone does not prove a visible picture, so the clip's green must also fill
        // over half of a 640x400 area in the middle of the view.
        var playing = await app.WaitForShotAsync(s => s.Share(videoGreen, 320, 120, 640, 400) > 0.5, "the big clip's picture in front of the viewer");
        Keep(playing, "big-clip-" + from.Replace(' ', '-'));
        Assert.DoesNotContain("Response larger than", app.Log);
        // The request seen by the server shows that the picture came from this address.
        Assert.Contains(site.Seen, r => r.Path == "/big.mp4");
    }

    [Fact]
    public async Task Cancel_and_escape_end_a_failed_attempt_and_its_dialog_does_not_come_back()
    {
        using var site = new PageSite();
        // No file is added to the site under this name, so playing it fails, yet the server still
        // records each request for it.
        string gone = site.Url("gone.mp4");
        string page = site.Page("media", PageSite.Document("Media", "#2040a0",
            PageSite.Block("play", "#e040e0", $"VeyraNative.SetMedia(JSON.stringify({{url: '{gone}'}}))", "left:100px;top:200px")));
        await using var app = await OpenAsync(page, pageBlue);
        // Counts afresh at each call, which lets the test compare the number of requests before
        // and after leaving the dialog.
        int Asked() => site.Seen.Count(r => r.Path == "/gone.mp4");

        // Both ways of leaving are tried in one process, so the second round also shows that the
        // page is usable after the first.
        foreach (var leave in new[] { "click Cancel", "key Escape" })
        {
            var (x, y) = await app.WaitForRegionAsync(magenta, "the page's play block");
            await app.PressAsync(x, y);
            await app.WaitForTextAsync("^This video cannot be played");
            // Taken once the dialog is up. One attempt may ask for the file more than once, so the
            // later check is for no further requests, not for exactly one.
            int asked = Asked();
            if (leave == "click Cancel")
            {
                // Matching the path as well as the text keeps a Cancel control elsewhere in the
                // layout from being pressed.
                var cancel = await app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Path.Contains("Dialog", StringComparison.Ordinal) && e.Text == "Cancel");
                await app.PressAsync(cancel);
            }
            else
            {
                app.Key("Escape");
            }
            await app.WaitForLayoutAsync(l => !l.Texts.Any(t => t.Text.StartsWith("This video cannot be played", StringComparison.Ordinal)));
            // Long enough for the attempt to have been made again, had it not ended.
            for (var i = 0; i < 10; i++)
            {
                await app.FramesPassAsync(10);
                Assert.DoesNotContain(app.Layout!.Texts, t => t.Text.StartsWith("This video cannot be played", StringComparison.Ordinal));
            }
            Assert.Equal(asked, Asked());
            await app.WaitForShotAsync(s => s.Share(pageBlue) > 0.2, $"the page again after {leave}");
        }
    }

    [Fact]
    public async Task A_page_sending_lone_surrogates_leaves_the_browser_working_and_the_next_page_is_seen()
    {
        using var site = new PageSite();
        string next = site.Page("next", PageSite.Document("Next", "#20a040", "<p>next</p>"));
        string[] methods = ["SetMedia", "Play", "Pause", "SetVolume", "SetLayout", "GazeOver", "GazeOut", "NoPlayerUI"];
        string calls = string.Join(";", methods.Select(m => $"VeyraNative.{m}('\\ud800')"));
        // The move to the next page is the last statement of the block, so seeing the green page
        // means the script got through all the calls before it.
        string page = site.Page("lone", PageSite.Document("Lone", "#2040a0",
            PageSite.Block("go", "#e040e0", $"{calls}; setTimeout(() => location.href = '{next}', 300)", "left:100px;top:200px")));
        await using var app = await OpenAsync(page, pageBlue);

        var (x, y) = await app.WaitForRegionAsync(magenta, "the block that sends the bad values");
        await app.PressAsync(x, y);
        await app.WaitForShotAsync(s => s.Share(pageGreen, PageX, PageY, PageWidth, PageHeight) > 0.5, "the next page on the screen");
        // Each bad message is dropped with its one warning; nothing else fails on them.
        var bad = app.Log.Split('\n').Where(l => l.Contains("incomplete UTF-16", StringComparison.Ordinal)).ToList();
        Assert.All(bad, l => Assert.Contains("dropped a message", l));
        // Assert.All passes on an empty list, so the lower bound of 1 is what proves that a bad
        // message was noticed. The upper bound of 8 allows one warning for each call.
        Assert.InRange(bad.Count, 1, methods.Length);
    }

    /// <summary>
    /// Goes from a good page to an error page and on to another good one by typed addresses, then
    /// reloads to see that the error page does not return.
    /// </summary>
    [Fact]
    public async Task An_error_page_gives_way_to_the_good_page_loaded_after_it_also_after_reload()
    {
        using var refusing = new RefusingPort();
        using var site = new PageSite();
        string good = site.Page("good", PageSite.Document("Good", "#20a040", "<p>good</p>"));
        string first = site.Page("first", PageSite.Document("First", "#2040a0", "<p>first</p>"));
        await using var app = await OpenAsync(first, pageBlue);

        await TypeAddressAsync(app, refusing.Url("nowhere"));
        await app.WaitForShotAsync(ErrorPageShown, "the error page of the address that cannot be reached");

        await TypeAddressAsync(app, good);
        await app.WaitForShotAsync(s => s.Share(pageGreen, PageX, PageY, PageWidth, PageHeight) > 0.5, "the good page in place of the error page");
        await app.PressAsync(await app.WaitForControlAsync("Reload"));
        // The good page is already on the screen when Reload is pressed, so without this pause the
        // next wait could be satisfied by the picture from before the reload.
        await app.FramesPassAsync(30);
        var reloaded = await app.WaitForShotAsync(s => s.Share(pageGreen, PageX, PageY, PageWidth, PageHeight) > 0.5, "the good page after reload");
        Assert.False(ErrorPageShown(reloaded));
    }

    [Theory]
    [InlineData("a refused connection")]
    [InlineData("an empty not-found answer")]
    public async Task Back_from_a_failed_load_the_page_started_goes_to_the_page_the_user_was_on(string failure)
    {
        using var refusing = new RefusingPort();
        using var site = new PageSite();
        // One case has nothing answering at the port, the other has a server that answers for a
        // path it does not have. Both should end in the same error page.
        string nowhere = failure == "a refused connection" ? refusing.Url("nowhere") : site.Url("missing");
        string first = site.Page("first", PageSite.Document("First", "#2040a0",
            PageSite.Block("go", "#e040e0", $"location.href = '{nowhere}'", "left:100px;top:200px")));
        await using var app = await OpenAsync(first, pageBlue);

        var (x, y) = await app.WaitForRegionAsync(magenta, "the page's link block");
        await app.PressAsync(x, y);
        await app.WaitForShotAsync(ErrorPageShown, "the error page of the failed load");
        // Waits until Back is interactable, as a press on a control that does not yet take input
        // would be lost.
        var back = await app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Name == "Back");
        // The first page was already loaded once at the start. Searching from this mark makes sure
        // the line found belongs to the return, and limits the about:blank check to what follows
        // the press.
        int mark = app.LogMark();
        await app.PressAsync(back);
        // The address is used inside a pattern, so its dots and other special characters are
        // escaped to match literally.
        await app.WaitForLogAsync("PageLoaded " + System.Text.RegularExpressions.Regex.Escape(first), mark);
        await app.WaitForShotAsync(s => s.Share(pageBlue, PageX, PageY, PageWidth, PageHeight) > 0.5, "the first page again");
        Assert.DoesNotContain("about:blank", app.Log[mark..]);
    }

    [Fact]
    public async Task A_page_address_on_the_command_line_opens_in_the_browser()
    {
        using var site = new PageSite();
        string page = site.Page("page", PageSite.Document("Page", "#2040a0", "<p>page</p>"));
        // The address is passed bare and not wrapped by Site, so the program itself has to see
        // that it is a page and not a clip.
        await using var app = await StartAsync(page);
        await app.WaitForShotAsync(s => s.Share(pageBlue, PageX, PageY, PageWidth, PageHeight) > 0.5, "the page in the browser");
        Assert.DoesNotContain("cannot be played", string.Join("\n", app.Layout!.Texts.Select(t => t.Text)));
    }

    // The rows of the field's rectangle with light text in them, the pointer moved out of the way.
    private static async Task<(int Top, int Bottom)> TextRowsAsync(VeyraProcess app, LayoutEntry field)
    {
        // The edit starts with the whole text selected, drawn in another colour: the caret goes to its end.
        app.Key("End");
        // The pointer would otherwise rest on the field where it was pressed and could add light
        // pixels to the rows being measured.
        app.MoveTo(20, app.Display.Height - 10);
        await app.FramesPassAsync(10);
        var shot = await app.ScreenshotAsync();
        // The number in the name is how many texts contain the word search. The long address
        // contains it and the short one does not, which keeps their pictures apart.
        Keep(shot, "address-field-" + app.Layout!.Texts.Count(t => t.Text.Contains("search", StringComparison.Ordinal)));
        // These starting values survive when no light pixel is found, so a Bottom of -1 means that
        // no text was seen. Callers must check it before using the height.
        int top = int.MaxValue, bottom = -1;
        for (var y = field.Y; y < field.Y + field.Height; y++)
            for (var x = field.X; x < field.X + field.Width; x++)
                if (shot.Pixel(x, y) is { R: > 150, G: > 150, B: > 150 })
                {
                    (top, bottom) = (Math.Min(top, y), Math.Max(bottom, y));
                    // One light pixel is enough to count a row, so this leaves the inner loop and
                    // goes on to the next row.
                    break;
                }
        return (top, bottom);
    }

    [Fact]
    public async Task A_long_address_stays_on_one_line_and_a_finished_page_download_gives_its_notice()
    {
        // The file's server sends the whole file whatever range is asked, as many servers do.
        var content = File.ReadAllBytes(MediaFixtures.Get(MediaFixtures.Green));
        // The attachment header makes the answer a download instead of a page, and gives the file
        // name that the notice at the end is expected to carry.
        using var files = new LoopbackHttpServer(_ => new HttpReply(200, content, new Dictionary<string, string>
        {
            ["Content-Type"] = "application/octet-stream", ["Content-Disposition"] = "attachment; filename=\"fetched.mp4\"",
        }));
        using var site = new PageSite();
        string shortPage = site.Page("s", PageSite.Document("Short", "#2040a0", "<p>short</p>"));
        // Eight phrases of 27 characters, seven hyphens and the prefix make 231 characters, meant
        // to be far more than the field can show on one line.
        string name = "results-" + string.Join("-", Enumerable.Repeat("a-long-search-for-something", 8));
        string longPage = site.Page(name, PageSite.Document("Long", "#2040a0",
            PageSite.Block("get", "#e040e0", $"location.href = '{files.Url("fetched.mp4")}'", "left:100px;top:200px")));
        await using var app = await OpenAsync(shortPage, pageBlue);

        // While it is edited the field shows the whole address: the short one's text rows are those of one line.
        var field = await app.WaitForControlAsync("Address");
        await app.PressAsync(field);
        // Waits for the edited text to end with the short page's path, so the rows are not
        // measured before the field shows the address.
        await app.WaitForEntryAsync(e => e.Kind == "text" && e.Text.EndsWith("/s", StringComparison.Ordinal));
        var oneLine = await TextRowsAsync(app, field);
        // The caret is at the end now: the short address goes key by key. At a typist's fastest pace (30 ms a key):
        // the window system hands over at most 16 keys a frame, which a machine loaded with other runs can exceed at 10 ms.
        app.Display.XDoTool("key", "--repeat", "60", "--delay", "30", "BackSpace");
        // This relies on the sixty deletions having emptied the field, so the short address must
        // not be longer than 60 characters.
        app.Type(longPage, 30);
        app.Key("Return");
        await app.WaitForLogAsync("Open: " + System.Text.RegularExpressions.Regex.Escape(longPage));
        await app.WaitForRegionAsync(magenta, "the long page's block");
        field = await app.WaitForControlAsync("Address");
        await app.PressAsync(field);
        await app.WaitForEntryAsync(e => e.Kind == "text" && e.Text.EndsWith(name, StringComparison.Ordinal));
        var rows = await TextRowsAsync(app, field);
        // Must come before the height comparison: with no text found, the height would be -1 minus
        // int.MaxValue, a large negative number that passes as not too tall.
        Assert.True(rows.Bottom >= 0 && oneLine.Bottom >= 0, "the address is drawn in its field");
        // Four extra rows allow for letters that reach higher or lower than those of the short
        // address, while a second line of text would add far more.
        Assert.True(rows.Bottom - rows.Top <= oneLine.Bottom - oneLine.Top + 4, $"the long address takes rows {rows}, one line takes {oneLine}");
        // Return ends the edit by the field itself, opening the same address again.
        int mark = app.LogMark();
        app.Key("Return");
        await app.WaitForLogAsync("PageLoaded " + System.Text.RegularExpressions.Regex.Escape(longPage), mark);
        await app.FramesPassAsync(10);

        var (x, y) = await app.WaitForRegionAsync(magenta, "the long page's block");
        await app.PressAsync(x, y);
        LayoutEntry? ok = null;
        // The program may ask first or start at once, so either ends the wait. The button is
        // assigned inside the condition and stays null when the log line is found first.
        await app.WaitUntilAsync(() => app.Log.Contains("Start download", StringComparison.Ordinal)
            || (ok = app.Layout?.Controls.FirstOrDefault(e => e.Interactable && e.Path.EndsWith("Warning Dialog/Content/Buttons/Active Button", StringComparison.Ordinal) && e.Text == "Download")) is not null,
            "the download's question or its start");
        // Pressed only if the question was seen; otherwise the download is already under way.
        if (ok is not null) await app.PressAsync(ok);
        await app.WaitForLogAsync("Download notice: fetched.mp4 has arrived in the library");
        Assert.DoesNotContain("Response larger than", app.Log);
    }
}
