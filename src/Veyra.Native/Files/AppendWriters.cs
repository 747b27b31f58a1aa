using System.Runtime.InteropServices;
using Veyra.Ports.Files;

namespace Veyra.Native.Files;

/// <summary>The append through the C library's stdio; the error number of a failed call becomes the exception's HResult.</summary>
public sealed class NativeAppendWriter : IAppendWriter
{
    public void Append(string path, byte[] data, int count)
    {
        var stream = new AndroidNativeFileStream(path, FileMode.Append);
        if (!stream.IsFileCorrect)
            throw Failure($"Cannot open {Path.GetFileName(path)}", stream.LastError);
        int written = stream.Write(data, count);
        bool closed = stream.Close();
        if (written < count || !closed)
            throw Failure($"Wrote {written} of {count} bytes to {Path.GetFileName(path)}", stream.LastError);
    }

    static IOException Failure(string what, int errno) =>
        new($"{what}: {(errno != 0 ? Marshal.GetPInvokeErrorMessage(errno) : "unknown error")}", errno);
}
