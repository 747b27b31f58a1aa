/*
 * Drives the browser screen end to end: a loopback server hands out small coloured pages with
 * icons, and the test reads pixels from rendered pictures to see which icon the toolbar shows. One
 * long test holds it all. Type submits an address, Loaded steps the world until page and icon have
 * arrived, Shot takes a picture, and At and Near judge the colour at an object's place in it. The
 * steps share one world and build on each other: going back and forward needs the first two
 * visits, and the removal at the end needs the history records added before it.
 */
using System.Numerics;
using System.Text;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.History;
using Veyra.Browser.Icons;
using Veyra.Browser.Toolbar;
using Veyra.Shell;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Platform;
using Veyra.UI;
using static Veyra.Tests.Browser.Icons.ICOReaderTests;

namespace Veyra.Tests.Browser.Toolbar;

/// <summary>The browser screen in the window with the real page engine and loopback pages.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public class ToolbarWindowTests(WindowFixture window)
{
    static readonly Color32 yellow = new(255, 200, 0, 255), magenta = new(255, 0, 255, 255), cyan = new(0, 220, 255, 255);

    /// <summary>
    /// Each page names its own icon path, so one route table can serve a different icon format to
    /// each page.
    /// </summary>
    static string Page(string colour, string icon) => $"""
        <!doctype html><html><head><title>t</title><link rel="icon" href="{icon}"></head>
        <body style="margin:0;background:{colour}"></body></html>
        """;

    /// <summary>
    /// Adds up the differences of red, green and blue and leaves alpha out. The icon colours lie
    /// far apart: yellow to magenta is 0 + 200 + 255 = 455, so with a limit of 90 no pixel can pass
    /// for two of them.
    /// </summary>
    static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 90;

    [Fact]
    public void The_toolbar_shows_host_icon_and_symbol_navigates_and_lists_the_most_visited_sites()
    {
        // The window fixture is needed only for being set up by the collection; the test takes
        // nothing from the instance.
        _ = window;
        using var world = DesktopTestWorld.Create(new() { LogFile = "", Backend = new RaylibBackend(), Width = WindowFixture.Width, Height = WindowFixture.Height });
        // Declared after the world, so it is disposed before it. The three icons cover a plain
        // PNG, an icon file with one bitmap, and an icon file that holds a small bitmap and a
        // larger PNG.
        using var site = new LoopbackHttpServer(r => r.Path switch
        {
            "/one" => HttpReply.Text(200, Page("rgb(0,0,255)", "/icon.png"), new Dictionary<string, string> { ["Content-Type"] = "text/html" }),
            "/two" => HttpReply.Text(200, Page("rgb(0,128,0)", "/two.ico"), new Dictionary<string, string> { ["Content-Type"] = "text/html" }),
            "/icon.png" => new HttpReply(200, Png(32, 32, yellow).Data),
            "/two.ico" => new HttpReply(200, Ico(1, [Bitmap(32, magenta, magenta)])),
            "/three" => HttpReply.Text(200, Page("rgb(90,90,90)", "/three.ico"), new Dictionary<string, string> { ["Content-Type"] = "text/html" }),
            "/three.ico" => new HttpReply(200, Ico(1, [Bitmap(16, yellow, yellow), Png(48, 48, cyan)])),
            _ => new HttpReply(404),
        });
        var camera = new SceneObject("camera") { Tag = "MainCamera" };
        var cam = camera.Add<Camera>();
        camera.Transform.Position = new Vector3(0, -1.6f, 0.6f);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f);
        var grabber = camera.Add<ScreenGrabber>();
        var screen = SceneObject.Instantiate(new ObjectTemplate("Browser", (b, parent) => BrowserScreen.Build(b, parent)));
        var browser = screen.Get<WebBrowser>()!;
        var bar = screen.GetInChildren<BrowserUIWindow>()!;
        var history = screen.Get<BrowserHistoryManager>()!;
        var icon = bar.Transform.Find("Bar")!.Find("Site Icon")!;
        world.RunFrames(3);

        // Steps the world until a picture exists and meets the condition, or 20 seconds have
        // passed. On a timeout it returns the last picture instead of failing, which is why
        // callers test the colour again in an assertion.
        Texture2D Shot(string name, Func<Texture2D, bool>? until = null)
        {
            Texture2D? shot = null;
            var end = DateTime.UtcNow.AddSeconds(20);
            do
            {
                grabber.Grab();
                world.Step();
                // Keeps the previous picture when the grabber has none for this frame.
                shot = grabber.Shot ?? shot;
            }
            while ((shot is null || until is not null && !until(shot)) && DateTime.UtcNow < end);
            // Set VEYRA_SCREENSHOT_DIR to look at the pictures.
            if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir)
                File.WriteAllBytes(Path.Combine(dir, $"toolbar-{name}.png"), shot!.EncodeToPNG());
            return shot!;
        }
        // Projects a world position through the camera and reads that pixel, so the check follows
        // the object if the layout moves.
        Color32 At(Texture2D shot, Vector3 where)
        {
            var p = cam.WorldToScreenPoint(where);
            return shot.GetPixel((int)p.X, (int)p.Y);
        }
        // Raises the enter event by hand after setting the text, so no key presses are simulated.
        // JumpOnCenter comes first because the input is used straight after it.
        void Type(string text)
        {
            bar.JumpOnCenter();
            bar.input!.Text = text;
            bar.input.m_OnEnter.Invoke(text);
        }
        // The address is compared first, so a ready state left from the previous page does not
        // count. The icon only has to exist here; its colour is left to Shot.
        bool Loaded(string path) => world.StepUntil(() => browser.Url == site.Url(path) && browser.IsReady && browser.Favicon.texture != null, 30);

        Type(site.Url("one"));
        Assert.True(Loaded("one"), $"the first page and its icon: {browser.Url} {browser.IsReady} {browser.Favicon}");
        var one = Shot("one", s => Near(At(s, icon.Position), yellow));
        Assert.True(Near(At(one, icon.Position), yellow), $"the site icon shows: {At(one, icon.Position)}");
        // The title is host and port only, without scheme or path, and the button's picture is the
        // reload one once the page is ready.
        Assert.Equal(("127.0.0.1:" + site.Port, "reload"), (bar.title.value, bar.reloadOrStop.value!.Name));

        Type(site.Url("two"));
        Assert.True(Loaded("two"), "the second page and its icon");
        Assert.True(Near(At(Shot("two", s => Near(At(s, icon.Position), magenta)), icon.Position), magenta), "the icon file's image shows");

        // Back and forward are called through the interface that the bar implements for menu
        // panels.
        IMainMenuPanel panel = bar;
        Assert.True(world.StepUntil(panel.CanGoBack, 30));
        panel.GoBack();
        Assert.True(Loaded("one"), $"back: {browser.Url} {browser.IsReady} {browser.Favicon}");
        panel.GoForward();
        Assert.True(Loaded("two"), "forward");

        // The icon file lists a yellow 16 pixel bitmap before a cyan 48 pixel PNG, so cyan proves
        // that the second image was taken.
        Type(site.Url("three"));
        Assert.True(Loaded("three"), "the third page and its icon");
        Assert.True(Near(At(Shot("three", s => Near(At(s, icon.Position), cyan)), icon.Position), cyan), "the icon file's PNG image shows");

        // Eleven sites with access counts 11 to 21, one more than the ten rows expected. The last
        // one, site11, has the highest count and must come first.
        for (uint i = 1; i <= 11; i++)
        {
            var green = new Texture2D(16, 16);
            green.SetPixels32(Enumerable.Repeat(new Color32(0, 220, 0, 255), 256).ToArray());
            history.history.CreateOrModifyRecord(new HistoryRecord { url = $"https://site{i}.org", accessCount = 10 + i, iconSprite = SiteIcon.SpriteOf(green) });
        }
        bar.JumpOnCenter();
        world.RunFrames(3);
        var list = bar.history!;
        Assert.Equal(10, list.items.count);
        Assert.Equal("site11.org", ((HistoryListElementContext)list.items[0]!).title.value);
        var rows = list.Transform.Find("Sites")!.Find("Content")!;
        // The last row is the one checked for its icon, so the picture must show the list down to
        // its lower end.
        var lowestRowIcon = rows.GetChild(rows.ChildCount - 1).Find("Icon")!;
        var open = Shot("history", s => Near(At(s, lowestRowIcon.Position), new Color32(0, 220, 0, 255)));
        Assert.True(Near(At(open, lowestRowIcon.Position), new Color32(0, 220, 0, 255)), $"the row's icon shows: {At(open, lowestRowIcon.Position)}");

        // Edit mode has to be on before the click, because the click is then expected to delete
        // the row's record. The record is looked up by host, without the scheme it was stored
        // with.
        list.OnEditModeClick();
        list.items[0]!.Click();
        Assert.False(history.history.TryGetRecord("site11.org", out _));
        Assert.DoesNotContain(list.items.value, r => ((HistoryListElementContext)r).title.value == "site11.org");
        // Has no condition and no assertion; it only adds a picture when the directory is set.
        Shot("removed");
    }
}
