/*
 * Decodes JPEG pictures into managed RGBA arrays through the native libturbojpeg. A caller gets a
 * handle from Open, passes it to Decode for each picture and ends with Close. A zero handle is
 * accepted throughout: Decode then returns null and Close does nothing.
 */
using System.Runtime.InteropServices;

namespace Veyra.Native.Browser;

/// <summary>libturbojpeg: decodes a page frame straight to bottom-up RGBA, the texture's row order.</summary>
internal static partial class TurboJpeg
{
    private const string Library = "libturbojpeg.so.0";
    private const int PixelFormatRgba = 7;
    private const int FlagBottomUp = 2;

    [LibraryImport(Library, EntryPoint = "tjInitDecompress")]
    private static partial nint InitDecompress();

    [LibraryImport(Library, EntryPoint = "tjDestroy")]
    private static partial int Destroy(nint handle);

    [LibraryImport(Library, EntryPoint = "tjDecompressHeader3")]
    private static unsafe partial int DecompressHeader(nint handle, byte* jpeg, nuint size, out int width, out int height, out int subsampling, out int colorspace);

    [LibraryImport(Library, EntryPoint = "tjDecompress2")]
    private static unsafe partial int Decompress(nint handle, byte* jpeg, nuint size, byte* destination, int width, int pitch, int height, int pixelFormat, int flags);

    /// <summary>A decoder handle for one thread; zero when the library is missing.</summary>
    public static nint Open()
    {
        try
        {
            return InitDecompress();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing library or entry point becomes the zero that a failed native init also
            // returns, so callers have a single case to test.
            return 0;
        }
    }

    /// <summary>Releases a handle from <see cref="Open"/>.</summary>
    public static void Close(nint handle)
    {
        if (handle != 0 && Destroy(handle) != 0)
            Stage.Core.Log.Warning("TurboJpeg: a decoder handle could not be released");
    }

    /// <summary>Decodes one JPEG; null when it is not one.</summary>
    public static unsafe (int Width, int Height, byte[] Rgba)? Decode(nint handle, byte[] jpeg)
    {
        if (handle == 0 || jpeg.Length == 0)
            return null;
        // Pinning keeps the garbage collector from moving the array while native code holds its
        // address.
        fixed (byte* source = jpeg)
        {
            // The header is read first because the output array must be sized before
            // decompression; a picture of 640x480 needs 640 * 480 * 4 = 1,228,800 bytes.
            if (DecompressHeader(handle, source, (nuint)jpeg.Length, out int width, out int height, out _, out _) != 0 || width <= 0 || height <= 0)
                return null;
            var rgba = new byte[width * height * 4];
            fixed (byte* destination = rgba)
            {
                // The pitch of width * 4 leaves no padding between rows, and the flag puts the
                // picture's last row at the start of the array. A nonzero result discards the
                // whole array, even if some rows were written.
                if (Decompress(handle, source, (nuint)jpeg.Length, destination, width, width * 4, height, PixelFormatRgba, FlagBottomUp) != 0)
                    return null;
            }
            return (width, height, rgba);
        }
    }
}
