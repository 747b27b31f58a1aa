using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Stage.Core;

namespace Veyra.Sources;

/// <summary>The JSON form of <see cref="VeyraVideo"/>: the product's records and the records pages receive back.</summary>
/// <remarks>Keys are the field names in declaration order; a missing key keeps the field's zero value, a JSON null
/// stays null (distinct from ""), and keys that are not fields are ignored. Written with System.Text.Json rather
/// than the engine's record mapper, which reads and writes a null text as "".</remarks>
public static class VeyraAPIHelper
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        // Pages write numbers as texts now and then ("id":"42"); a text that is no number still fails the record.
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    /// <summary>Reads a record; without the word "controls" anywhere in the text the record has controls.</summary>
    /// <exception cref="JsonException">The text is not a JSON object of this form.</exception>
    public static VeyraVideo ParseNalvoVideo(string text)
    {
        var video = ReadRecord(text);
        // A plain substring test, as the product's pages rely on: a title mentioning "controls" counts too.
        if (!text.Contains("controls", StringComparison.Ordinal)) video.controls = true;
        return video;
    }

    /// <summary>Reads a record as it is written (no rule for a missing "controls").</summary>
    /// <exception cref="JsonException">The text is not a JSON object of this form.</exception>
    public static VeyraVideo ReadRecord(string text)
    {
        var video = JsonSerializer.Deserialize<VeyraVideo>(text, options)
            ?? throw new JsonException("The video record is null.");
        Normalize(video);
        return video;
    }

    /// <summary>Reads a record into <paramref name="video"/>; on failure logs warnings, leaves it as it was and answers false.</summary>
    public static bool TryParseNalvoVideo(string? text, ref VeyraVideo video)
    {
        try
        {
            video = ParseNalvoVideo(text ?? throw new ArgumentNullException(nameof(text)));
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("TryParseNalvoVideo failed");
            Log.Warning(e.Message);
            Log.Warning(e.StackTrace ?? "");
            return false;
        }
    }

    /// <summary>Writes a record; a missing source list is written as an empty array.</summary>
    public static string ToJson(VeyraVideo video)
    {
        var written = video.Copy();
        written.sources ??= [];
        return JsonSerializer.Serialize(written, options);
    }

    // JSON null for a nested record would leave holes every reader has to test; they read as empty records.
    static void Normalize(VeyraVideo video)
    {
        video.format ??= new Format();
        video.imageTimeline ??= new ImageTimeline();
        video.ads ??= new Ads();
        if (video.sources == null) return;
        for (int i = 0; i < video.sources.Count; i++)
        {
            var source = video.sources[i] ??= new VideoSource();
            source.format ??= new Format();
        }
    }

    static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is not FieldInfo) info.Properties.RemoveAt(i);
    }
}
