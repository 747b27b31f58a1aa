using System.Net;
using Veyra.Native.Files;
using Veyra.Native.Loopback;
using Veyra.Native.Memory;
using Veyra.Ports.Files;

namespace Veyra.Platform.Desktop;

/// <summary>
/// The desktop's system calls that the start-up and the downloads use: the data folder's lock, the user on the
/// other end of a loopback connection, the allocator's setting for large blocks and its trim, and appends through the C
/// library. The native layer makes them; the app reaches them here.
/// </summary>
public static class SystemCalls
{
    /// <summary>The lock file of the data folder.</summary>
    public static string LockPathIn(string folder) => InstanceLock.PathIn(folder);

    /// <summary>
    /// Holds the folder's lock when no running process holds it; null when one does (then <paramref name="problem"/>
    /// is null) or when the file cannot be had at all (then it says why).
    /// </summary>
    public static IInstanceLock? TryHoldLock(string folder, out string? problem) => InstanceLock.TryHold(folder, out problem);

    /// <summary>The port named by the process that holds the folder's lock: null when none holds it, 0 while it names none yet.</summary>
    public static int? RunningPort(string folder) => InstanceLock.RunningPort(folder);

    /// <summary>Whether the peer of an accepted loopback connection belongs to this process's user.</summary>
    public static bool IsSameUser(IPEndPoint peer, IPEndPoint local) => LoopbackPeer.IsSameUser(peer, local);

    /// <summary>Makes freed large blocks (video frames) go back to the system; false where the C library does not take it.</summary>
    public static bool KeepLargeBlocksReturnable() => ProcessMemory.KeepLargeBlocksReturnable();

    /// <summary>Gives freed memory back to the system a moment from now (after a file's first frame, after a batch of sheets).</summary>
    public static void ReturnFreedMemorySoon() => ProcessMemory.ReturnFreedSoon();

    /// <summary>A new append through the C library's stdio (one open, write and close per append).</summary>
    public static IAppendWriter CreateAppendWriter() => new NativeAppendWriter();
}
