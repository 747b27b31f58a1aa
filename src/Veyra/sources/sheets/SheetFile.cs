using Stage.Core;

namespace Veyra.Sources.Sheets;

/// <summary>Writes sheet files whole: into a temporary file beside the target, then renamed over it.</summary>
public static class SheetFile
{
    /// <summary>Replaces the file with the bytes; false, with a warning, when it could not be written (the old file stays).</summary>
    public static bool TryWrite(string path, byte[] bytes)
    {
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning(e.Message);
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
            return false;
        }
    }
}
