/*
 * Tests how BrowserHistoryManager connects page visits, favicons and the history file. Visits and
 * icon changes on the fake browser alter the in-memory history at once, while the JSON file is
 * written on a later world step, so tests step before reading it. Restarts are imitated by adding
 * another manager in the same world, which loads what the earlier one saved. The last class adds a
 * session, whose start address becomes a pinned record.
 */
using System.Text.Json;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.History;
using Veyra.Session;

namespace Veyra.Tests.Browser.History;

/// <summary>The history manager on a fake browser; the session gives the start address.</summary>
public sealed class HistoryManagerTests : IDisposable
{
    /// <summary>
    /// The manager is added to the browser's own object, which is where the Manager property finds
    /// it.
    /// </summary>
    readonly FakeBrowser browser = new(addParts: o => o.Add<BrowserHistoryManager>());
    BrowserHistoryManager Manager => browser.Object.Get<BrowserHistoryManager>()!;
    string FileName => Path.Combine(browser.World.DataPath, HistoryStorage.HISTORY_FILE_NAME);

    public void Dispose() => browser.Dispose();

    [Fact]
    public void Two_pages_of_one_host_give_one_record_and_the_file_follows_a_frame_later()
    {
        browser.Visit("https://host.example/a");
        browser.Visit("http://host.example/b?q=1");
        // The write is deferred, so the file is read only after this step.
        browser.World.Step();

        var record = Assert.Single(Manager.history.GetRecords());
        Assert.Equal(("http://host.example", 2u), (record.url, record.accessCount));
        using var json = JsonDocument.Parse(File.ReadAllText(FileName));
        Assert.Equal("http://host.example/b?q=1", json.RootElement.GetProperty("lastUrl").GetString());
        Assert.Equal("http://host.example", json.RootElement.GetProperty("records")[0].GetProperty("url").GetString());
    }

    /// <summary>
    /// Two registrations and a removal leave one record to write. Removal goes by host, so the http
    /// address removes the record registered under https.
    /// </summary>
    [Fact]
    public void Several_changes_in_one_frame_give_one_write()
    {
        Manager.history.Register("https://one.example/");
        Manager.history.Register("https://two.example/");
        Manager.RemoveRecord(new HistoryRecord { url = "http://one.example" });
        Assert.False(File.Exists(FileName), "the write waits for the next frame");

        browser.World.Step();
        var records = JsonDocument.Parse(File.ReadAllText(FileName)).RootElement.GetProperty("records");
        Assert.Equal(["https://two.example"], records.EnumerateArray().Select(r => r.GetProperty("url").GetString()));
        // Deleting the file exposes a leftover write: if one were still pending, the file would
        // reappear during the next frames.
        File.Delete(FileName);
        browser.World.RunFrames(3);
        Assert.False(File.Exists(FileName), "one write for the frame's changes, none pending after it");
    }

    /// <summary>
    /// A blank page, the browser's local start page and an empty address must leave the record
    /// count at 0.
    /// </summary>
    public static TheoryData<string> NotRecorded => new() { "about:blank", "http://veyra.local/start", "" };

    [Theory]
    [MemberData(nameof(NotRecorded))]
    public void Blank_local_and_empty_pages_are_not_recorded(string url)
    {
        browser.Visit(url);
        Assert.Equal(0, Manager.history.RecordCount);
    }

    /// <summary>
    /// The reports are raised by hand because the error has to come between start and load.
    /// PageLoaded still arrives after a failure, so the manager cannot take it alone as proof of a
    /// successful visit.
    /// </summary>
    [Fact]
    public void An_error_page_is_not_recorded()
    {
        browser.Engine.Address = "http://down.example/";
        browser.Engine.Report("PageStarted", "http://down.example/");
        browser.Engine.Report("PageError", "ERR_CONNECTION_REFUSED");
        browser.Engine.Report("PageLoaded", "http://down.example/");
        browser.World.Step();

        Assert.True(browser.Browser.IsUrlError);
        Assert.Equal(0, Manager.history.RecordCount);
    }

    /// <summary>
    /// A blank square; its side length is what identifies an icon in the checks.
    /// </summary>
    static Texture2D Icon(int side) => new(side, side);

