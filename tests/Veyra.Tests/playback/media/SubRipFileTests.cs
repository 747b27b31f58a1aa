/*
 * Checks that SubRipFile.Read returns null with a failure text for an empty path, a missing file
 * and a video.
 */
using Veyra.Playback.Media;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Playback.Media;

public class SubRipFileTests
{
    [Theory]
    [InlineData("")]
    [InlineData("missing.srt")]
    [InlineData(MediaFixtures.Clip)]   // a video, not a subtitle file
    public void A_file_that_is_not_SubRip_is_refused(string name)
    {
        // The empty name stays empty, because combining it would give the folder's path.
        string path = name switch
        {
            "" => "",
            MediaFixtures.Clip => MediaFixtures.Get(name),
            _ => Path.Combine(MediaFixtures.Folder, name),
        };
        Assert.Null(SubRipFile.Read(path, "en", out string failure));
        Assert.NotEqual("", failure);
    }
}
