using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Library.Watchers;

/// <summary>A checksum of a folder's listing: the paths of its matching files and of its subfolders (top level only).</summary>
public static class FolderCheckSum
{
    /// <summary>The MD5 hex of all strings joined with nothing between them.</summary>
    public static string CalculateForStringArray(string[] data) => CheckSumHelper.GetMd5Hash(string.Concat(data));

    /// <summary>The checksum of the top-level files of the folder that match the ','-separated pattern.</summary>
    public static string CalculateForFiles(string path, string filePattern) =>
        CalculateForStringArray(StorageHelper.GetFilesByMultiPattern(path, filePattern, ','));

    /// <summary>The checksum of the folder's top-level subfolders.</summary>
    public static string CalculateForFolders(string path) => CalculateForStringArray(PathsHelper.GetDirectories(path));

    /// <summary>
    /// The checksum of the files' and the folders' checksums; the empty text when the folder cannot be listed.
    /// Adding, removing or renaming a matching file or a subfolder changes it; rewriting a file does not.
    /// </summary>
    public static string CalculateCheckSum(string path, string filePattern)
    {
        try
        {
            // Frame sheets are written beside the library's media and are no media themselves: writing one is no change.
            var listed = StorageHelper.ListFilesByMultiPattern(path, filePattern, ',')
                .Where(f => !f.EndsWith(".veyra.png", StringComparison.OrdinalIgnoreCase)).ToArray();
            string files = CalculateForStringArray(listed);
            return CalculateForStringArray([files, CalculateForFolders(path)]);
        }
        catch (Exception e)
        {
            // Information only: a folder that goes missing is an expected state, not a reportable error.
            Log.Info($"CalculateCheckSum: {e.Message}");
            Log.Info($"CalculateCheckSum: {e.StackTrace}");
            return "";
        }
    }

    /// <summary>Whether two checksums are equal ignoring letter case.</summary>
    public static bool IsEqual(string? hash1, string? hash2) => CheckSumHelper.VerifyMd5Hash(hash1, hash2);
}
