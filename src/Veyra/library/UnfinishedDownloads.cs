using System.Text.Json;
using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Library;

/// <summary>
/// The downloads whose temporary file holds parts, kept in "downloads.json" in the data folder so that they continue
/// when the app starts again. The file is written only when that set changes, never for each part: the parts are
/// counted from the temporary file's length when it is read back.
/// </summary>
public sealed class UnfinishedDownloads(string path)
{
    public const string FileName = "downloads.json";

    /// <summary>
    /// One unfinished download: its address, the name it was given and its size; paused when the user paused it; the
    /// entity tag and date of the version its parts are of (none when the server named none).
    /// </summary>
    public sealed record Entry(string Url, string? GivenName, string Name, string Extension, ulong FileSize, bool Paused,
        string? ETag = null, string? LastModified = null);

    static readonly JsonSerializerOptions options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    string lastWritten = "[]";

    /// <summary>The entries of the file; none when it is missing or damaged (a damaged one is logged).</summary>
    public List<Entry> Read()
    {
        try
        {
            if (!File.Exists(path))
                return [];
            string text = File.ReadAllText(path);
            var entries = JsonSerializer.Deserialize<List<Entry>>(text, options) ?? [];
            lastWritten = JsonSerializer.Serialize(entries, options);
            return entries.FindAll(e => e is { Url: not null, Name: not null, Extension: not null });
        }
        catch (Exception e)
        {
            Log.Warning(FileName + ": " + e.Message);
            return [];
        }
    }

    /// <summary>Writes the entries when they differ from what the file holds; a failure is logged and tried again with the next change.</summary>
    public void Write(IEnumerable<Entry> entries)
    {
        string text = JsonSerializer.Serialize(entries.ToList(), options);
        if (text == lastWritten)
            return;
        try
        {
            AtomicFile.WriteAllText(path, text);
            lastWritten = text;
        }
        catch (Exception e)
        {
            Log.Warning(FileName + ": " + e.Message);
        }
    }
}
