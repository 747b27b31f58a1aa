using System.Text.RegularExpressions;

namespace Veyra.Playback.Media;

/// <summary>A SubRip file beside a video, read and decoded into text for the media engine.</summary>
public static partial class SubRipFile
{
    private const long MaxBytes = 16 << 20;

    [GeneratedRegex(@"^\s*\d+:\d{1,2}:\d{1,2}[,.]\d{1,3}\s*-->\s*\d+:\d{1,2}:\d{1,2}[,.]\d{1,3}", RegexOptions.Multiline)]
    private static partial Regex CueTiming();

    /// <summary>
    /// The file's text, its encoding detected (a byte order mark, UTF-8, UTF-16, else the code page of the
    /// interface language); null with a reason when the file is missing, too large, unreadable or not SubRip text.
    /// </summary>
    public static string? Read(string path, string languageKey, out string failure)
    {
        failure = "";
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxBytes)
            {
                failure = $"subtitle file missing or too large: {path}";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            failure = $"subtitle file unreadable: {path}: {e.Message}";
            return null;
        }
        var type = TextFileEncodingDetector.DetectEncoding(bytes, bytes.Length);
        var encoding = TextFileEncodingDetector.GetEncoding(type, languageKey);
        int bom = TextFileEncodingDetector.GetBomLengthFromEncodingMode(type);
        string? text = encoding?.GetString(bytes, bom, bytes.Length - bom);
        if (text == null || !CueTiming().IsMatch(text))
        {
            failure = $"not a SubRip file: {path}";
            return null;
        }
        return text;
    }
}
