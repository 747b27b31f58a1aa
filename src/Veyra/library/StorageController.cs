using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Veyra.Library;

/// <summary>
/// The library's storage: whether the folder scan has reached its end, and the read-back of an item's frame sheet
/// into its icon and preview. The sheet is read and decoded on a worker; the frame only takes the pixels.
/// </summary>
public class StorageController : Behaviour
{
    /// <summary>The last scan reached its end; cleared when a scan starts.</summary>
    public bool allItemsLoaded;

    /// <summary>Starts <see cref="ReloadItemThumbRoutine"/> for the item.</summary>
    public Routine ReloadItemThumb(MediaLibraryItem item, Action? callback) => StartRoutine(ReloadItemThumbRoutine(item, callback));

    /// <summary>
    /// Reads the item's frame sheet (its sidecar path plus ".png") into its icon texture, takes the icon cell and the
    /// whole sheet as the preview, and sets a 4 x 4 grid; a missing or broken file skips to the callback.
    /// </summary>
    public IEnumerator ReloadItemThumbRoutine(MediaLibraryItem item, Action? callback)
    {
        string path = (item.metaFileName ?? "") + ".png";
        // Without a file the routine ends at once, as a read that finds nothing would.
        if (!File.Exists(path))
        {
            callback?.Invoke();
            yield break;
        }
        var reading = Task.Run(() => ReadSheet(path));
        yield return reading;
        if (reading.Result is { } sheet)
        {
            item.iconTexture ??= new Texture2D(2, 2, TextureFormat.RGB24);
            var texture = item.iconTexture;
            texture.Reinitialize(sheet.Width, sheet.Height, TextureFormat.RGBA32);
            sheet.Rgba.CopyTo(texture.RawData);
            yield return null;
            texture.Apply(false);
            yield return null;
            item.newImportUsed = true;
            item.RefreshIconSprite();
            item.previewSprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, 100);
            yield return null;
            item.iconCols = 4;
            item.iconRows = 4;
        }
        callback?.Invoke();
    }

    /// <summary>All bytes of the file; none, with the failure as a warning, when it cannot be read.</summary>
    public static byte[]? TryLoadData(string filePath)
    {
        try { return File.ReadAllBytes(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning(e.ToString());
            return null;
        }
    }

    static DecodedSheet? ReadSheet(string path)
    {
        if (TryLoadData(path) is not { } bytes) return null;
        return ImageCodec.TryDecode(bytes, out int width, out int height, out var rgba) ? new DecodedSheet(width, height, rgba) : null;
    }

    sealed record DecodedSheet(int Width, int Height, byte[] Rgba);
}
