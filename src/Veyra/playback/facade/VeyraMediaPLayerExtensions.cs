using Stage.Core;
using Stage.Services;
using Veyra.Core.Util;
using Veyra.Ports.Media;

namespace Veyra.Playback.Facade;

/// <summary>Where a media path given to the media engine points.</summary>
public enum MediaLocation
{
    /// <summary>A local path (a relative one from the current folder) or a web address, as it is.</summary>
    AbsolutePathOrURL = 0,
    /// <summary>A path inside the app's persistent data folder (the media library root).</summary>
    RelativeToDataFolder = 1,
}

/// <summary>Opens on the media engine by location kind.</summary>
public static class VeyraMediaPLayerExtensions
{
    /// <summary>
    /// The address a path at a location kind names; null when it names nothing there (an empty path, or a data-folder
    /// path that is absolute, a web address or climbs out of the folder).
    /// </summary>
    public static string? ResolveLocation(MediaLocation location, string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (location == MediaLocation.AbsolutePathOrURL) return path;
        if (location != MediaLocation.RelativeToDataFolder || !MediaAddress.IsLocal(path) || Path.IsPathRooted(path)) return null;
        try
        {
            string root = Path.GetFullPath(App.PersistentDataPath);
            string full = Path.GetFullPath(Path.Combine(root, path));
            string inside = Path.GetRelativePath(root, full);
            return inside == ".." || inside.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? null : full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>Starts opening a path at a location kind; the error is None whatever the result (the container is not used).</summary>
    public static bool TryToOpenVideoFromFile(this IMediaEngine player, MediaLocation location, string path, out Error errorCode,
        bool autoPlay = true, string container = "")
    {
        errorCode = Error.None;
        if (ResolveLocation(location, path) is not { } address)
        {
            Log.Warning($"MediaPlayer: {UrlMask.Apply(path)} names nothing at {location}");
            return false;
        }
        return player.Open(address, autoPlay);
    }
}
