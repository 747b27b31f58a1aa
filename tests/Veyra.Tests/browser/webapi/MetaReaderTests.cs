/*
 * Covers the way from a meta tag's content text to typed values and records. ParseVeyraHTMLMeta
 * splits the text into pairs, MetaReader answers for them by key, and FindMeta and FindMetas pick
 * the tags by name. TryGetFirstAs and GetAllAs then fill records from the pairs. A repeated key
 * makes a reader invalid with a warning, and turning such a reader into a record throws a
 * FormatException.
 */
using Stage.Hosting;
using TestSupport;
using Veyra.Browser;
using Veyra.Browser.WebApi;

namespace Veyra.Tests.Browser.WebApi;

public sealed class MetaReaderTests : IDisposable
{
    private readonly World world = TestWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Content is split at commas and each item at '='. An item such as "url=x=y" keeps just x, so
    /// a value that itself contains '=' is cut short.
    /// </summary>
    public static TheoryData<string, string, string[]> Contents => new()
    {
        { "the worked example", "width=1920, height=1080, geometry='flat'", ["width=1920", "height=1080", "geometry=flat"] },
        { "an item without '=' is skipped", "a=1,,b", ["a=1"] },
        { "parts after the second are dropped", "url=x=y", ["url=x"] },
        { "quotes, stars, slashes and backslashes are trimmed", "width='1280', height=720/, *k*=\\\"v\\\"", ["width=1280", "height=720", "k=v"] },
        { "empty content", "", [] },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void Meta_content_reads_as_trimmed_key_value_pairs(string name, string content, string[] expected)
    {
        _ = name;
        var pairs = VeyraAPIHelper.ParseVeyraHTMLMeta(content);
        Assert.Equal(expected, pairs.Select(p => p.Key + "=" + p.Value));
    }

    [Fact]
    public void A_key_twice_makes_the_reader_invalid_with_a_warning()
    {
        using var log = new LogCapture();
        var reader = new MetaReader("a=1,a=2");

        Assert.False(reader.IsValid);
        // One repeated key costs the reader its content: even the first "a" is gone, and reads
        // answer as they would for a missing key.
        Assert.False(reader.Has("a"));
        Assert.Equal((null, 0, false), (reader.Get("a"), reader.GetInt("a"), reader.GetBool("a")));
        Assert.Contains(log.Warnings, w => w.StartsWith("Meta content parsing error: ", StringComparison.Ordinal));
        Assert.Throws<FormatException>(() => MetaReader.DeserializeAs<MetaConfig>(reader));
    }

    /// <summary>
    /// "on" is not accepted as true although Yes, TRUE and 1 are. "4.5" read as an int gives 0, not
    /// 4, because the text must be a whole number.
    /// </summary>
    public static TheoryData<string, string, object?> Reads => new()
    {
        { "Yes", "bool", true }, { "TRUE", "bool", true }, { "1", "bool", true }, { "on", "bool", false },
        { "42", "int", 42 }, { "4.5", "int", 0 }, { "x", "int", 0 },
        { "4.5", "float", 4.5f }, { "-3", "float", -3f }, { "x", "float", 0f },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Typed_reads_answer_zero_or_false_for_what_does_not_read(string value, string kind, object? expected)
    {
        var reader = new MetaReader("k=" + value);
        object actual = kind switch { "bool" => reader.GetBool("k"), "int" => reader.GetInt("k"), _ => reader.GetFloat("k") };
        Assert.Equal(expected, actual);
        // The float is cast to int so that one expected 0 serves both number kinds when the key is
        // missing.
        Assert.Equal(kind == "bool" ? false : 0, kind switch { "bool" => reader.GetBool("missing"), "int" => reader.GetInt("missing"), _ => (object)(int)reader.GetFloat("missing") });
    }

    [Fact]
    public void Tags_are_found_by_their_exact_name_in_page_order()
    {
        HtmlMeta[] metas = [new("dozadoz", "theme=a"), new("vr-viewport", "id=one"), new("vr-viewport", "id=two")];

        // A miss returns the shared Empty reader, not null, so callers can read from the result
        // directly. Tag names are case-sensitive.
        Assert.Same(MetaReader.Empty, MetaReader.FindMeta(metas, "Dozadoz"));
        Assert.Equal("a", MetaReader.FindMeta(metas, "dozadoz")["theme"]);
        Assert.Equal(["one", "two"], MetaReader.FindMetas(metas, "vr-viewport").Select(r => r.Get("id")));
        Assert.Empty(MetaReader.FindMetas(metas, "VR-viewport"));
    }

    [Fact]
    public void A_record_is_filled_by_field_name_and_an_empty_tag_counts_as_missing_for_one_but_zero_for_all()
    {
        // Keys fill the fields of the same name. "extra" has no field and is ignored; name and url
        // have no key and stay null.
        HtmlMeta[] metas = [new("dozadoz", "width=1366, height=768, ppu=250, geometry=flat, theme=dark, extra=1"), new("vr-viewport", ""), new("vr-viewport", "id=b, fadeIn=yes")];

        Assert.True(MetaReader.TryGetFirstAs<MetaConfig>(metas, "dozadoz", out var config));
        Assert.Equal((1366, 768, 250, "flat", "dark", null, null), (config.width, config.height, config.ppu, config.geometry, config.theme, config.name, config.url));

        Assert.False(MetaReader.TryGetFirstAs<MetaConfig>([new("dozadoz", "")], "dozadoz", out _));
        // A broken tag gives false here and leaves the out value at its default, while GetAllAs
        // below throws for the same kind of content.
        Assert.False(MetaReader.TryGetFirstAs<MetaConfig>([new("dozadoz", "a=1,a=2")], "dozadoz", out var zero));
        Assert.Equal(default, zero);

        // The empty tag stays in the result as a zero record, so the list lines up with the tags
        // on the page.
        var all = MetaReader.GetAllAs<WebViewport>(metas, "vr-viewport");
        Assert.Equal([(null, false), ("b", true)], all.Select(v => (v.id, v.fadeIn)));
        Assert.Throws<FormatException>(() => MetaReader.GetAllAs<WebViewport>([new("vr-viewport", "id=a,id=b")], "vr-viewport"));
    }
}
