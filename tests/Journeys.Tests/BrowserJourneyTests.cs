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
}
