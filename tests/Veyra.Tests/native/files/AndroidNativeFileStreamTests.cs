/*
 * Checks appending to real files: the byte counts returned, repeated closes and how failures
 * surface. The stream reports trouble through IsFileCorrect, a count of 0 and LastError, whereas
 * NativeAppendWriter throws an IOException that carries the error number.
 */
using Veyra.Native.Files;

namespace Veyra.Tests.Native.Files;

public class AndroidNativeFileStreamTests
{
    [Fact]
    public void Writes_append_in_order_across_opens_and_a_second_close_does_nothing()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "parts.bin");

        var first = new AndroidNativeFileStream(path, FileMode.Create);
        Assert.True(first.IsFileCorrect);
        Assert.Equal(3, first.Write([1, 2, 3]));
        Assert.Equal(0, first.Write([]));
        Assert.True(first.Close());
        Assert.Equal(0, first.file);
        Assert.True(first.Close());
        // A write after closing returns 0 and adds nothing, which is why 9 is absent from the
        // final bytes.
        Assert.Equal(0, first.Write([9]));

        // Truncate keeps the existing content here: 1, 2, 3 survive and the new bytes follow. The
        // count of 2 leaves out the 6.
        var second = new AndroidNativeFileStream(path, FileMode.Truncate);
        Assert.Equal(2, second.Write([4, 5, 6], 2));
        second.Close();

        Assert.Equal([1, 2, 3, 4, 5], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_writes_nothing_and_keeps_the_reason()
    {
        using var folder = new TempFolder();
        var stream = new AndroidNativeFileStream(Path.Combine(folder.Path, "missing", "x.bin"), FileMode.Append);

        Assert.False(stream.IsFileCorrect);
        Assert.Equal(0, stream.Write([1, 2]));
        Assert.True(stream.Close());
        Assert.Equal(2, stream.LastError);   // ENOENT
    }

    [Fact]
    public void The_native_writer_reports_a_full_disk_with_its_error_number()
    {
        // Linux's /dev/full fails writes with ENOSPC, error 28, so no disk has to be filled.
        var e = Assert.Throws<IOException>(() => new NativeAppendWriter().Append("/dev/full", new byte[1 << 20], 1 << 20));
        Assert.Equal(28, e.HResult);
        Assert.Contains("No space left on device", e.Message);
    }
}
