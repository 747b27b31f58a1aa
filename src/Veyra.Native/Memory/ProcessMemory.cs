using System.Runtime.InteropServices;

namespace Veyra.Native.Memory;

/// <summary>How the C library's allocator gives memory back, for a process that opens file after file.</summary>
public static partial class ProcessMemory
{
    private const int MmapThresholdOption = -3;

    /// <summary>
    /// Blocks of this size and larger are mapped on their own and go back to the system when freed: a video frame
    /// is (a 1280x720 one is 1.4 MB), a compressed packet mostly is not, so packets do not cost a mapping each.
    /// </summary>
    public const int MmapThreshold = 1024 * 1024;

    /// <summary>
    /// Fixes the allocator's threshold for mapping large blocks on their own. Left to itself, glibc raises that
    /// threshold to the size of every mapped block freed, so after the first video the decoders' multi-megabyte
    /// frame buffers come from the heap, where freed ones stay resident: each file opened after another kept
    /// tens of megabytes. False where the C library does not take the setting.
    /// </summary>
    public static bool KeepLargeBlocksReturnable()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return mallopt(MmapThresholdOption, MmapThreshold) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int option, int value);
}
