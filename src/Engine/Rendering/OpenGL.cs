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

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    public static partial void PixelStore(uint name, int value);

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
