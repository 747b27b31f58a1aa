/*
 * Checks the history below its manager: the in-memory records, the JSON file, the icon files and
 * the most-visited list. Records are keyed by host without scheme, and icon files are named after
 * that host. The storage classes read and write in the data folder of a test world created for
 * each test, so nothing carries over between tests. Loading passes from HistoryStorage.TryLoad to
 * BrowserHistory.CreateOrUpdate, and saving takes the records and last address back out.
 * Unreadable or unwritable files end in a log entry, not an exception.
 */
using System.Text.Json;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using TestSupport;
using Veyra.Browser.History;
using Veyra.Core.Util;

namespace Veyra.Tests.Browser.History;

public sealed class BrowserHistoryTests : IDisposable
{
    /// <summary>
    /// Must exist before a storage object is made, because the file paths derive from this world's
    /// DataPath.
    /// </summary>
    readonly World world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Visits_of_one_host_over_both_schemes_share_one_record()
    {
        var history = new BrowserHistory();
        int changes = 0;
        history.OnChange += () => changes++;

        Assert.True(history.Register("https://host.example/a/page"));
        Assert.False(history.Register("http://host.example/other?q=1"));

        var record = Assert.Single(history.GetRecords());
        Assert.Equal(("http://host.example", 2u), (record.url, record.accessCount));
        Assert.True(record.lastAccessTime < 0, "the local time's binary form has its top bit set");
        Assert.Equal("http://host.example/other?q=1", history.lastUrl);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_pinned_key_stays_pinned_and_removal_raises_a_change_only_when_something_went()
    {
        var history = new BrowserHistory();
        // The path is ignored when forming the key, so /home and the later visit to /next meet in
        // the record "start.example": 100000 plus one visit gives 100001, and the pin survives.
        history.CreateOrModifyRecord(new HistoryRecord { url = "https://start.example/home", accessCount = 100000, isPinned = true });
        history.Register("https://start.example/next");
        Assert.True(history.TryGetRecord("start.example", out var record));
        Assert.Equal((true, 100001u), (record.isPinned, record.accessCount));

        int changes = 0;
        history.OnChange += () => changes++;
        // Neither removing nor updating an unknown host raises a change or creates a record; only
        // the removal of an existing one is counted.
        history.Remove(new HistoryRecord { url = "http://unknown.example" });
        history.UpdateRecord(new HistoryRecord { url = "http://unknown.example" });
        Assert.Equal(0, changes);
        history.Remove(record);
        Assert.Equal((1, 0), (changes, history.RecordCount));
    }

    /// <summary>
    /// The pin is not written: each stored record has exactly three keys, so whoever loads the file
    /// must set the pin again.
    /// </summary>
    [Fact]
    public void The_file_holds_records_and_the_last_address_only()
    {
        var storage = new HistoryStorage();
        var history = new BrowserHistory();
        history.CreateOrModifyRecord(new HistoryRecord { url = "https://start.example", accessCount = 100000, isPinned = true });
        history.Register("https://host.example/page");

        storage.Save(history.GetRecords(), history.lastUrl);

        Assert.Equal(Path.Combine(world.DataPath, "history.json"), storage.fileName);
        string text = File.ReadAllText(storage.fileName);
        Assert.EndsWith(Environment.NewLine, text);
        // The line break and four spaces pin down that the file is written indented.
        Assert.Contains(Environment.NewLine + "    \"records\"", text);
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        Assert.Equal(["records", "lastUrl"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("https://host.example/page", root.GetProperty("lastUrl").GetString());
        var records = root.GetProperty("records").EnumerateArray().ToList();
        Assert.All(records, r => Assert.Equal(["url", "accessCount", "lastAccessTime"], r.EnumerateObject().Select(p => p.Name)));
        Assert.Equal([100000u, 1u], records.Select(r => r.GetProperty("accessCount").GetUInt32()));
        // CreateOrModifyRecord leaves the access time at the given 0, whereas Register stamps the
        // current time, whose stored form is negative.
        Assert.Equal(0, records[0].GetProperty("lastAccessTime").GetInt64());
        Assert.True(records[1].GetProperty("lastAccessTime").GetInt64() < 0);
    }

    /// <summary>
    /// Six entries go in and three come out. An empty, missing or non-text url drops the entry; a
    /// missing or mistyped count or time becomes 0 and the entry stays. The numeric lastUrl becomes
    /// an empty string.
    /// </summary>
    [Fact]
    public void A_file_with_missing_keys_empty_addresses_and_wrong_types_loads_what_it_can()
    {
        var storage = new HistoryStorage();
        File.WriteAllText(storage.fileName, """
            { "records": [
                { "url": "http://full.example", "accessCount": 7, "lastAccessTime": -5 },
                { "url": "http://bare.example" },
                { "url": "", "accessCount": 3 },
                { "accessCount": 4 },
                { "url": "http://typed.example", "accessCount": "many", "lastAccessTime": true },
                { "url": 12, "accessCount": 9 }
              ],
              "lastUrl": 5 }
            """);
        var history = new BrowserHistory();

        Assert.True(storage.TryLoad(out var data));
        history.CreateOrUpdate(data.records);

        // Sorted by address so the comparison does not depend on the order in which the history
        // returns its records.
        var loaded = history.GetRecords().OrderBy(r => r.url).Select(r => (r.url, r.accessCount, r.lastAccessTime));
        Assert.Equal([("http://bare.example", 0u, 0L), ("http://full.example", 7u, -5L), ("http://typed.example", 0u, 0L)], loaded);
        Assert.Equal("", data.lastUrl);
    }

    /// <summary>
    /// On failure the out value is still usable, with an empty record list, so a caller can read it
    /// without a null check.
    /// </summary>
    [Fact]
    public void An_unreadable_file_is_logged_and_gives_nothing()
    {
        using var log = new LogCapture();
        var storage = new HistoryStorage();
        File.WriteAllText(storage.fileName, "{ not json");

        Assert.False(storage.TryLoad(out var data));
        Assert.Empty(data.records);
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("history.json"));
    }

    [Fact]
    public void An_unwritable_file_is_logged()
    {
        using var log = new LogCapture();
        var storage = new HistoryStorage();
        // A folder under the file's own name makes the write fail; Save must log that and leave
        // the folder in place.
        Directory.CreateDirectory(storage.fileName);

        storage.Save([new HistoryRecord { url = "http://host.example" }], "");

        Assert.Contains(log.Of(LogType.Error), m => m.Contains("history.json"));
        Assert.True(Directory.Exists(storage.fileName));
    }

    /// <summary>
    /// One pixel gets a known colour so that a test can compare content as well as size.
    /// </summary>
    static Texture2D Square(int side)
    {
        var texture = new Texture2D(side, side);
        texture.SetPixel(0, 0, new Stage.Mathematics.Color32(10, 20, 30, 255));
        return texture;
    }

    /// <summary>
    /// Only the host enters the file name, so an icon saved from an https page with path and query
    /// is found through the plain http address. A host without a file gives null.
    /// </summary>
    [Fact]
    public void An_icon_round_trips_through_its_thumb_file()
    {
        string file = IconStorage.SaveIcon("https://host.example/page?x=1", Square(5));

        Assert.Equal(Path.Combine(world.DataPath, "host.example.thumb"), file);
        var loaded = IconStorage.LoadIcon("http://host.example");
        Assert.Equal((5, 5), (loaded!.Width, loaded.Height));
        Assert.Equal(new Stage.Mathematics.Color32(10, 20, 30, 255), loaded.GetPixel(0, 0));
        Assert.Null(IconStorage.LoadIcon("http://other.example"));
    }

    /// <summary>
    /// Loading renames a .png to .thumb when no .thumb exists. Where both exist the .thumb wins,
    /// seen by width 4 instead of 3, and the .png is gone afterwards. The content is PNG data under
    /// either extension.
    /// </summary>
    [Fact]
    public void An_older_png_icon_is_moved_to_the_thumb_name_and_loses_to_an_existing_thumb()
    {
        string folder = world.DataPath;
        File.WriteAllBytes(Path.Combine(folder, "old.example.png"), Square(3).EncodeToPNG());
        File.WriteAllBytes(Path.Combine(folder, "both.example.png"), Square(3).EncodeToPNG());
        File.WriteAllBytes(Path.Combine(folder, "both.example.thumb"), Square(4).EncodeToPNG());

        Assert.Equal(3, IconStorage.LoadIcon("http://old.example")!.Width);
        Assert.Equal(4, IconStorage.LoadIcon("http://both.example")!.Width);

        // GetFiles promises no order, so the names are sorted before they are compared.
        Assert.Equal(["both.example.thumb", "old.example.thumb"],
            Directory.GetFiles(folder, "*.example.*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Without the scheme these leave dots, a second scheme, backslashes, nothing, a control
    /// character or 260 letters: none can serve as a plain file name.
    /// </summary>
    public static TheoryData<string> HostileHosts => new()
    {
        "http://..", "https://../x", "http://.", "http://https://../", "http://a\\..\\..\\b", "http://", "http://bad\u0001host", "http://" + new string('a', 260),
    };

    /// <summary>
    /// An empty name is the signal for "no file": SaveIcon passes it on and LoadIcon turns it into
    /// null.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileHosts))]
    public void A_host_that_is_no_bare_file_name_gets_no_icon_file(string url)
    {
        // The listing starts one level above the data folder, so a file written outside it would
        // show up too. Anything else that changes this tree during the test would make it fail.
        string parent = Path.GetDirectoryName(world.DataPath)!;
        var before = Directory.GetFileSystemEntries(parent, "*", SearchOption.AllDirectories);

        Assert.Equal("", IconStorage.GetFileName(url));
        Assert.Equal("", IconStorage.SaveIcon(url, Square(2)));
        Assert.Null(IconStorage.LoadIcon(url));

        Assert.Equal(before, Directory.GetFileSystemEntries(parent, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The pin outranks the count: "start" with 1 visit precedes "b" with 50, and "a" with 5 falls
    /// off a list of three. A limit above the number of records returns them all, and 0 gives an
    /// empty list.
    /// </summary>
    [Fact]
    public void Most_visited_lists_pinned_first_then_by_count()
    {
        HistoryRecord R(string host, uint count, bool pinned = false) => new() { url = "http://" + host, accessCount = count, isPinned = pinned };
        var records = new[] { R("a", 5), R("b", 50), R("start", 1, pinned: true), R("c", 20) };

        Assert.Equal(["start", "b", "c"], MostVisitedFilter.Get(records, 3).Select(r => TextFormatHelper.ClearURL(r.url)));
        Assert.Equal(4, MostVisitedFilter.Get(records, 40).Count);
        Assert.Empty(MostVisitedFilter.Get(records, 0));
    }
}
