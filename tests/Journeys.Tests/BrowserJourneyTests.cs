/*
 * Drives the running program through its window with pointer and keys, against pages served by a
 * PageSite that each test creates, and judges the outcome by screenshot colours, layout entries
 * and log lines. Pages carry flat, distinct colours, and their scripts recolour the body to report
 * what they received, so a colour on the screen stands for a state inside the page. Tests start
 * through OpenAsync, then alternate an action with a wait for its visible effect. The site is
 * declared before the app, so the app is disposed first and its pages are served until then.
 * Colour predicates and the page rectangle are shared and immutable.
 */
namespace Journeys.Tests;

/// <summary>The browser as a new user meets it: pages from a loopback site, real clicks and keys.</summary>
public class BrowserJourneyTests
{
    /// <summary>
    /// Matches the #2040a0 ground that the test pages are written with; a change to one needs the
    /// same change in the other, or OpenAsync times out.
    /// </summary>
    private static readonly Func<(byte R, byte G, byte B), bool> pageBlue = PageJourney.Near(0x20, 0x40, 0xA0);
    private static readonly Func<(byte R, byte G, byte B), bool> magenta = PageJourney.Near(0xE0, 0x40, 0xE0);
    private static readonly Func<(byte R, byte G, byte B), bool> videoGreen = PageJourney.Near(0x20, 0xD0, 0x40, 50);

