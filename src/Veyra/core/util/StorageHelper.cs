using Stage.Core;

namespace Veyra.Core.Util;

/// <summary>Folder status, file lists for several patterns, and byte-file save and load.</summary>
public static class StorageHelper
{
    /// <summary>Whether a folder exists and can be listed.</summary>
    public enum DirectoryStatus { Ok = 0, AccessDenied = 1, NotExist = 2 }

    // Patterns match regardless of letter case, as users of other systems expect ("*.mp4" finds "CLIP.MP4").
    private static readonly EnumerationOptions topLevelFiles = new()
    {
        MatchCasing = MatchCasing.CaseInsensitive,
        MatchType = MatchType.Simple,
        RecurseSubdirectories = false,
        IgnoreInaccessible = false,
        AttributesToSkip = 0,
    };

    /// <summary>NotExist for a missing folder, AccessDenied when its files cannot be listed, else Ok.</summary>
    public static DirectoryStatus GetDirectoryStatus(string? path)
    {
        if (!Directory.Exists(path))
            return DirectoryStatus.NotExist;
        return CheckFolderPermission(path) ? DirectoryStatus.Ok : DirectoryStatus.AccessDenied;
    }

    /// <summary>Whether the folder's status is Ok.</summary>
    public static bool IsDirectoryAccessable(string? path) => GetDirectoryStatus(path) == DirectoryStatus.Ok;

    /// <summary>Whether listing the folder's files succeeds.</summary>
    public static bool CheckFolderPermission(string? folderPath)
    {
        try
        {
            using var files = Directory.EnumerateFiles(folderPath!).GetEnumerator();
            files.MoveNext();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// The top-level files of <paramref name="path"/> matching each piece of <paramref name="pattern"/> in turn
    /// ("*" any run, "?" one character); a file matched by two pieces is listed twice. An unreadable or missing
    /// folder gives an empty list and a warning.
    /// </summary>
    public static string[] GetFilesByMultiPattern(string path, string pattern, char separator)
    {
        try
        {
            return ListFilesByMultiPattern(path, pattern, separator);
        }
        catch (Exception e)
        {
            Log.Warning($"{e.Message}\n{e.StackTrace}");
            return [];
        }
    }

    /// <summary>As <see cref="GetFilesByMultiPattern"/>, but a folder that cannot be listed throws.</summary>
    internal static string[] ListFilesByMultiPattern(string path, string pattern, char separator)
    {
        var found = new List<string>();
        foreach (string piece in pattern.Split(separator))
        {
            if (piece.Length == 0)
                continue;
            var matches = Directory.GetFiles(path, piece, topLevelFiles);
            // Listing order is the file system's; sorting keeps lists and folder checksums stable.
            Array.Sort(matches, StringComparer.Ordinal);
            found.AddRange(matches);
        }
        return found.ToArray();
    }

    /// <summary>Writes all bytes, creating or replacing the file atomically; false (and a warning) on failure.</summary>
    public static bool TryToSaveFile(byte[] data, string fullPath)
    {
        try
        {
            AtomicFile.WriteAllBytes(fullPath, data);
            Log.Info($"TryToSaveFile({fullPath}) - OK");
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"TryToSaveFile({fullPath}) - Failed, Reason: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads all bytes of the file; none (and a warning) on failure.</summary>
    public static byte[]? TryToLoadFile(string fullPath)
    {
        try
        {
            byte[] data = File.ReadAllBytes(fullPath);
            Log.Info($"TryToLoadFile({fullPath}) - OK");
            return data;
        }
        catch (Exception e)
        {
            Log.Warning($"TryToLoadFile({fullPath}) - Failed, Reason: {e.Message}");
            return null;
        }
    }
}
