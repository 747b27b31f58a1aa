/*
 * Checks that FileNameHelper.ToBareFileName turns any raw name into one bare path segment, or into
 * an empty string when nothing usable remains.
 */
using Veyra.Core.Util;

namespace Veyra.Tests.Core.Util;

public class FileNameHelperTests
{
    /// <summary>
    /// Several rules can apply to one input: "/home/user/.bashrc" loses its folders and then its
    /// leading dot.
    /// </summary>
    [Theory]
    [InlineData("plain name", "clip.mp4", "clip.mp4")]
    [InlineData("folder parts dropped", "../../etc/passwd", "passwd")]
    [InlineData("absolute path", "/home/user/.bashrc", "bashrc")]
    [InlineData("backslash folders", "C:\\Users\\x\\movie.mkv", "movie.mkv")]
    [InlineData("leading dots dropped", "...hidden.mp4", "hidden.mp4")]
    [InlineData("control characters removed", "cl\u0000ip\r\n\t.mp4", "clip.mp4")]
    [InlineData("blanks trimmed", "  my clip.mp4  ", "my clip.mp4")]
    [InlineData("dot-dot alone", "..", "")]
    [InlineData("folder only", "videos/", "")]
    [InlineData("missing", null, "")]
    public void ToBareFileName_keeps_a_safe_bare_name(string name, string? raw, string expected)
    {
        _ = name;
        Assert.Equal(expected, FileNameHelper.ToBareFileName(raw));
    }

    [Fact]
    public void Overlong_names_keep_their_extension_and_fit_one_segment()
    {
        // Each "é" takes two bytes in UTF-8, so this name has 604 bytes. The upper bound is the
        // limit in bytes, and the lower one catches cutting too much.
        string bare = FileNameHelper.ToBareFileName(new string('é', 300) + ".mp4");
        Assert.EndsWith(".mp4", bare);
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(bare), 200, 255);
    }
}
