namespace Veyra.Core.Util;

/// <summary>Reads the desktop's named user folders (XDG_DESKTOP_DIR="$HOME/Desktop" lines of user-dirs.dirs).</summary>
internal static class XdgUserDirs
{
    /// <summary>The folders named in the file, by key; an absent or unreadable file gives none.</summary>
    public static Dictionary<string, string> Read(string file, string home)
    {
        var folders = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines;
        try { lines = File.ReadAllLines(file); }
        catch (Exception) { return folders; }

        foreach (string raw in lines)
        {
            string line = raw.Trim();
            int eq = line.IndexOf('=');
            if (line.StartsWith('#') || eq <= 0)
                continue;
            string value = line[(eq + 1)..].Trim().Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
                value = home + value[5..];
            // "$HOME/" alone is how the file marks a folder as switched off; a relative path is not valid there.
            if (!Path.IsPathRooted(value) || Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home))
                continue;
            folders[line[..eq].Trim()] = Path.TrimEndingDirectorySeparator(value);
        }
        return folders;
    }
}
