using System.Runtime.InteropServices;

namespace Stage.Rendering;

/// <summary>What the GL driver says about itself; read on the main thread while the window's context is current.</summary>
internal static partial class GLDevice
{
    private const uint Vendor = 0x1F00, Renderer = 0x1F01;

    // The same library the window's context was made with, so the call reaches that context's driver.
    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    /// <summary>The renderer and vendor names; empty texts when the driver gives none.</summary>
    public static (string Renderer, string Vendor) Read()
    {
        try { return (Text(Renderer), Text(Vendor)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ("", ""); }
    }

    private static string Text(uint name) => Marshal.PtrToStringUTF8(GetString(name)) ?? "";
}