    /// <summary>Starts the program on a page of the site, shown on its viewports.</summary>
    private static async Task<VeyraProcess> OpenAsync(string address, Func<(byte R, byte G, byte B), bool> pageColour)
    {
        var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = ["dozadoz://type=site&url=" + Uri.EscapeDataString(address)] });
        try
        {
            // The log line tells that the page has reported itself, the screenshot that it is
            // drawn: more than a fifth of the picture must have the page's colour before a test
            // may click on it.
            await app.WaitForLogAsync("VRBrowserRenderer: OnWebpageInfoReceived");
            await app.WaitForShotAsync(s => s.Share(pageColour) > 0.2, "the page on its viewports");
        }
        catch
        {
            // When a wait fails, the caller has not yet received the app and its await using
            // cannot end it, so the process is disposed of here. The bare throw keeps the first
            // failure and its stack trace.
            await app.DisposeAsync();
            throw;
        }
        return app;
    }

    // A key held over a few frames, as a person presses it.
    private static async Task HoldKeyAsync(VeyraProcess app, string key)
    {
        // The current frame is read before the key goes down, and the key is released only on a
        // layout later than six frames on: pressed at frame 100, it is let go after frame 106.
        var frame = (await app.WaitForLayoutAsync(_ => true)).Frame;
        app.KeyDown(key);
        await app.WaitForLayoutAsync(_ => true, afterFrame: frame + 6);
        app.KeyUp(key);
    }

    private static void Keep(Shot shot, string name)
    {
        // Pictures are written only when the variable is set and not empty; otherwise nothing
        // happens, and no test's result depends on them.
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir) shot.Save(Path.Combine(dir, name + ".png"));
    }

    [Fact]
    public async Task A_pages_video_plays_visibly_on_the_room_screen_and_leaving_the_page_brings_it_back()
    {
        using var site = new PageSite();
        string clip = site.File("green.mp4", MediaFixtures.Get(MediaFixtures.Green));
        // The doubled braces come out as single ones, so a click on the magenta block runs
        // SetMedia with a JSON object whose url is the clip's address.
        string page = site.Page("media", PageSite.Document("Media", "#2040a0",
            PageSite.Block("play", "#e040e0", $"VeyraNative.SetMedia(JSON.stringify({{url: '{clip}'}}))", "left:100px;top:200px")));
        await using var app = await OpenAsync(page, pageBlue);

        var (x, y) = await app.WaitForRegionAsync(magenta, "the page's play block");
        // Taken before the press, so that only a first frame logged after it ends the wait below.
        int mark = app.LogMark();
        await app.PressAsync(x, y);
        await app.WaitForLogAsync("FirstFrameReady", mark);
        // The video is looked for in the middle of the picture, x 320 to 960 and y 120 to 520,
        // where it must fill over half. The page's blue is then counted over the whole picture, so
        // a page left beside the video fails as well.
        var playing = await app.WaitForShotAsync(s => s.Share(videoGreen, 320, 120, 640, 400) > 0.5, "the video in front of the viewer");
        Assert.True(playing.Share(pageBlue) < 0.02, "the page is put away while its video plays");
        Keep(playing, "page-video-on-room-screen");

        // Reloading leaves the page's media: the theater closes and the page is in front again.
        await app.PressAsync(await app.WaitForControlAsync("Reload"));
        // Both conditions are asked of one screenshot: blue alone could be met while part of the
        // video still shows.
        await app.WaitForShotAsync(s => s.Share(pageBlue) > 0.2 && s.Share(videoGreen) < 0.01, "the page back in place of the video");
    }

    private static readonly Func<(byte R, byte G, byte B), bool> pageRed = PageJourney.Near(0xC0, 0x30, 0x30);
    // The error document: its dark ground and its yellow reload button.
    private static readonly Func<(byte R, byte G, byte B), bool> reloadYellow = PageJourney.Near(0xF0, 0xC0, 0x40, 30);
    // The page's area on the screen: below the lobby's tabs, above the menu.
    private const int PageX = 240, PageY = 150, PageWidth = 800, PageHeight = 420;

    // Filled by the app: the reload button has its title, so it is wide.
    private static bool ErrorPageShown(Shot s) => s.Share(PageJourney.Near(0x1E, 0x20, 0x26, 12), PageX, PageY, PageWidth, PageHeight) > 0.5
        && s.Region(reloadYellow, PageX, PageY, PageWidth, PageHeight) is { Width: > 50 };

    [Fact]
    public async Task A_hung_page_shows_the_error_page_and_back_leaves_it()
    {
        using var site = new PageSite();
        // The endless loop starts 300 ms after load, which leaves the page time to be drawn red;
        // the test waits for that red before it expects the error page. This page is made first
        // because the first page's link needs its address.
        string hang = site.Page("hang", PageSite.Document("Hang", "#c03030",
            "<script>addEventListener('load', () => setTimeout(() => { for (;;) {} }, 300));</script>"));
        string first = site.Page("first", PageSite.Document("First", "#2040a0",
            PageSite.Block("go", "#e040e0", $"location.href = '{hang}'", "left:100px;top:200px")));
        await using var app = await OpenAsync(first, pageBlue);

        var (x, y) = await app.WaitForRegionAsync(magenta, "the link to the hanging page");
        await app.PressAsync(x, y);
        await app.WaitForShotAsync(s => s.Share(pageRed) > 0.2, "the hanging page");
        await app.WaitForLogAsync("SadTab");
        var sad = await app.WaitForShotAsync(ErrorPageShown, "the error page in place of the hung page");
        Keep(sad, "sad-tab");

        await app.PressAsync(await app.WaitForControlAsync("Back"));
        await app.WaitForShotAsync(s => s.Share(pageBlue) > 0.2, "the first page again");
    }

    [Fact]
    public async Task A_killed_browser_shows_the_error_page_and_its_reload_brings_the_page_back()
    {
        using var site = new PageSite();
        string page = site.Page("page", PageSite.Document("Page", "#2040a0", "<p>page</p>"));
        await using var app = await OpenAsync(page, pageBlue);

        var browsers = PageJourney.Descendants(app.ProcessId, "--remote-debugging-pipe");
        // With no browser process found, the loop below would kill nothing and the test would only
        // fail later, waiting for an error page that has no cause.
        Assert.NotEmpty(browsers);
        foreach (int pid in browsers) System.Diagnostics.Process.GetProcessById(pid).Kill();
        await app.WaitForLogAsync("SadTab");
        await app.WaitForShotAsync(ErrorPageShown, "the error page in place of the page");

        // ErrorPageShown has just found this region with a width over 50, so it is taken as
        // present. The press goes to its middle: a button at X 600 and 80 wide is pressed at 640.
        var reload = (await app.ScreenshotAsync()).Region(reloadYellow, PageX, PageY, PageWidth, PageHeight)!.Value;
        await app.PressAsync(reload.X + reload.Width / 2, reload.Y + reload.Height / 2);
        await app.WaitForShotAsync(s => s.Share(pageBlue) > 0.2, "the page loaded again");
    }

    private static readonly Func<(byte R, byte G, byte B), bool> fieldWhite = c => c.R > 235 && c.G > 235 && c.B > 235;
    private static readonly Func<(byte R, byte G, byte B), bool> pageGreen = PageJourney.Near(0x20, 0xA0, 0x40);

    [Fact]
    public async Task Keys_typed_on_the_physical_keyboard_land_in_a_pages_field_shown_beside_the_virtual_keyboard()
    {
        using var site = new PageSite();
        // The page turns green only when the field holds exactly the expected text, so a lost,
        // doubled or swapped key leaves it blue and the wait for green times out.
        string page = site.Page("form", PageSite.Document("Form", "#2040a0",
            "<input id=\"f\" style=\"position:absolute;left:300px;top:120px;width:700px;height:90px;font-size:60px;border:0;background:#ffffff\" " +
            "oninput=\"if (this.value === 'hello world') document.body.style.background = '#20a040'\">"));
        await using var app = await OpenAsync(page, pageBlue);

        var field = (await app.ScreenshotAsync()).Region(fieldWhite)!.Value;
        await app.PressAsync(field.X + field.Width / 2, field.Y + field.Height / 2);
        // The keys' labels, as the layout places them.
        await app.WaitForEntryAsync(e => e.Path.Contains(" Keyboard/", StringComparison.Ordinal) && e.Text == "q");
        // The keyboard's top is taken from its highest label, not from a key's face. With a field
        // at Y 200 and 60 high, that label must start at 258 or lower: two pixels of slack are
        // allowed.
        int keyboardTop = app.Layout!.Texts.Where(e => e.Path.Contains(" Keyboard/", StringComparison.Ordinal)).Min(e => e.Y);
        Assert.True(keyboardTop >= field.Y + field.Height - 2, $"the keyboard (top at {keyboardTop}) stands below the field {field}, not over it");
        Keep(await app.ScreenshotAsync(), "keyboard-under-field");

        app.Type("hello world", 30);
        await app.WaitForShotAsync(s => s.Share(pageGreen, PageX, PageY, PageWidth, PageHeight) > 0.3, "the page reading what was typed");
        Assert.DoesNotContain("already selecting", app.Log);
    }

    [Fact]
    public async Task The_address_field_takes_the_first_keys_after_a_click_and_its_history_list_stands_in_front_of_the_page()
    {
        using var site = new PageSite();
        string second = site.Page("second", PageSite.Document("Second", "#20a040", "<p>second</p>"));
        string first = site.Page("first", PageSite.Document("First", "#2040a0", "<p>first</p>"));
        await using var app = await OpenAsync(first, pageBlue);

        var address = await app.WaitForControlAsync("Address");
        await app.PressAsync(address);
        var row = await app.WaitForEntryAsync(e => e.Kind == "text" && e.Path.Contains("/History/", StringComparison.Ordinal) && e.Text.StartsWith("127.0.0.1", StringComparison.Ordinal));
        var shot = await app.ScreenshotAsync();
        // The page behind is plain blue, so a list drawn behind it would leave the row's rectangle
        // almost wholly blue.
        Assert.True(shot.Share(pageBlue, row.X, row.Y, row.Width, row.Height) < 0.2, $"the history row {row} shows in front of the page");
        Keep(shot, "address-editing");

        // The last two characters are handed to xdotool as key names. A lowercase letter is its
        // own key name, while a character such as / would need the name slash. Here they are n and
        // d, typed after the rest of the address up to "seco".
        Assert.Matches("[a-z]{2}$", second);
        app.Type(second[..^2], 30);
        // The last characters and Return in one burst, as they come when a frame takes long: Return must not overtake them.
        app.Display.XDoTool("key", "--delay", "1", second[^2].ToString(), second[^1].ToString(), "Return");
        // The wait takes a regular expression, so the address is escaped to keep its dots literal.
        // The full address is asked for: had Return come before the last letters, a shorter one
        // would have been opened.
        await app.WaitForLogAsync("Open: " + System.Text.RegularExpressions.Regex.Escape(second));
        await app.WaitForShotAsync(s => s.Share(pageGreen) > 0.2, "the typed address loaded");
        Assert.DoesNotContain("already selecting", app.Log);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("press")]
    public async Task The_first_click_on_the_address_after_typing_into_a_page_keeps_the_address_editing(string click)
    {
        using var site = new PageSite();
        string page = site.Page("form", PageSite.Document("Form", "#2040a0",
            "<input id=\"f\" style=\"position:absolute;left:300px;top:120px;width:700px;height:90px;font-size:60px;border:0;background:#ffffff\" " +
            "oninput=\"if (this.value === 'hello') document.body.style.background = '#20a040'\">"));
        await using var app = await OpenAsync(page, pageBlue);

        var field = (await app.ScreenshotAsync()).Region(fieldWhite)!.Value;
        await app.PressAsync(field.X + field.Width / 2, field.Y + field.Height / 2);
        await app.WaitForEntryAsync(e => e.Path.Contains(" Keyboard/", StringComparison.Ordinal) && e.Text == "q");
        app.Type("hello", 30);
        await app.WaitForShotAsync(s => s.Share(pageGreen, PageX, PageY, PageWidth, PageHeight) > 0.3, "the page reading what was typed");

        // The keyboard the page's field asked for is still up: the click on the address must not count as one beside it.
        var address = await app.WaitForControlAsync("Address");
        // The position in the log just before the click; the last assertion reads only from here,
        // so a misclick logged while the page's field was in use does not count.
        int mark = app.LogMark();
        if (click == "tap") app.Click(address);
        else await app.PressAsync(address);
        // Typing starts only once the address field shows the page's own address. The text must
        // then equal the typed words alone, which also proves that they replaced the address and
        // were not added to it.
        await app.WaitForEntryAsync(e => e.Path.EndsWith("/Address/Text", StringComparison.Ordinal) && e.Text.EndsWith("/form", StringComparison.Ordinal));
        app.Type("typed words", 30);
        await app.WaitForEntryAsync(e => e.Path.EndsWith("/Address/Text", StringComparison.Ordinal) && e.Text == "typed words");
        // The text is read again ten frames later, to catch an edit that is accepted at first and
        // then dropped or reset. Single also fails if the address text is missing or there twice.
        await app.FramesPassAsync(10);
        Assert.Equal("typed words", app.Layout!.Texts.Single(e => e.Path.EndsWith("/Address/Text", StringComparison.Ordinal)).Text);
        Assert.DoesNotContain("OnMisclick", app.Log[mark..]);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one from X 0 with
    /// width 10 and one starting at X 10 are apart.
    /// </summary>
    private static bool Overlap(LayoutEntry a, (int X, int Y, int Width, int Height) b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public async Task The_address_fields_keyboard_covers_neither_the_toolbar_nor_the_menu_and_the_page_does_not_show_through_it()
    {
        using var site = new PageSite();
        string page = site.Page("page", PageSite.Document("Page", "#2040a0", "<p>page</p>"));
        await using var app = await OpenAsync(page, pageBlue);

        await app.PressAsync(await app.WaitForControlAsync("Address"));
        await app.WaitForEntryAsync(e => e.Path.Contains(" Keyboard/", StringComparison.Ordinal) && e.Text == "q");
        app.MoveTo(20, app.Display.Height - 10);
        await app.FramesPassAsync(10);
        var layout = app.Layout!;
        // Single letters only, which leaves out digits and keys with longer labels. The count of
        // 26 checked next also keeps Min and Max below from running on an empty list.
        var keys = layout.Texts.Where(e => e.Path.Contains(" Keyboard/", StringComparison.Ordinal) && e.Text.Length == 1 && char.IsLetter(e.Text[0])).ToList();
        Assert.True(keys.Count >= 26, $"the letter keys: {keys.Count}");
        int left = keys.Min(k => k.X), top = keys.Min(k => k.Y), right = keys.Max(k => k.X + k.Width), bottom = keys.Max(k => k.Y + k.Height);
        var board = (left, top, right - left, bottom - top);
        var covered = layout.Controls.Where(e => e.Interactable && (e.Path.EndsWith("/Address", StringComparison.Ordinal) || e.Path.Contains("Main Menu/", StringComparison.Ordinal)))
            .Where(e => Overlap(e, board)).ToList();
        Assert.True(covered.Count == 0, $"the keyboard {board} covers: {string.Join("; ", covered)}");
        // Without this check, a layout with no usable menu would pass the overlap test, as there
        // would be nothing to cover.
        Assert.Contains(layout.Controls, e => e.Path.Contains("Main Menu/", StringComparison.Ordinal) && e.Interactable);

        // The keys' faces, away from their labels, keep their own grey over the blue page.
        var shot = await app.ScreenshotAsync();
        Keep(shot, "address-keyboard");
        // The sample lies an eighth into the label's rectangle, but at least two pixels: a width
        // of 40 gives 5, a width of 8 gives 2. A face counts as tinted when blue exceeds both red
        // and green by more than 20: the page's own blue exceeds them by 96, a pure grey by 0.
        var faces = keys.Select(k => shot.Pixel(k.X + Math.Max(2, k.Width / 8), k.Y + Math.Max(2, k.Height / 8))).ToList();
        var tinted = faces.Where(c => c.B - Math.Max(c.R, c.G) > 20).ToList();
        Assert.True(tinted.Count == 0, $"the page shows through {tinted.Count} of {faces.Count} keys: {string.Join(", ", tinted.Take(5))}");
    }

    [Fact]
    public async Task A_prompt_takes_what_is_typed_in_its_field_and_cancel_gives_the_page_null()
    {
        using var site = new PageSite();
        // The script maps each answer to its own colour: Zoe to green, null to red and anything
        // else to grey. An untouched "Ann" or an empty string for Cancel would thus turn the page
        // grey and fail the wait.
        string page = site.Page("prompt", PageSite.Document("Prompt", "#2040a0",
            PageSite.Block("ask", "#e040e0", "var a = prompt('Your name?', 'Ann'); document.body.style.background = a === 'Zoe' ? '#20a040' : a === null ? '#c03030' : '#808080'",
                "left:100px;top:200px")));
        await using var app = await OpenAsync(page, pageBlue);

        var (x, y) = await app.WaitForRegionAsync(magenta, "the page's block that asks");
        await app.PressAsync(x, y);
        var title = await app.WaitForTextAsync("^The page asks for input$");
        await app.WaitForTextAsync("^Ann$");
        // The dialog hides the page behind it: its ground looks the same over the page's block as beside it.
        var dialog = await app.ScreenshotAsync();
        // Two points 12 pixels above the title are compared, one near each end. Only red and blue
        // are checked, because the magenta block and the blue page have the same green, 0x40,
        // while their red differs by 192 and their blue by 64.
        var (overBlock, beside) = (dialog.Pixel(title.X + 4, title.Y - 12), dialog.Pixel(title.X + title.Width - 4, title.Y - 12));
        Assert.True(Math.Max(Math.Abs(overBlock.R - beside.R), Math.Abs(overBlock.B - beside.B)) < 6, $"the page shows through the dialog: {overBlock} against {beside}");
        app.Type("Zoe", 30);
        await app.WaitForTextAsync("^Zoe$");
        Keep(await app.ScreenshotAsync(), "prompt-answered");
        await HoldKeyAsync(app, "Return");
        await app.WaitForShotAsync(s => s.Share(pageGreen, PageX, PageY, PageWidth, PageHeight) > 0.3, "the page given the typed name");

        (x, y) = await app.WaitForRegionAsync(magenta, "the page's block again");
        await app.PressAsync(x, y);
        await app.WaitForTextAsync("^Ann$");
        await app.PressAsync(await app.WaitForControlAsync("Second Button"));
        await app.WaitForShotAsync(s => s.Share(pageRed, PageX, PageY, PageWidth, PageHeight) > 0.3, "the page given null for Cancel");
    }

    private static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 150 && c.B < 90;
    private static readonly Func<(byte R, byte G, byte B), bool> siteRed = PageJourney.Near(0xFF, 0x00, 0x00), siteBlue = PageJourney.Near(0x00, 0x00, 0xFF);

    [Fact]
    public async Task A_site_with_its_own_layout_and_theme_gives_the_lobby_back_with_the_users_theme_and_its_tabs_in_front()
    {
        using var site = new PageSite();
        // Each coloured half is 640 wide and matches one declared viewport, so red stands for the
        // left viewport and blue for the right. OpenAsync waits only for the red, hence the
        // separate wait for blue after it.
        string page = site.Page("laid-out", PageSite.Document("Laid out", "#000000",
            "<div style=\"position:absolute;left:0;top:0;width:640px;height:720px;background:#ff0000\"></div>" +
            "<div style=\"position:absolute;left:640px;top:0;width:640px;height:720px;background:#0000ff\"></div>",
            "<meta name=\"dozadoz-api\" content=\"version=116\"><meta name=\"dozadoz-page\" content=\"width=1280, height=720\">" +
            "<meta name=\"dozadoz-layout\" content=\"width=1280, height=720, fov_angle=90\"><meta name=\"dozadoz-theme\" content=\"name=dark_green\">" +
            "<meta name=\"dozadoz-viewport\" content=\"id=left, width=640, height=720, left=0, top=0, layout_left=0, layout_top=0, geometry=flat\">" +
            "<meta name=\"dozadoz-viewport\" content=\"id=right, width=640, height=720, left=640, top=0, layout_left=640, layout_top=0, geometry=flat\">"));
        await using var app = await OpenAsync(page, siteRed);
        await app.WaitForShotAsync(s => s.Share(siteBlue) > 0.05, "the site's second viewport");
        // The limit on Y picks the entry in the tab bar at the top, not another control of the
        // same text further down.
        var tab = await app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Text == "Media" && e.Y < 200);
        // The site's theme is on while it shows: its tabs are not the user's yellow.
        await app.WaitForShotAsync(s => s.Share(Yellow, 0, 0, s.Width, 200) < 0.01, "the site's theme on the tabs");

        app.Click(tab);
        await app.WaitForTextAsync("No media files here yet");
        var lobby = await app.WaitForShotAsync(s => s.Share(Yellow, tab) > 0.5, "the Media tab drawn selected in the user's theme");
        Keep(lobby, "lobby-after-site-layout");
        // The tab bar stands in front: no part of the site's viewports shows between its tabs.
        var bar = app.Layout!.Controls.Where(e => e.Path.StartsWith("Lobby/Screens Tabs/", StringComparison.Ordinal)).ToList();
        Assert.True(bar.Count >= 4, $"the tab bar: {string.Join("; ", bar)}");
        // The strip runs from the leftmost tab's edge to the rightmost one's at the height of the
        // Media tab, so the gaps between tabs are counted too; that is where a viewport standing
        // in front or showing through would be seen.
        int left = bar.Min(e => e.X), right = bar.Max(e => e.X + e.Width);
        Assert.True(lobby.Share(c => siteRed(c) || siteBlue(c), left, tab.Y, right - left, tab.Height) < 0.01, "the site's viewports show through the tab bar");
    }
}
