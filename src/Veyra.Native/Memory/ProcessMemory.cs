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

    /// <summary>How long after the last request the freed memory is given back: a file's teardown and its sheet's grabbers finish meanwhile.</summary>
    public static readonly TimeSpan ReturnDelay = TimeSpan.FromSeconds(1.5);

    private static readonly object gate = new();
    private static Timer? returnTimer;

    /// <summary>
    /// Collects the managed heap's garbage and gives the pages of freed blocks in every allocator arena back to the
    /// system, once, a moment after the last call: the decoder threads of a closed file and of a sheet's grabbers each filled an arena of their own, and
    /// glibc keeps such freed memory resident (hundreds of megabytes after a few 1080p files) until it is trimmed.
    /// On a worker thread; false where the C library has no trim.
    /// </summary>
    public static bool ReturnFreedSoon()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        lock (gate)
        {
            returnTimer ??= new Timer(_ => ReturnAll());
            returnTimer.Change(ReturnDelay, Timeout.InfiniteTimeSpan);
        }
        return true;
    }

    // The managed heap's garbage first: the large pictures of a first play (the sheet, its file's bytes, its read
    // back) are large objects, which only a full collection frees, and a program that allocates little between
    // files runs none for a long time. A collection that also gives the freed regions back (a background one
    // left them mapped): once per file, a moment after its first frame.
    private static void ReturnAll()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        ReturnFreed();
    }

    /// <summary>The trim itself, now, on the calling thread: whether any memory went back (false too where the C library has no trim).</summary>
    public static bool ReturnFreed()
    {
        try
        {
            return malloc_trim(0) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int option, int value);

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
