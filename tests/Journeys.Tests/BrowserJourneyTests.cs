namespace Journeys.Tests;

/// <summary>The browser as a new user meets it: pages from a loopback site, real clicks and keys.</summary>
public class BrowserJourneyTests
{
    private static readonly Func<(byte R, byte G, byte B), bool> pageBlue = PageJourney.Near(0x20, 0x40, 0xA0);
    private static readonly Func<(byte R, byte G, byte B), bool> magenta = PageJourney.Near(0xE0, 0x40, 0xE0);
    private static readonly Func<(byte R, byte G, byte B), bool> videoGreen = PageJourney.Near(0x20, 0xD0, 0x40, 50);

    /// <summary>Starts the program on a page of the site, shown on its viewports.</summary>
    private static async Task<VeyraProcess> OpenAsync(string address, Func<(byte R, byte G, byte B), bool> pageColour)
    {
        var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = ["dozadoz://type=site&url=" + Uri.EscapeDataString(address)] });
        try
        {
            await app.WaitForLogAsync("VRBrowserRenderer: OnWebpageInfoReceived");
            await app.WaitForShotAsync(s => s.Share(pageColour) > 0.2, "the page on its viewports");
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        return app;
    }

    private static void Keep(Shot shot, string name)
    {
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir) shot.Save(Path.Combine(dir, name + ".png"));
    }

    [Fact]
    public async Task A_pages_video_plays_visibly_on_the_room_screen_and_leaving_the_page_brings_it_back()
    {
        using var site = new PageSite();
        string clip = site.File("green.mp4", MediaFixtures.Get(MediaFixtures.Green));
        string page = site.Page("media", PageSite.Document("Media", "#2040a0",
            PageSite.Block("play", "#e040e0", $"VeyraNative.SetMedia(JSON.stringify({{url: '{clip}'}}))", "left:100px;top:200px")));
        await using var app = await OpenAsync(page, pageBlue);

        var (x, y) = await app.WaitForRegionAsync(magenta, "the page's play block");
        int mark = app.LogMark();
        await app.PressAsync(x, y);
        await app.WaitForLogAsync("FirstFrameReady", mark);
        var playing = await app.WaitForShotAsync(s => s.Share(videoGreen, 320, 120, 640, 400) > 0.5, "the video in front of the viewer");
        Assert.True(playing.Share(pageBlue) < 0.02, "the page is put away while its video plays");
        Keep(playing, "page-video-on-room-screen");

        // Reloading leaves the page's media: the theater closes and the page is in front again.
        await app.PressAsync(await app.WaitForControlAsync("Reload"));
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
        Assert.NotEmpty(browsers);
        foreach (int pid in browsers) System.Diagnostics.Process.GetProcessById(pid).Kill();
        await app.WaitForLogAsync("SadTab");
        await app.WaitForShotAsync(ErrorPageShown, "the error page in place of the page");

        var reload = (await app.ScreenshotAsync()).Region(reloadYellow, PageX, PageY, PageWidth, PageHeight)!.Value;
        await app.PressAsync(reload.X + reload.Width / 2, reload.Y + reload.Height / 2);
        await app.WaitForShotAsync(s => s.Share(pageBlue) > 0.2, "the page loaded again");
    }
}
