using System.Runtime.InteropServices;

namespace Stage.Rendering;

/// <summary>
/// The few GL calls that raylib does not expose, made on raylib's current context on the main thread. They go to
/// the same library the window's context was made with, so they reach that context's driver.
/// </summary>
internal static partial class OpenGL
{
    /// <summary>GL_UNPACK_ROW_LENGTH: pixels from one uploaded row to the next (0 = the upload's width).</summary>
    public const uint UnpackRowLength = 0x0CF2;

    private const uint Vendor = 0x1F00, Renderer = 0x1F01;
    private const uint Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int Red = 0x1903, Green = 0x1904, Blue = 0x1905, Alpha = 0x1906, One = 1;

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    public static partial void PixelStore(uint name, int value);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static partial void TexParameter(uint target, uint name, int value);

    /// <summary>Makes the texture sample its stored channels as given (BGRX as RGB with alpha 1), or as stored.</summary>
    public static void SetChannelOrder(uint texture, bool bgrx)
    {
        BindTexture(Texture2D, texture);
        TexParameter(Texture2D, SwizzleR, bgrx ? Blue : Red);
        TexParameter(Texture2D, SwizzleG, Green);
        TexParameter(Texture2D, SwizzleB, bgrx ? Red : Blue);
        TexParameter(Texture2D, SwizzleA, bgrx ? One : Alpha);
        BindTexture(Texture2D, 0);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    /// <summary>The driver's renderer and vendor names; empty texts when it gives none.</summary>
    public static (string Renderer, string Vendor) ReadDevice()
    {
        try { return (Text(Renderer), Text(Vendor)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ("", ""); }
    }

    private static string Text(uint name) => Marshal.PtrToStringUTF8(GetString(name)) ?? "";
}
