/*
 * Checks how a library item derives its import flag, one-eye aspect ratio, icon sprite and memory
 * release from its own fields. Each test builds an item directly, without a controller or a world,
 * calls one method and reads the result back. The sprite tests depend on order: the icon texture
 * has to be set before RefreshIconSprite, which cuts the sprite out of it.
 */
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Library;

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

    /// <summary>
    /// Packing halves one side before dividing: 3840x1080 "LR" gives 1920/1080, and 1920x2160 "TB"
    /// gives 1920/1080 as well. The match is case-sensitive, so "lr" leaves the frame whole. A zero
    /// width or height gives 1 instead of a division by zero.
    /// </summary>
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

    /// <summary>
    /// A sheet is cut into 256-pixel cells: the 1024-wide one shows the cell at y 256, the 512-wide
    /// one the cell at y 0. Packing then halves that cell, so "TB" turns 256x256 into 256x128.
    /// </summary>
    [Theory]
    [InlineData("sheet cell on a 1024-wide sheet, top-bottom", true, 1024, 1024, "TB", 0, 256, 256, 128)]
    [InlineData("sheet cell on a 512-wide sheet", true, 512, 512, "NONE", 0, 0, 256, 256)]
    [InlineData("whole picture, left-right", false, 640, 360, "LR", 0, 0, 320, 360)]
    [InlineData("whole picture, packing in lower case", false, 640, 360, "lr", 0, 0, 640, 360)]
    public void The_icon_sprite_shows_one_cell_and_one_eye(string _, bool sheet, int width, int height, string packing,
        float x, float y, float w, float h)
    {
        var item = new MediaLibraryItem { iconTexture = new Texture2D(width, height), newImportUsed = sheet, stereoPacking = packing };

        item.RefreshIconSprite();

        Assert.Equal(new Rect(x, y, w, h), item.iconSprite!.Rect);
        Assert.Same(item.iconTexture, item.iconSprite.Texture);
        Assert.Equal((0f, 0f, 100f), (item.iconSprite.Pivot.X, item.iconSprite.Pivot.Y, item.iconSprite.PixelsPerUnit));
    }

    [Fact]
    public void Without_an_icon_texture_the_sprite_stays_as_it_was()
    {
        var item = new MediaLibraryItem();

        item.RefreshIconSprite();

        Assert.Null(item.iconSprite);
    }

    [Fact]
    public void Freeing_memory_destroys_the_textures_behind_both_sprites_and_keeps_the_references()
    {
        var icon = new Texture2D(8, 8);
        var preview = new Texture2D(8, 8);
        var item = new MediaLibraryItem { iconTexture = icon, previewSprite = Sprite.Create(preview, new Rect(0, 0, 8, 8), default) };
        // Builds the icon sprite from the icon texture, so that both sprites have a texture behind
        // them when memory is freed.
        item.RefreshIconSprite();

        item.FreeMemory();
        // The second call meets textures that are already destroyed and has to get through without
        // throwing.
        item.FreeMemory();

        Assert.True(icon.IsDestroyed);
        Assert.True(preview.IsDestroyed);
        Assert.Same(icon, item.iconTexture);
        Assert.NotNull(item.previewSprite);
    }
}
