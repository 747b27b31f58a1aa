using System.Runtime.InteropServices;

namespace Stage.Rendering;

/// <summary>The few GL calls that raylib does not expose, made on raylib's current context.</summary>
internal static partial class OpenGL
{
    /// <summary>GL_UNPACK_ROW_LENGTH: pixels from one uploaded row to the next (0 = the upload's width).</summary>
    public const uint UnpackRowLength = 0x0CF2;

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    public static partial void PixelStore(uint name, int value);
}
