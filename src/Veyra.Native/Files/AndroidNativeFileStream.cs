using System.Runtime.InteropServices;

namespace Veyra.Native.Files;

/// <summary>
/// One file opened for appending through the C library's stdio (fopen "a+", fwrite, fclose) instead of a managed
/// file stream. Open once, write any number of times, close once; a second close does nothing.
/// </summary>
public sealed partial class AndroidNativeFileStream
{
    /// <summary>The stdio handle; 0 when the file was not opened or has been closed.</summary>
    public nint file;

    /// <summary>Opens the file at once; every mode opens for appending and creates a missing file.</summary>
    public AndroidNativeFileStream(string fileName, FileMode fileMode)
    {
        _ = fileMode;
        file = NativeFileStreamWrapper.OpenFile(fileName, "a+");
        if (file == 0)
            LastError = Marshal.GetLastPInvokeError();
    }

    /// <summary>The file is open.</summary>
    public bool IsFileCorrect => file != 0;

    /// <summary>The C library's error number of the last failed open, write or close; 0 when none failed.</summary>
    public int LastError { get; private set; }

    /// <summary>Appends the bytes; the number written (0 when the file is not open).</summary>
    public int Write(byte[] data) => Write(data, data.Length);

    /// <summary>Appends the first <paramref name="count"/> bytes; the number written (0 when the file is not open).</summary>
    public int Write(byte[] data, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, data.Length);
        if (!IsFileCorrect)
            return 0;
        int written = NativeFileStreamWrapper.WriteFile(file, data, count);
        if (written < count)
            LastError = Marshal.GetLastPInvokeError();
        return written;
    }

    /// <summary>
    /// Flushes and closes the file and clears the handle; false when the flush failed (bytes that stdio still
    /// held are then lost, see <see cref="LastError"/>). Nothing to do, and true, when the file is not open.
    /// </summary>
    public bool Close()
    {
        if (!IsFileCorrect)
            return true;
        int result = NativeFileStreamWrapper.CloseFile(file);
        file = 0;
        if (result == 0)
            return true;
        LastError = Marshal.GetLastPInvokeError();
        return false;
    }

    /// <summary>The three calls of the C library; resolved on first use and kept for the run.</summary>
    internal static partial class NativeFileStreamWrapper
    {
        public const string libraryName = "libc.so.6";

        [LibraryImport(libraryName, EntryPoint = "fopen", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial nint Open(string path, string mode);

        [LibraryImport(libraryName, EntryPoint = "fwrite", SetLastError = true)]
        private static partial nuint Write(byte[] data, nuint size, nuint count, nint file);

        [LibraryImport(libraryName, EntryPoint = "fclose", SetLastError = true)]
        private static partial int Close(nint file);

        public static nint OpenFile(string path, string mode) => Open(path, mode);

        public static int WriteFile(nint file, byte[] data, int count) => (int)Write(data, 1, (nuint)count, file);

        public static int CloseFile(nint file) => Close(file);
    }
}
