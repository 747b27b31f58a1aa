using System.Runtime.InteropServices;

namespace Stage.Rendering;

/// <summary>
/// The few GL calls that raylib does not expose, made on raylib's current context on the main thread. They go to
/// the same library the window's context was made with, so they reach that context's driver.
/// </summary>
internal static unsafe partial class OpenGL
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

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GlxGetProcAddress(string name);

    /// <summary>The address of a GL function of the current context's driver; 0 when it has none.</summary>
    public static nint ProcAddress(string name)
    {
        try { return GlxGetProcAddress(name); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegers(uint name, int* values);

    [LibraryImport("libGL.so.1", EntryPoint = "glIsEnabled")]
    private static partial byte IsEnabled(uint capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void Enable(uint capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void Disable(uint capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glViewport")]
    private static partial void Viewport(int x, int y, int width, int height);

    private const uint UnpackSkipRows = 0x0CF3, UnpackSkipPixels = 0x0CF4, PackRowLength = 0x0D02, PackSkipRows = 0x0D03, PackSkipPixels = 0x0D04;
    private const uint ViewportState = 0x0BA2, UnpackAlignment = 0x0CF5, PackAlignment = 0x0D05, PixelUnpackBuffer = 0x88EC, PixelPackBuffer = 0x88EB;
    private const uint Blend = 0x0BE2, CullFace = 0x0B44, DepthTest = 0x0B71, ScissorTest = 0x0C11, FramebufferSrgb = 0x8DB9;
    private const uint TextureUnit0 = 0x84C0, Framebuffer = 0x8D40;

    /// <summary>
    /// The state of the context that a renderer outside the engine may change and the engine relies on: taken before
    /// such a renderer draws, put back afterwards. The rest (programs, vertex arrays, textures, blending) the engine's
    /// own drawing sets before every use.
    /// </summary>
    public struct SavedState
    {
        private fixed int viewport[4];
        private int unpackAlignment, packAlignment;
        private bool blend, cull, depth, scissor;

        public static SavedState Take()
        {
            var s = new SavedState();
            GetIntegers(ViewportState, s.viewport);
            int value;
            GetIntegers(UnpackAlignment, &value); s.unpackAlignment = value;
            GetIntegers(PackAlignment, &value); s.packAlignment = value;
            s.blend = IsEnabled(Blend) != 0; s.cull = IsEnabled(CullFace) != 0;
            s.depth = IsEnabled(DepthTest) != 0; s.scissor = IsEnabled(ScissorTest) != 0;
            return s;
        }

        /// <summary>Readies the context for an outside renderer: no culling, depth or scissor test, no blending.</summary>
        public static void ForOutsideDraw()
        {
            Disable(CullFace); Disable(DepthTest); Disable(ScissorTest); Disable(Blend);
        }

        public readonly void Restore()
        {
            Calls.BindFramebuffer(Framebuffer, 0);
            Calls.BindBuffer(PixelUnpackBuffer, 0);
            Calls.BindBuffer(PixelPackBuffer, 0);
            Calls.UseProgram(0);
            Calls.BindVertexArray(0);
            Calls.ActiveTexture(TextureUnit0);
            BindTexture(Texture2D, 0);
            PixelStore(UnpackRowLength, 0);
            PixelStore(UnpackSkipRows, 0);
            PixelStore(UnpackSkipPixels, 0);
            PixelStore(PackRowLength, 0);
            PixelStore(PackSkipRows, 0);
            PixelStore(PackSkipPixels, 0);
            PixelStore(UnpackAlignment, unpackAlignment);
            PixelStore(PackAlignment, packAlignment);
            Disable(FramebufferSrgb);
            Viewport(viewport[0], viewport[1], viewport[2], viewport[3]);
            Set(Blend, blend); Set(CullFace, cull); Set(DepthTest, depth); Set(ScissorTest, scissor);
        }

        private static void Set(uint capability, bool on)
        {
            if (on) Enable(capability);
            else Disable(capability);
        }
    }

    /// <summary>The GL calls past version 1.1, which the driver gives only by address.</summary>
    private static class Calls
    {
        private static readonly delegate* unmanaged<uint, uint, void> bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Required("glBindFramebuffer");
        private static readonly delegate* unmanaged<uint, uint, void> bindBuffer = (delegate* unmanaged<uint, uint, void>)Required("glBindBuffer");
        private static readonly delegate* unmanaged<uint, void> useProgram = (delegate* unmanaged<uint, void>)Required("glUseProgram");
        private static readonly delegate* unmanaged<uint, void> bindVertexArray = (delegate* unmanaged<uint, void>)Required("glBindVertexArray");
        private static readonly delegate* unmanaged<uint, void> activeTexture = (delegate* unmanaged<uint, void>)Required("glActiveTexture");

        public static void BindFramebuffer(uint target, uint id) => bindFramebuffer(target, id);
        public static void BindBuffer(uint target, uint id) => bindBuffer(target, id);
        public static void UseProgram(uint id) => useProgram(id);
        public static void BindVertexArray(uint id) => bindVertexArray(id);
        public static void ActiveTexture(uint unit) => activeTexture(unit);

        private static nint Required(string name) =>
            ProcAddress(name) is var p and not 0 ? p : throw new EntryPointNotFoundException($"the GL driver has no {name}");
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
