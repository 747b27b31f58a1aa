using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Veyra.Ports.Files;

namespace Veyra.Native.Files;

/// <summary>
/// The lock file of a data folder: the process that holds it is the folder's running instance, and the file
/// names the port of that instance's hand-over listener. The hold is the kernel's exclusive file lock, so it
/// ends with the process however the process ends (also on kill -9); the port is read without taking the lock.
/// </summary>
public sealed partial class InstanceLock : IInstanceLock
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "instance.lock";

    private readonly FileStream file;
    private bool disposed;

    private InstanceLock(FileStream file, string path)
    {
        this.file = file;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>The lock file of the folder.</summary>
    public static string PathIn(string folder) => System.IO.Path.Combine(folder, FileName);

    /// <summary>
    /// Holds the folder's lock when no running process holds it. Null when one does (then <paramref name="problem"/>
    /// is null) or when the file cannot be had at all (then it says why).
    /// </summary>
    public static InstanceLock? TryHold(string folder, out string? problem)
    {
        problem = null;
        var path = PathIn(folder);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None takes the kernel's exclusive lock on the file (and fails at once while another holds it);
            // OpenOrCreate, not Create: an open that fails must not have emptied the holder's file first.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // What a process that ended without letting go left behind names a port that is no longer its.
            file.SetLength(0);
            return new InstanceLock(file, path);
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Names the port of this instance's hand-over listener in the lock file.</summary>
    public void Announce(int port)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var text = Encoding.ASCII.GetBytes(port.ToString(CultureInfo.InvariantCulture) + "\n");
        file.SetLength(0);
        file.Position = 0;
        file.Write(text);
        file.Flush();
    }

    /// <summary>
    /// The port named by the process that holds the folder's lock: null when no process holds it, 0 while the
    /// holder names none yet (it is starting).
    /// </summary>
    public static int? RunningPort(string folder)
    {
        var path = PathIn(folder);
        var fd = Open(path, ReadOnly | CloseOnExec);
        if (fd < 0) return null;
        try
        {
            // A shared lock is had only when nobody holds the exclusive one: then no instance runs.
            if (FLock(fd, LockShared | LockNonBlocking) == 0) return null;
            Span<byte> buffer = stackalloc byte[16];
            var n = Read(fd, ref MemoryMarshal.GetReference(buffer), (nuint)buffer.Length);
            if (n <= 0) return 0;
            var text = Encoding.ASCII.GetString(buffer[..(int)n]).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535 ? port : 0;
        }
        finally
        {
            // Closing a descriptor that was only read can lose nothing: a failure there has nothing to report.
            _ = Close(fd);
        }
    }

    /// <summary>Empties the file and lets go: the folder has no running instance any more.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { file.SetLength(0); }
        catch (IOException) { }
        file.Dispose();
    }

    // How .NET reports a file lock held elsewhere: the error number EWOULDBLOCK on Linux, a sharing violation elsewhere.
    private const int WouldBlock = 11, SharingViolation = unchecked((int)0x80070020);

    private const int ReadOnly = 0, CloseOnExec = 0x80000;
    private const int LockShared = 1, LockNonBlocking = 4;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock")]
    private static partial int FLock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "read")]
    private static partial nint Read(int fd, ref byte buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
