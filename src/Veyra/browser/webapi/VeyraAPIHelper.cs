using System.Text.Json;
using Stage.Core;

namespace Veyra.Browser.WebApi;

/// <summary>Reading what pages send: the cleaning of a message payload and its JSON decode into a record.</summary>
public static class VeyraAPIHelper
{
    /// <summary>The longest part of page-supplied text written into one log line.</summary>
    public const int LogLength = 256;

    private static readonly JsonSerializerOptions options = new() { IncludeFields = true };

    /// <summary>
    /// A payload that is a JSON string literal (a page that sent its object through JSON serialisation) is
    /// that string; any other text passes unchanged, so escaped quotes inside an object stay escaped.
    /// </summary>
    public static string CleanPayload(string? payload)
    {
        if (string.IsNullOrEmpty(payload))
            return "";
        string trimmed = payload.Trim();
        if (trimmed.Length < 2 || trimmed[0] != '"' || trimmed[^1] != '"')
            return payload;
        try
        {
            return JsonSerializer.Deserialize<string>(trimmed) ?? payload;
        }
        catch (JsonException)
        {
            return payload;
        }
    }

    /// <summary>Trimmed off both ends of every meta key and value, so quoted or slashed values read plainly.</summary>
    public static readonly char[] charsToTrim = ['*', ' ', '\'', '"', '\\', '/'];

    /// <summary>
    /// The key=value pairs of a meta tag's content: items split at ',' and each at '='; an item without '='
    /// is skipped and parts after the second are dropped.
    /// </summary>
    /// <exception cref="FormatException">A key occurs twice.</exception>
    public static Dictionary<string, string> ParseVeyraHTMLMeta(string? content)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(content))
            return pairs;
        foreach (var item in content.Split(','))
        {
            var parts = item.Split('=');
            if (parts.Length < 2)
                continue;
            var key = parts[0].Trim(charsToTrim);
            if (!pairs.TryAdd(key, parts[1].Trim(charsToTrim)))
                throw new FormatException($"the key '{ForLog(key)}' occurs twice");
        }
        return pairs;
    }

    /// <summary>Page text cut for a log line.</summary>
    public static string ForLog(string? text)
    {
        text ??= "";
        return text.Length > LogLength ? text[..LogLength] + "..." : text;
    }

    /// <summary>
    /// The payload, cleaned, read as a JSON object of the record by field name: missing keys keep zero values,
    /// unknown keys are ignored, a value of the wrong JSON type fails. On failure a warning, the zero record and false.
    /// </summary>
    public static bool DecodePayload<T>(string? data, out T result) where T : struct
    {
        string text = CleanPayload(data);
        try
        {
            using (var document = JsonDocument.Parse(text))
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("not an object");
            }
            result = JsonSerializer.Deserialize<T>(text, options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Warning("Failed to decode native data: " + ForLog(text));
            result = default;
            return false;
        }
    }
}
