/*
 * Tests PrefsStore through a real JSON file in a temporary folder. A typical test fills a store,
 * calls Save and opens a second PrefsStore on the same path, so what it reads can only have come
 * from disk. Values keep their type, and a read with the wrong type gives the caller's default.
 * Other tests cover trouble with the file: damaged content is moved aside instead of being
 * overwritten, and a failed save keeps both the old file and the unsaved change.
 */
using System.Text;
using Stage.Core;
using Stage.Hosting;
using Stage.Services;

namespace Stage.Tests.Services;

public class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a folder
    /// or a file.
    /// </summary>
    readonly TempFolder folder = new();
    string FilePath => folder.PathOf("prefs.json");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Values_of_every_type_survive_a_save_and_a_new_store()
    {
        var store = new PrefsStore(FilePath);
        store.SetInt("SessionNumber", -42);
        store.SetFloat("volume", 0.35f);
        // JSON has no number for NaN, so the store has to write it in some other form and still
        // read it back as a float.
        store.SetFloat("odd", float.NaN);
        store.SetString("name", "Zoë \"quoted\"\n");
        store.SetString("empty", "");
        store.Save();

        var reopened = new PrefsStore(FilePath);
        Assert.Equal(-42, reopened.GetInt("SessionNumber"));
        Assert.Equal(0.35f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("odd")));
        Assert.Equal("Zoë \"quoted\"\n", reopened.GetString("name"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "fallback"));
    }

    [Fact]
    public void A_missing_key_or_a_value_of_another_type_gives_the_default()
    {
        var store = new PrefsStore(FilePath);
        store.SetString("gaze", "on");
        store.SetInt("delay", 3);

        Assert.Equal(7, store.GetInt("gaze", 7));
        // The stored int 3 is not converted to a float; the types must match exactly.
        Assert.Equal(1.5f, store.GetFloat("delay", 1.5f));
        Assert.Equal("none", store.GetString("delay", "none"));
        Assert.Equal(5, store.GetInt("missing", 5));
        Assert.False(store.HasKey("missing"));

        // A key holds one entry, so the float replaces the int, and GetInt falls back to 0.
        store.SetFloat("delay", 2f);
        Assert.Equal(0, store.GetInt("delay"));
        Assert.Equal(2f, store.GetFloat("delay"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_save()
    {
        var store = new PrefsStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        store.Save();
        Assert.False(new PrefsStore(FilePath).HasKey("a"));
        Assert.True(new PrefsStore(FilePath).HasKey("b"));

        store.DeleteAll();
        store.Save();
        Assert.False(new PrefsStore(FilePath).HasKey("b"));
    }

    [Theory]
    [InlineData("not json", "truncated text")]
    [InlineData("[1,2]", "not an object")]
    [InlineData("""{"a":{"type":"int","value":"x"}}""", "value of the wrong kind")]
    [InlineData("""{"a":{"type":"colour","value":1}}""", "unknown type")]
    [InlineData("""{"a":5}""", "entry without type")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content, string why)
    {
        _ = why;
        File.WriteAllText(FilePath, content);
        // The name .bad is already taken, so the damaged file has to go to .bad.1 and the older
        // one must stay as it was.
        File.WriteAllText(FilePath + ".bad", "an older damaged file");

        var store = new PrefsStore(FilePath);

        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(FilePath));
        Assert.Equal("an older damaged file", File.ReadAllText(FilePath + ".bad"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad.1"));
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new PrefsStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void A_save_that_cannot_write_leaves_the_old_file_whole_and_keeps_the_change_pending()
    {
        var store = new PrefsStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        var before = File.ReadAllText(FilePath);

        // A folder where the temporary file has to go makes the write fail before the old file is touched.
        Directory.CreateDirectory(FilePath + ".tmp");
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(before, File.ReadAllText(FilePath));

        Directory.Delete(FilePath + ".tmp");
        // No value is set again: this Save writes the 2 only because the failed one left the
        // change pending.
        store.Save();
        Assert.Equal(2, new PrefsStore(FilePath).GetInt("a"));
        // Neither a temporary file nor a .bad copy may be left behind.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_store_whose_folder_does_not_exist_yet_creates_it_on_save()
    {
        var path = folder.PathOf("deep/er/prefs.json");
        var store = new PrefsStore(path);
        store.SetString("locale", "ru");
        store.Save();
        Assert.Equal("ru", new PrefsStore(path).GetString("locale"));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        // The mark is the three bytes EF BB BF, which are not JSON; treated as damage, they would
        // send the file to .bad.
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.Preamble, .. """{"locale":{"type":"string","value":"ru"}}"""u8]);

        var store = new PrefsStore(FilePath);

        Assert.Equal("ru", store.GetString("locale"));
        Assert.False(File.Exists(FilePath + ".bad"));
    }

    [Theory]
    [InlineData("a long entry name", "{\"@\":5}")]
    [InlineData("a long unknown type", "{\"a\":{\"type\":\"@\",\"value\":1}}")]
    public void A_damaged_file_is_logged_in_a_few_hundred_characters_however_long_it_is(string why, string template)
    {
        _ = why;
        var content = template.Replace("@", new string('x', 1_000_000));
        File.WriteAllText(FilePath, content);
        using var world = TestWorld.Create();
        using var log = new LogCapture();

        _ = new PrefsStore(FilePath);

        var warning = Assert.Single(log.Warnings);
        Assert.Contains("kept as", warning);
        // The bound leaves room for three mentions of the path plus 200 characters, so the
        // million-character text cannot be in the warning in full; the file kept as .bad still has
        // all of it.
        Assert.InRange(warning.Length, 1, 200 + FilePath.Length * 3);
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
    }
}
