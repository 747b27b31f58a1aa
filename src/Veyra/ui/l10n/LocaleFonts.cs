using Stage.Core;
using Stage.UI.Typography;

namespace Veyra.UI.L10n;

/// <summary>Finds the fonts that language records name, by file name, in the program's data and the system's font folders.</summary>
public static class LocaleFonts
{
    static readonly Dictionary<string, Font?> loaded = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Folders searched in order (with their subfolders).</summary>
    public static readonly string[] Folders =
        [Path.Combine(AppContext.BaseDirectory, "data", "fonts"), "/usr/share/fonts/truetype", "/usr/share/fonts"];

    const string DefaultFontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>The font of that file name, loaded once; none for an empty name, and none with a warning when no folder has it.</summary>
    public static Font? Find(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return null;
        // The name is used as a search pattern below: no folders, no wildcards.
        if (Path.GetFileName(fileName) != fileName || fileName.IndexOfAny(['*', '?']) >= 0)
        {
            Log.Warning($"Font '{fileName}' must be a bare file name");
            return null;
        }
        lock (gate)
        {
            if (loaded.TryGetValue(fileName, out var known))
                return known;
            var path = Folders.Where(Directory.Exists)
                .Select(folder => Directory.EnumerateFiles(folder, fileName, SearchOption.AllDirectories).FirstOrDefault())
                .FirstOrDefault(p => p is not null);
            Font? font = null;
            if (path is null)
                Log.Warning($"Font '{fileName}' was not found; texts keep their font");
            else
                // The toolkit already holds the default font: share it rather than rasterising it twice.
                font = path == DefaultFontFile ? Font.Default : Font.Load(path);
            loaded[fileName] = font;
            return font;
        }
    }
}
