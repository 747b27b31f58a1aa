using System.Text;

namespace Veyra.Core.Util;

/// <summary>The one rule for a file name that comes from outside (a response header, a page): a bare, harmless name.</summary>
public static class FileNameHelper
{
    /// <summary>The longest name one path segment may have, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>
    /// The last path segment of <paramref name="name"/> with control characters removed, blanks trimmed and
    /// leading dots dropped, shortened to what the file system takes; the empty text when nothing usable is left.
    /// </summary>
    public static string ToBareFileName(string? name) => ToBareFileName(name, MaxNameBytes);

    /// <summary>
    /// As <see cref="ToBareFileName(string?)"/>, shortened to <paramref name="maxBytes"/> UTF-8 bytes, for a caller
    /// that adds to the name later (a numbered or temporary twin must still fit one path segment).
    /// </summary>
    public static string ToBareFileName(string? name, int maxBytes)
    {
        if (string.IsNullOrEmpty(name))
            return "";
        // Both separators count: a name made on another system may use either.
        int slash = name.LastIndexOfAny(['/', '\\']);
        string last = slash >= 0 ? name[(slash + 1)..] : name;

        var kept = new StringBuilder(last.Length);
        foreach (char c in last)
            if (!char.IsControl(c))
                kept.Append(c);
        string bare = kept.ToString().Trim().TrimStart('.').Trim();
        return Shorten(bare, Math.Clamp(maxBytes, 1, MaxNameBytes));
    }

    /// <summary>
    /// Whether <paramref name="name"/> may be used as it is for a file inside a folder of ours: not empty, not "." or
    /// "..", no directory separator of either system, no control character, and short enough for one path segment.
    /// </summary>
    public static bool IsBareFileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name is not ("." or "..")
        && name.IndexOfAny(['/', '\\']) < 0
        && !name.Any(char.IsControl)
        && Encoding.UTF8.GetByteCount(name) <= MaxNameBytes;

    /// <summary>
    /// Whether the path leads nowhere because its name's bytes are not UTF-8: the system lists such a name with
    /// U+FFFD in place of those bytes, and that text names no file (nor folder) it could open.
    /// </summary>
    public static bool IsUndecodable(string? path) =>
        !string.IsNullOrEmpty(path) && path.Contains('\uFFFD') && !File.Exists(path) && !Directory.Exists(path);

    // Cuts the stem (keeping the extension) so the UTF-8 form fits one path segment.
    private static string Shorten(string name, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(name) <= maxBytes)
            return name;
        string extension = Path.GetExtension(name);
        if (Encoding.UTF8.GetByteCount(extension) > Math.Min(32, maxBytes / 2))
            extension = "";
        string stem = name[..^extension.Length];
        int budget = maxBytes - Encoding.UTF8.GetByteCount(extension);
        var sb = new StringBuilder();
        int used = 0;
        for (int i = 0; i < stem.Length; i += char.IsSurrogatePair(stem, i) ? 2 : 1)
        {
            string unit = char.IsSurrogatePair(stem, i) ? stem.Substring(i, 2) : stem[i].ToString();
            int size = Encoding.UTF8.GetByteCount(unit);
            if (used + size > budget)
                break;
            sb.Append(unit);
            used += size;
        }
        return sb.ToString().TrimEnd() + extension;
    }
}
