using Stage.Core;

namespace Veyra.Sources.YouTube;

/// <summary>One variant of a master playlist: its URI line and the attributes of its stream-info line.</summary>
public struct M3USource
{
    public string url;
    public Dictionary<string, string> parameters;

    /// <summary>Reads an attribute list: pieces split on ',' that split on '=' into exactly two parts, quotes kept.</summary>
    public void SetParameters(string? text)
    {
        parameters = [];
        if (string.IsNullOrEmpty(text)) return;
        foreach (var piece in text.Split(','))
        {
            var parts = piece.Split('=');
            if (parts.Length != 2) continue;
            if (!parameters.TryAdd(parts[0], parts[1]))
            {
                Log.Warning($"m3u: the attribute {parts[0]} is repeated; the rest of \"{text}\" is not read");
                return;
            }
        }
    }
}

/// <summary>Reads HLS master playlists.</summary>
public static class M3UParser
{
    const string StreamInfo = "#EXT-X-STREAM-INF:";

    /// <summary>The variants of a master playlist; false (and none) when the text is not one.</summary>
    /// <remarks>A byte-order mark and CR line ends are taken; anything whose first line is not "#EXTM3U" (an error page) is not a playlist.</remarks>
    public static bool TryParseM3UPlaylist(string? data, out List<M3USource> entries)
    {
        entries = [];
        if (string.IsNullOrEmpty(data)) return false;
        var lines = data.TrimStart('\uFEFF').Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
        if (!IsHeader(lines[0])) return false;
        string attributes = "";
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            if (IsStreamInfo(line)) attributes = ClearStreamInfo(line);
            else if (IsUrlOrPath(line))
            {
                var source = new M3USource { url = line };
                source.SetParameters(attributes);
                entries.Add(source);
            }
        }
        return true;
    }

    public static bool IsHeader(string line) => line == "#EXTM3U";
    public static bool IsStreamInfo(string line) => line.StartsWith(StreamInfo, StringComparison.Ordinal);
    public static string ClearStreamInfo(string line) => line[StreamInfo.Length..];
    public static bool IsUrlOrPath(string line) => !line.StartsWith('#');
}
