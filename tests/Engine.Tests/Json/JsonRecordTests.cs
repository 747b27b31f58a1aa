/*
 * Reads JSON texts into a sample record, writes the record back and compares the text, which
 * checks values, defaults and field order together. The nested types supply the field shapes:
 * inherited, struct, class, list, array, enumeration and private. Defaults holds the text of an
 * untouched record, and the expected texts of the table are that text or edits of it, so a change
 * to a field, its order or its initial value in Record must be made there too. The remaining tests
 * cover indented output, overwriting, bad input, cycles and values that are not records.
 */
using System.Text.Json;
using Stage.Json;

namespace Stage.Tests.Json;

public class JsonRecordTests
{
    public enum Kind { None = 0, Flat = 1, Sphere = 2 }

    public struct Format
    {
        public string angle;
        public int hFov;
    }

    public class Part
    {
        public string url = "";
        public int rows;
    }

    /// <summary>
    /// Its field must come before those of the derived record in the output.
    /// </summary>
    public class RecordBase
    {
        public string origin = "base";
    }

    public class Record : RecordBase
    {
        /// <summary>
        /// Unsigned, so 4294967295 is the largest value taken, and -1 is out of range and leaves
        /// the field alone.
        /// </summary>
        public uint id;
        public string title = "untitled";
        public List<Part>? parts;
        /// <summary>
        /// The initial angle shows that a partial object fills the existing struct: {"hFov":90}
        /// must leave "FLAT" in place.
        /// </summary>
        public Format format = new() { angle = "FLAT" };
        /// <summary>
        /// Two rows differ from the 0 of a new Part, which tells a kept default (2) from the empty
        /// record that a JSON null gives (0).
        /// </summary>
        public Part cover = new() { rows = 2 };
        public Kind kind;
        public int[]? numbers;
        public float ratio = 1.5f;
        /// <summary>
        /// Private, but the attribute brings it into the JSON; the Secret property lets a test read
        /// it.
        /// </summary>
        [Serialized] string secret = "s";
        /// <summary>
        /// This field, the property and the readonly field below must stay out of the JSON in both
        /// directions.
        /// </summary>
        [NotSerialized] public int skipped = 7;
        public int Property { get; set; } = 9;
        public readonly int fixedValue = 3;

        public string Secret => secret;
    }

    /// <summary>
    /// The list and the array are null in a new record, yet are written as [].
    /// </summary>
    const string Defaults = """{"origin":"base","id":0,"title":"untitled","parts":[],"format":{"angle":"FLAT","hFov":0},"cover":{"url":"","rows":2},"kind":0,"numbers":[],"ratio":1.5,"secret":"s"}""";

