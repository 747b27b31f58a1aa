/*
 * Checks the way of a page icon from the link in the page head to the browser's Favicon. The
 * constructor starts a loopback server with one path for each kind of icon, built with the helpers
 * of ICOReaderTests; OpenPageWithIcon visits a page and hands its source to the model, and the
 * tests then step the world until a texture arrives. When the icon cannot be used, a picture of
 * the page must take its place.
 */
using Stage.Core;
using Stage.Mathematics;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.Icons;
using static Veyra.Tests.Browser.Icons.ICOReaderTests;

namespace Veyra.Tests.Browser.Icons;

/// <summary>Page icons from a loopback server, on a fake browser whose page heads the test hands to the model.</summary>
public sealed class FaviconLoaderTests : IDisposable
{
    readonly FakeBrowser browser = new(addParts: o => o.Add<BrowserFaviconLoader>());
    /// <summary>
    /// Holds back the reply for /slow.ico until a test completes it, so a navigation can be placed
    /// in the middle of the download.
    /// </summary>
    readonly TaskCompletionSource slow = new();
    readonly LoopbackHttpServer server;

    public FaviconLoaderTests()
    {
        // The unusable icons each break one limit: tiny is 8 x 8, wide is 1100 pixels across, and
        // huge is the good 24 x 24 image followed by 1,048,576 zero bytes, so only its length sets
        // it apart from /icon.png.
        server = new LoopbackHttpServer(r => r.Path switch
        {
            "/bitmap.ico" => new HttpReply(200, Ico(1, [Bitmap(16, green, green), Bitmap(32, red, blue)])),
            "/png.ico" => new HttpReply(200, Ico(1, [Png(48, 40, green)])),
            "/icon.png" => new HttpReply(200, Png(24, 24, blue).Data),
            "/tiny.png" => new HttpReply(200, Png(8, 8, blue).Data),
            "/wide.png" => new HttpReply(200, Png(1100, 4, blue).Data),
            "/huge.png" => new HttpReply(200, [.. Png(24, 24, blue).Data, .. new byte[1 << 20]]),
            "/slow.ico" => new HttpReply(200, Ico(1, [Bitmap(32, red, blue)])) { Hold = slow.Task },
            _ => new HttpReply(404),
        });
    }

    public void Dispose()
    {
        // Releases a reply that may still be held before the server goes. The Try form is needed
        // because the navigation test has already completed the source, and SetResult would throw
        // the second time.
        slow.TrySetResult();
        server.Dispose();
        browser.Dispose();
    }

    void OpenPageWithIcon(string page, string iconPath)
    {
        browser.Visit(page);
        browser.Browser.HandleSource($"<html><head><title>t</title><link rel=\"icon\" href=\"{server.Url(iconPath)}\"></head><body></body></html>");
    }

    /// <summary>
    /// bitmap.ico holds a green 16 x 16 image and then a 32 x 32 one with a red bottom row; the
    /// expected size and colour show that the last one is used.
    /// </summary>
    public static TheoryData<string, int, int, Color32> Icons => new()
    {
        { "/bitmap.ico", 32, 32, red },
        { "/png.ico", 48, 40, green },
        { "/icon.png", 24, 24, blue },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void An_icon_from_the_page_head_reaches_the_browser(string path, int width, int height, Color32 bottomLeft)
    {
        OpenPageWithIcon("http://site.example/page", path);

        Assert.True(browser.World.StepUntil(() => browser.Browser.Favicon.texture != null), "no icon arrived");
        var favicon = browser.Browser.Favicon;
        Assert.Equal(server.Url(path), favicon.url);
        Assert.Equal((width, height), (favicon.texture!.Width, favicon.texture.Height));
        Assert.Equal(bottomLeft, favicon.texture.GetPixel(0, 0));
    }

    /// <summary>
    /// The ending counts only before the question mark, so "favicon.png?f=.ico" is no icon file,
    /// and ".icon" does not pass for ".ico". The bare "?.ico" counts as one all the same.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "http://a.example/favicon.ico", true },
        { "http://a.example/favicon.ico?x=1", true },
        { "http://a.example/favicon.icon", false },
        { "http://a.example/favicon.png?f=.ico", false },
        { "?.ico", true },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_address_names_an_icon_file_by_its_path_before_the_query(string url, bool expected) =>
        Assert.Equal(expected, BrowserFaviconLoader.isIcoFile(url));

    [Fact]
    public void A_navigation_during_the_download_keeps_the_old_icon_off_the_new_page()
    {
        OpenPageWithIcon("http://site.example/page", "/slow.ico");
        // Waits until the server has seen the request; otherwise the navigation could come before
        // the download and the test would show nothing.
        browser.World.StepUntil(() => server.Seen.Any(r => r.Path == "/slow.ico"));

        browser.Engine.Address = "http://next.example/";
        browser.Engine.Report("PageStarted", "http://next.example/");
        browser.World.Step();
        // The answer is let go only after the new page has started, and half a second of frames
        // gives the late icon time to do harm.
        slow.SetResult();
        browser.World.StepFor(0.5);

        Assert.Equal(new Favicon("", null), browser.Browser.Favicon);
    }

    public static TheoryData<string> Unusable => new() { "/tiny.png", "/wide.png", "/huge.png", "/missing.ico" };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Without_a_usable_icon_the_loaded_page_gives_its_picture(string path)
    {
        // Paints the page before it opens, so there is a picture to fall back on. The painted area
        // is 64 x 32, yet the icon must come out as a 128 x 128 square with the page's colour at
        // its centre.
        browser.Engine.Paint(64, 32, 200, 10, 10);
        OpenPageWithIcon("http://site.example/", path);
        Assert.True(browser.World.StepUntil(() => browser.Browser.Favicon.texture != null), "no page picture");

        var picture = browser.Browser.Favicon.texture!;
        Assert.Equal((128, 128), (picture.Width, picture.Height));
        Assert.Equal(new Color32(200, 10, 10, 255), picture.GetPixel(64, 64));
    }
}
