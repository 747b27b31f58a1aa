using State = Veyra.Library.MediaLibraryItem.State;

namespace Veyra.Library.UI;

/// <summary>
/// File sizes as the library shows them: megabytes, gigabytes above 1024 of them, and, for files under a megabyte,
/// kilobytes (bytes under a kilobyte), so a small photo does not read "0 MB".
/// </summary>
public static class FileSizes
{
    /// <summary>The size in megabytes (bytes / 1048576).</summary>
    public static float Megabytes(ulong size) => size / 1048576f;

    /// <summary>The value in its unit, and the unit.</summary>
    public static (float Value, SizeUnit Unit) Shown(ulong size)
    {
        float mb = Megabytes(size);
        if (mb > 1024) return (mb / 1024, SizeUnit.Gigabytes);
        if (mb >= 1) return (mb, SizeUnit.Megabytes);
        return size >= 1024 ? (size / 1024f, SizeUnit.Kilobytes) : (size, SizeUnit.Bytes);
    }

    /// <summary>The localization key of the unit's word.</summary>
    public static string UnitKey(SizeUnit unit) => unit switch
    {
        SizeUnit.Gigabytes => "common.gb",
        SizeUnit.Megabytes => "common.mb",
        SizeUnit.Kilobytes => "common.kb",
        _ => "common.bytes",
    };
}
