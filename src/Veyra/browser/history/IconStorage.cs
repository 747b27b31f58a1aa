using Stage.Core;
using Stage.Rendering;
using Veyra.Core.Util;

namespace Veyra.Browser.History;

/// <summary>Site icons as PNG files "{key}.thumb" in the media library folder, one per host key.</summary>
public static class IconStorage
{
    /// <summary>Writes the texture as PNG under the site's key; the file name, or "" when there is nothing to write or no safe name.</summary>
    public static string SaveIcon(string siteUrl, Texture2D? texture)
    {
        if (texture == null)
        {
            Log.Warning("Can't save icon from the null texture!");
            return "";
        }
        string fileName = GetFileName(siteUrl);
        if (fileName.Length == 0)
            return "";
        try
        {
            AtomicFile.WriteAllBytes(fileName, texture.EncodeToPNG());
        }
        catch (Exception e)
        {
            Log.Warning("Error on icon save: " + e.Message);
        }
        return fileName;
    }

    /// <summary>The site's icon from its file (after moving an older-named file over); none when there is no file.</summary>
    public static Texture2D? LoadIcon(string siteUrl)
    {
        ProceedLegacyFile(siteUrl);
        string fileName = GetFileName(siteUrl);
        if (fileName.Length == 0 || !File.Exists(fileName))
            return null;
        try
        {
            byte[] bytes = File.ReadAllBytes(fileName);
            var texture = new Texture2D(2, 2);
            if (texture.LoadImage(bytes))
                return texture;
            texture.Destroy();
            Log.Warning($"IconStorage: {fileName} is not an image");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"IconStorage: {fileName} could not be read: {e.Message}");
        }
        return null;
    }

    /// <summary>"{folder}/{key}.thumb", or "" when the site's key is no safe file name (a hostile host).</summary>
    public static string GetFileName(string siteUrl) => Compose(siteUrl, ".thumb");

    /// <summary>The older name of the same file, "{folder}/{key}.png", or "" for an unsafe key.</summary>
    public static string GetFileNameOld(string siteUrl) => Compose(siteUrl, ".png");

    /// <summary>
    /// Moves the older-named file to the current name. When both exist the current one is kept and the older one
    /// deleted, so it is not looked at again on every load.
    /// </summary>
    public static void ProceedLegacyFile(string siteUrl)
    {
        string old = GetFileNameOld(siteUrl), current = GetFileName(siteUrl);
        if (old.Length == 0 || !File.Exists(old))
            return;
        try
        {
            if (File.Exists(current))
                File.Delete(old);
            else
                File.Move(old, current);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"IconStorage: {old} could not be moved: {e.Message}");
        }
    }

    static string Compose(string siteUrl, string extension)
    {
        string key = BrowserHistory.GetId(siteUrl);
        if (!FileNameHelper.IsBareFileName(key) || !FileNameHelper.IsBareFileName(key + extension))
            return "";
        return string.Format("{0}{1}{2}{3}", PathsHelper.FullMediaLibraryPath, Path.DirectorySeparatorChar, key, extension);
    }
}
