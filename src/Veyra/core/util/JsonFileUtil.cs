using System.Diagnostics.CodeAnalysis;
using Stage.Core;
using Stage.Json;

namespace Veyra.Core.Util;

/// <summary>Plain records stored as indented JSON files, written atomically.</summary>
/// <remarks>
/// The app keeps its data files hidden between uses. Linux has no hidden attribute (a leading dot would rename
/// the file), so there is nothing to clear before a use or to restore after it.
/// </remarks>
public static class JsonFileUtil
{
    /// <summary>Writes the record as indented JSON and a line end, replacing the file; failures are logged, never thrown.</summary>
    public static void WriteFile<T>(string fileName, T data)
    {
        try
        {
            string json = JsonRecord.ToJson(data!, pretty: true) + Environment.NewLine;
            // Temp file and rename: a crash mid-write leaves the previous record intact.
            Veyra.Core.Util.AtomicFile.WriteAllText(fileName, json);
        }
        catch (Exception e)
        {
            Log.Error($"Error due writing the file {fileName}:\r\n{e}");
        }
    }

    /// <summary>Reads the record from the file; false for a missing file, and false with an error for an unreadable one.</summary>
    public static bool TryReadFile<T>(string fileName, [MaybeNullWhen(false)] out T result) where T : new()
    {
        result = default;
        if (!File.Exists(fileName))
            return false;
        try
        {
            result = JsonRecord.FromJson<T>(File.ReadAllText(fileName));
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Error due reading the file {fileName}:\r\n{e}");
            result = default;
            return false;
        }
    }
}
