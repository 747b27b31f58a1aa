/*
 * Pins the default record and the + operator that merges two records. In a merge the right-hand
 * texts win where they are not empty, while the id, the duration and the sources of the left
 * record stay when it has them.
 */
using Veyra.Sources;

namespace Veyra.Tests.Sources;

public class VeyraVideoTests
{
    [Fact]
    public void The_default_record_is_flat_mono_with_controls()
    {
        var video = VeyraVideo.CreateDefaut();

        Assert.Equal(("FLAT", "NONE", true), (video.format.angle, video.format.framePacking, video.controls));
        Assert.Null(video.sources);
        Assert.Null(video.title);
    }

    [Fact]
    public void Merge_takes_the_right_hand_texts_only_when_they_are_not_empty()
    {
        var left = new VeyraVideo { id = 5, title = "Site title", apiType = "YOUTUBE", url = "left", durationSeconds = 60 };
        left.ads.url = "left ads";
        left.ads.title = "left label";
        left.sources = [new VideoSource { url = "left source" }];
        // The empty title must not wipe out the left one, and the duration of 1 must lose to the
        // left record's 60.
        var right = new VeyraVideo { id = 7, title = "", apiType = "VEYRA", durationSeconds = 1 };
        right.ads.title = "right label";
        right.format.angle = "360";

        var merged = left + right;

        Assert.Equal(5u, merged.id);
        Assert.Equal("Site title", merged.title);
        Assert.Equal("VEYRA", merged.apiType);
        Assert.Equal("left", merged.url);
        Assert.Equal(("left ads", "right label"), (merged.ads.url, merged.ads.title));
        Assert.Equal("360", merged.format.angle);
        Assert.Equal(60, merged.durationSeconds);
        Assert.Equal("left source", merged.sources![0].url);
        // The merged record has its own list, so adding a source to it leaves the left record's
        // list alone.
        Assert.NotSame(left.sources, merged.sources);
    }

    /// <summary>
    /// An id of 0 counts as none: 0 + 7 gives 7, but 5 + 7 stays 5.
    /// </summary>
    [Theory]
    [InlineData(0u, 7u, 7u)]
    [InlineData(5u, 7u, 5u)]
    [InlineData(5u, 0u, 5u)]
    public void Merge_takes_the_right_id_only_when_the_left_has_none(uint leftId, uint rightId, uint expected)
    {
        Assert.Equal(expected, (new VeyraVideo { id = leftId } + new VeyraVideo { id = rightId }).id);
    }
}