    /// <summary>
    /// Replace returns its input unchanged when the pattern is not found, so a pattern that no
    /// longer matches Defaults turns its row into one that expects plain defaults.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "empty object keeps every default", "{}", Defaults },
        { "empty text gives the default record", "  ", Defaults },
        { "unknown keys are ignored", """{"nope":1,"deep":{"x":[1,2]},"Title":"case matters"}""", Defaults },
        { "present keys replace, missing keep", """{"title":"Clip","id":4294967295}""",
            Defaults.Replace("\"id\":0,\"title\":\"untitled\"", "\"id\":4294967295,\"title\":\"Clip\"") },
        { "nested missing keys keep nested defaults", """{"format":{"hFov":90},"cover":{"url":"u"}}""",
            Defaults.Replace("\"hFov\":0", "\"hFov\":90").Replace("{\"url\":\"\",\"rows\":2}", "{\"url\":\"u\",\"rows\":2}") },
        { "list of records and array of numbers", """{"parts":[{"url":"a"},{"rows":3,"x":0}],"numbers":[1,2,3]}""",
            Defaults.Replace("\"parts\":[]", "\"parts\":[{\"url\":\"a\",\"rows\":0},{\"url\":\"\",\"rows\":3}]").Replace("\"numbers\":[]", "\"numbers\":[1,2,3]") },
        { "null text, list and record read as empty ones", """{"title":null,"parts":null,"cover":null,"id":null}""",
            Defaults.Replace("\"title\":\"untitled\"", "\"title\":\"\"").Replace("{\"url\":\"\",\"rows\":2}", "{\"url\":\"\",\"rows\":0}") },
        { "empty text stays empty", """{"title":""}""", Defaults.Replace("\"title\":\"untitled\"", "\"title\":\"\"") },
        { "values of the wrong kind leave the field as it was", """{"id":"7","title":5,"ratio":true,"numbers":{},"id2":1,"kind":"Unknown"}""", Defaults },
        { "whole numbers with a fraction are taken, others are not", """{"id":12.0,"format":{"hFov":1.5}}""", Defaults.Replace("\"id\":0", "\"id\":12") },
        { "out of range numbers are not taken", """{"id":-1,"format":{"hFov":3000000000}}""", Defaults },
        { "enumerations read by number or name, written as numbers", """{"kind":"Sphere"}""", Defaults.Replace("\"kind\":0", "\"kind\":2") },
        { "non-public serialized field is read", """{"secret":"x","skipped":1,"Property":2,"fixedValue":4}""", Defaults.Replace("\"secret\":\"s\"", "\"secret\":\"x\"") },
        { "non-finite floats travel as named texts", """{"ratio":"NaN"}""", Defaults.Replace("\"ratio\":1.5", "\"ratio\":\"NaN\"") },
        { "texts keep unicode and escapes", """{"title":"Привет \"q\" \\ \n"}""", Defaults.Replace("\"title\":\"untitled\"", "\"title\":\"Привет \\\"q\\\" \\\\ \\n\"") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_json_into_a_record_and_writes_it_back_in_field_order(string name, string json, string expected)
    {
        _ = name;
        var record = JsonRecord.FromJson<Record>(json);
        Assert.Equal(expected, JsonRecord.ToJson(record));
    }

    [Fact]
    public void Pretty_output_is_indented_and_reads_back_to_the_same_record()
    {
        var record = new Record { id = 5, title = "T", parts = [new Part { url = "p" }], numbers = [4], kind = Kind.Flat };
        var pretty = JsonRecord.ToJson(record, pretty: true);

        // Line endings are made equal first, as they can differ between platforms.
        Assert.StartsWith("{\n    \"origin\": \"base\",\n    \"id\": 5,", pretty.ReplaceLineEndings("\n"));
        // Record has no value equality, so the two records are compared by their compact texts.
        Assert.Equal(JsonRecord.ToJson(record), JsonRecord.ToJson(JsonRecord.FromJson<Record>(pretty)));
    }

    [Fact]
    public void Overwrite_fills_an_existing_record_and_a_boxed_struct()
    {
        var record = new Record { title = "kept", id = 3 };
        JsonRecord.FromJsonOverwrite("""{"id":8,"secret":"new"}""", record);
        Assert.Equal(("kept", 8u, "new"), (record.title, record.id, record.Secret));

        // The struct is boxed before the call so that the test holds the very box that gets
        // filled. Passing a Format variable would box a copy, and the new hFov would be lost with
        // it.
        object boxed = new Format { angle = "360", hFov = 1 };
        JsonRecord.FromJsonOverwrite("""{"hFov":2}""", boxed);
        Assert.Equal(new Format { angle = "360", hFov = 2 }, (Format)boxed);
    }

    /// <summary>
    /// The first two texts are not valid JSON; the last two are valid, but no objects.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"title":"cut""")]
    [InlineData("[1,2]")]
    [InlineData("42")]
    public void Bad_json_throws_and_the_try_form_gives_a_fresh_record(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, which the JSON reader throws
        // for malformed text.
        Assert.ThrowsAny<JsonException>(() => JsonRecord.FromJson<Record>(json));

        Assert.False(JsonRecord.TryFromJson<Record>(json, out var record));
        // Even for the text that breaks off after its title, nothing of the input may remain in
        // the record.
        Assert.Equal(Defaults, JsonRecord.ToJson(record));
    }

    public class Node
    {
        public string name = "";
        public Node? next;
    }

    [Fact]
    public void A_cycle_of_records_fails_instead_of_running_forever()
    {
        var node = new Node { name = "a" };
        // The node is its own successor. Unchecked recursion would overflow the stack, which .NET
        // cannot catch, and end the whole test run.
        node.next = node;
        Assert.Throws<InvalidOperationException>(() => JsonRecord.ToJson(node));
    }

    [Fact]
    public void Only_records_have_a_json_form()
    {
        Assert.Throws<ArgumentException>(() => JsonRecord.ToJson("text"));
        Assert.Throws<ArgumentException>(() => JsonRecord.ToJson(new List<int>()));
    }
}
