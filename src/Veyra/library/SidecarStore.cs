using System.Globalization;
using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Library;

/// <summary>
/// The sidecar files of the library root: their names, reading, default records and atomic writes. Holds no
/// main-thread state, so scans and writes use it from workers.
/// </summary>
public sealed class SidecarStore
{
    /// <summary>The extension of sidecar files.</summary>
    public const string DozadozFileExtension = ".veyra";
    /// <summary>A sidecar larger than this is not read (anything can write the data folder).</summary>
    public const long MaxSidecarBytes = 16L << 20;
    /// <summary>A frame sheet larger than this is not read.</summary>
    public const long MaxSheetBytes = 64L << 20;

    /// <summary>The library root every sidecar and frame sheet lives in.</summary>
    public string Root { get; }

    public SidecarStore(string root) => Root = root;

    /// <summary>Whether a listing hides the name: every name starting with a dot.</summary>
    public static bool IsHiddenName(string path) => Path.GetFileName(Path.TrimEndingDirectorySeparator(path)).StartsWith('.');

    /// <summary>Frame sheets are never media of their own.</summary>
    public static bool ShouldExcludeFile(string filePath) =>
        filePath.ToLowerInvariant().EndsWith(DozadozFileExtension + ".png", StringComparison.Ordinal);

    /// <summary>
    /// The sidecar name: the MD5 of path, length and creation date, then ".veyra". The date is the invariant
    /// culture's short form, so a change of the user's language keeps every sidecar found.
    /// </summary>
    public static string GenerateMetafileName(FileInfo fileInfo)
    {
        // On Linux .NET reports the earlier of last-write and status-change time as creation time: it survives renames.
        string date = fileInfo.CreationTime.ToString("d", CultureInfo.InvariantCulture);
        return CheckSumHelper.GetMd5Hash(fileInfo.FullName + fileInfo.Length.ToString(CultureInfo.InvariantCulture) + date)
            + DozadozFileExtension;
    }

    /// <summary>The full sidecar path of a media file (its length is read: a missing file throws).</summary>
    public string SidecarPathOf(string mediaPath) =>
        Root + Path.DirectorySeparatorChar + GenerateMetafileName(new FileInfo(mediaPath));

    /// <summary>The default record of a file seen for the first time (title, description and size are the caller's).</summary>
    public static MediaFileInfo CreateDefaultMediaFileInfo() => new()
    {
        sponsorUrl = "",
        thirdPartyUrl = "",
        stereo = "",
        state = (int)MediaLibraryItem.State.OnStorageDefault,
        icon_cols = 10,
        icon_rows = 1,
        displayType = "",
        displayRatio = "",
        frameWidth = 1,
        frameHeight = 1,
    };

    /// <summary>Reads a sidecar; none (and a warning) when it is missing, too large, malformed or carries a DTD.</summary>
    public static MediaFileInfo? LoadFileInfo(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxSidecarBytes)
                throw new InvalidDataException($"The sidecar {path} holds {stream.Length} bytes, more than {MaxSidecarBytes}.");
            return MediaFileInfo.Read(stream);
        }
        catch (Exception e)
        {
            Log.Warning($"{e.Message}\n{e.StackTrace}");
            return null;
        }
    }

    /// <summary>Writes a sidecar atomically: a crash leaves the old or the new record, never a torn one.</summary>
    public static void SaveFileInfo(MediaFileInfo record, string path) => AtomicFile.WriteAllBytes(path, record.ToXml());

    /// <summary>
    /// Everything a scan learns of one media file, off the main thread: its sidecar (read, or created with the
    /// default record when missing or unreadable), the pictures the record carries, and whether its frame sheet exists.
    /// </summary>
    internal ScannedFile LoadFile(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path), extension = Path.GetExtension(path);
        if (FileNameHelper.IsUndecodable(path))
            return new ScannedFile(path, name, extension, null, null, false, null, null, new UndecodableNameException(path));
        try
        {
            string sidecar = SidecarPathOf(path);
            var record = File.Exists(sidecar) ? LoadFileInfo(sidecar) : null;
            if (record == null)
            {
                record = CreateDefaultMediaFileInfo();
                record.size = (ulong)new FileInfo(path).Length;
                record.title = name + extension;
                record.description = name;
                SaveFileInfo(record, sidecar);
            }
            return new ScannedFile(path, name, extension, record, sidecar, File.Exists(sidecar + ".png"),
                DecodedImage.From(record.icon), DecodedImage.From(record.preview), null);
        }
        catch (Exception e)
        {
            return new ScannedFile(path, name, extension, null, null, false, null, null, e);
        }
    }

    /// <summary>The frame sheet's pixels; none when it is missing, too large or no image.</summary>
    internal static DecodedImage? LoadSheet(string? metaFileName)
    {
        if (string.IsNullOrEmpty(metaFileName)) return null;
        string sheet = metaFileName + ".png";
        try
        {
            var info = new FileInfo(sheet);
            if (!info.Exists || info.Length > MaxSheetBytes) return null;
            return DecodedImage.From(File.ReadAllBytes(sheet));
        }
        catch (Exception e)
        {
            Log.Warning(e.ToString());
            return null;
        }
    }
}
