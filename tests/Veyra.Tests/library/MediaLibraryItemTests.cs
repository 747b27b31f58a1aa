using VeyraCore;

namespace Veyra.Tests.Library;

public class MediaLibraryItemTests
{
    [Theory]
    [InlineData("", "LR", true)]
    [InlineData("FLAT", "", true)]
    [InlineData(null, null, false)]
    [InlineData("FLAT", "NONE", false)]
    public void Import_is_needed_when_a_display_text_is_empty_but_not_when_missing(string? displayType, string? packing, bool expected)
    {
        Assert.Equal(expected, new MediaLibraryItem { displayType = displayType, stereoPacking = packing }.isImportNeeded());
    }

    [Theory]
    [InlineData(3840u, 1080u, "LR", 1920f / 1080f)]
    [InlineData(1920u, 2160u, "TB", 1920f / 1080f)]
    [InlineData(1920u, 1080u, "lr", 1920f / 1080f)]
    [InlineData(1920u, 0u, "NONE", 1f)]
    [InlineData(0u, 1080u, null, 1f)]
    public void The_frame_aspect_ratio_is_one_eyes(uint width, uint height, string? packing, float expected)
    {
        var item = new MediaLibraryItem { frameWidth = width, frameHeight = height, stereoPacking = packing };

        Assert.Equal(expected, item.GetFrameAspectRatio(), 5);
    }

    [Fact]
    public void A_new_item_at_an_index_starts_without_progress()
    {
        var item = new MediaLibraryItem(4, MediaLibraryItem.State.Folder);

        Assert.Equal((4, MediaLibraryItem.State.Folder, 0f, (string?)null), (item.id, item.state, item.progress, item.title));
    }
}
