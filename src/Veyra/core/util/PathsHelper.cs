using Stage.Core;
using Stage.Services;
using Veyra.Platform.Desktop;

namespace Veyra.Core.Util;

/// <summary>The media library root, the user's named folders and the removable drives.</summary>
public static class PathsHelper
{
    /// <summary>The name under which the media library root is listed among the user folders.</summary>
    public const string MediaLibraryPath = "Media";

    /// <summary>The app's persistent data folder, the media library root, without a trailing separator.</summary>
    public static string FullMediaLibraryPath => Path.TrimEndingDirectorySeparator(App.PersistentDataPath);

    /// <summary>The persistent data folder, the directory separator and the file name; no existence test.</summary>
    public static string BuildPathForFileInMedia(string fileName) =>
        FullMediaLibraryPath + Path.DirectorySeparatorChar + fileName;

    /// <summary>The user's home folder; the current folder (and a warning) when it cannot be found.</summary>
    public static string GetUserRootFolder()
    {
        try
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home))
                throw new DirectoryNotFoundException("no home folder is set for this user");
            return home;
        }
        catch (Exception e)
        {
            Log.Warning("Error fetching native Android external storage dir: " + e.Message);
            return Directory.GetCurrentDirectory();
        }
    }

    /// <summary>
    /// "Media" (the persistent data folder), then "Documents", "Download", "Movies" and "Pictures": the desktop's
    /// documents, download, videos and pictures folders; none (and a warning) on failure.
    /// </summary>
    public static OrderedDictionary<string, string>? GetUserFolders()
    {
        try
        {
            string home = GetUserRootFolder();
            string configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c
                ? c : Path.Combine(home, ".config");
            return BuildUserFolders(FullMediaLibraryPath, home, configHome);
        }
        catch (Exception e)
        {
            Log.Warning($"{e.Message}\n{e.StackTrace}");
            return null;
        }
    }

    /// <summary>
    /// The user folder list for a given data folder, home and XDG config folder: each folder as user-dirs.dirs names
    /// it, else at the desktop's default place under the home folder.
    /// </summary>
    internal static OrderedDictionary<string, string> BuildUserFolders(string dataPath, string home, string configHome)
    {
        var named = XdgUserDirs.Read(Path.Combine(configHome, "user-dirs.dirs"), home);
        string Folder(string key, string fallback) => named.GetValueOrDefault(key) ?? Path.Combine(home, fallback);
        return new OrderedDictionary<string, string>
        {
            [MediaLibraryPath] = dataPath,
            ["Documents"] = Folder("XDG_DOCUMENTS_DIR", "Documents"),
            ["Download"] = Folder("XDG_DOWNLOAD_DIR", "Downloads"),
            ["Movies"] = Folder("XDG_VIDEOS_DIR", "Videos"),
            ["Pictures"] = Folder("XDG_PICTURES_DIR", "Pictures"),
        };
    }

    /// <summary>The mounted drives: every folder under /media/USER and /run/media/USER, by folder name.</summary>
    public static OrderedDictionary<string, string>? GetDrives()
    {
        try
        {
            string user = Environment.UserName;
            return CollectDrives([Path.Combine("/media", user), Path.Combine("/run/media", user)]);
        }
        catch (Exception e)
        {
            Log.Warning($"{e.Message}\n{e.StackTrace}");
            return null;
        }
    }

    /// <summary>The subfolders of each mount root, by folder name; a root that fails is logged and skipped.</summary>
    internal static OrderedDictionary<string, string> CollectDrives(IEnumerable<string> mountRoots)
    {
        var drives = new OrderedDictionary<string, string>();
        foreach (string root in mountRoots)
        {
            try
            {
                if (!Directory.Exists(root))
                    continue;
                foreach (string drive in ListDirectories(root))
                    drives.TryAdd(Path.GetFileName(drive), drive);
            }
            catch (Exception e)
            {
                Log.Warning($"{e.Message}\n{e.StackTrace}");
            }
        }
        return drives;
    }

    /// <summary>The full paths of the top-level subfolders of <paramref name="path"/>; empty on any failure.</summary>
    public static string[] GetDirectories(string? path)
    {
        try
        {
            return ListDirectories(path!);
        }
        catch (Exception)
        {
            return [];
        }
    }

    private static string[] ListDirectories(string path)
    {
        var folders = Directory.GetDirectories(path, "*", new EnumerationOptions { IgnoreInaccessible = false, AttributesToSkip = 0 });
        Array.Sort(folders, StringComparer.Ordinal);
        return folders;
    }
}