    [Fact]
    public void The_first_visit_stores_the_current_icon_and_later_icons_replace_it()
    {
        string iconFile = Path.Combine(browser.World.DataPath, "host.example.thumb");
        // Set before the visit, so an icon is already there when the first visit creates the
        // record.
        browser.Browser.Favicon = new Favicon("http://host.example/favicon.ico", Icon(16));
        browser.Visit("https://host.example/");
        Assert.Equal(16, Texture(iconFile).Width);

        // No step follows the assignment: the new icon reaches both the file and the record's
        // sprite immediately, unlike the history file.
        browser.Browser.Favicon = new Favicon("http://host.example/big.png", Icon(32));
        Assert.Equal(32, Texture(iconFile).Width);
        Assert.True(Manager.history.TryGetRecord("host.example", out var record));
        Assert.Equal(32, record.iconSprite!.Texture.Width);
    }

    /// <summary>
    /// The initial 2 by 2 size does not matter, because LoadImage resizes the texture to the
    /// decoded picture.
    /// </summary>
    static Texture2D Texture(string file)
    {
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(file)));
        return texture;
    }

    [Fact]
    public void Records_load_with_their_icons_and_an_unreadable_file_leaves_the_history_empty()
    {
        browser.Browser.Favicon = new Favicon("", Icon(20));
        browser.Visit("https://host.example/");
        // Lets the pending write finish; without it the second manager would find no history file
        // to load.
        browser.World.Step();

        // This manager sits on an object of its own with no browser, so its record, icon and last
        // address can only come from disk.
        var again = new SceneObject("browser again").Add<BrowserHistoryManager>();
        browser.World.Step();
        Assert.True(again.history.TryGetRecord("host.example", out var record));
        Assert.Equal((1u, 20), (record.accessCount, record.iconSprite!.Texture.Width));
        Assert.Equal("https://host.example/", again.history.lastUrl);

        // Overwritten after the second manager has loaded, so only the third one meets the broken
        // content. It logs the error and starts with no records.
        File.WriteAllText(FileName, "{ broken");
        using var log = new LogCapture();
        var broken = new SceneObject("browser broken").Add<BrowserHistoryManager>();
        browser.World.Step();
        Assert.Equal(0, broken.history.RecordCount);
        Assert.Contains(log.Of(LogType.Error), m => m.Contains(HistoryStorage.HISTORY_FILE_NAME));
    }
}

/// <summary>The start address pinned through a session, across a restart of the history.</summary>
public sealed class PinnedStartSiteTests
{
    /// <summary>
    /// The file does not store the pin, so after the restart the pin comes from the session's start
    /// address and the count from the file. One visit on top of the starting 100000 gives 100001; a
    /// restart that reset the record would show 100000.
    /// </summary>
    [Fact]
    public void The_pinned_start_site_keeps_its_saved_count_after_a_restart()
    {
        using var browser = new FakeBrowser();
        var sessionObject = new SceneObject("session");
        // Inactive while startUrl is set, so the session does not become active without its start
        // address.
        sessionObject.SetActive(false);
        var session = sessionObject.Add<SessionController>();
        session.startUrl = "https://start.example/home";
        sessionObject.SetActive(true);
        try
        {
            var first = new SceneObject("history").Add<BrowserHistoryManager>();
            // Assigned by hand because this manager is not on the browser's object; without it the
            // visit below would not reach the history.
            first.webBrowser = browser.Browser;
            browser.World.Step();
            browser.Visit("https://start.example/page");
            // Writes the visit to the file before the first manager is destroyed.
            browser.World.Step();
            SceneObject.Destroy(first.Object);
            browser.World.Step();

            var restarted = new SceneObject("history again").Add<BrowserHistoryManager>();
            browser.World.Step();

            var top = restarted.GetMostVisited(1)[0];
            Assert.Equal((true, 100001u), (top.isPinned, top.accessCount));
        }
        finally
        {
            // Runs even when an assertion fails, and steps once so the session's removal completes
            // while the world still exists; the browser is disposed only after this block.
            SceneObject.Destroy(sessionObject);
            browser.World.Step();
        }
    }
}
