/*
 * Follows a local clip from making its preview sheet to seeing a frame of it above the time line.
 * A library item gets its sheet from the extractor, the theater plays the item, and a simulated
 * mouse position makes the preview appear. The frame is then verified three ways: by its cell in
 * the sheet, by the frame number readable in the saved picture, and by a pixel on the screen.
 */
using System.Numerics;
using Stage.Core;
using Stage.Rendering;
using Veyra.Library;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Sources.Sheets;
using Veyra.Tests.Fixtures;
using Veyra.Tests.Sources.Sheets;

namespace Veyra.Tests.Playback.Controls;

/// <summary>The frame preview over the player panel's time line, in a window, for a local clip with its preview sheet.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class SeekBarPreviewWindowTests(WindowFixture window)
{
    [Fact]
    public void Hovering_a_local_clips_timeline_shows_that_positions_frame_and_time()
    {
        _ = window;
        using var stage = new PanelStage(new RaylibBackend());
        string movie = stage.Copy(MediaFixtures.VideoOnlyLong, "movie.mp4");
        var libraryObject = new SceneObject("Media Library");
        var library = libraryObject.Add<MediaLibraryController>();
        library.storageController = libraryObject.Add<StorageController>();
        var thumbs = new SceneObject("Thumbs").Add<ThumbsExtractor>();
        var item = library.AddFile(movie);
        // The sheet is written next to this name with .png added, so pointing it into the stage's
        // folder keeps the output there and lets the test read it back.
        item.metaFileName = stage.Folder.PathOf("movie.veyra");
        thumbs.ExtractPreview(item, _ =>
        {
            item.timelineExtracted = true;
            library.ReloadItemThumb(item, null);
        });
        // Both conditions are needed: the flag says the extractor has called back, the sprite that
        // the reload has delivered the sheet.
        Assert.True(stage.World.StepUntil(() => item.timelineExtracted && item.previewSprite != null, 60), "the preview sheet is made and read back");

        Assert.True(stage.Theater.StartShow(ConvertHelper.MediaItem2TheaterVideo(item)!));
        // The preview's time is a share of the duration, so the duration must be known before the
        // mouse moves.
        Assert.True(stage.World.StepUntil(() => stage.Player.IsPlaying() && stage.Panel.GetVideoDurationMs() > 0));
        var preview = stage.Find<VideoFramePreviewUIWindow>();
        Assert.False(preview.visible);

        // 0.56 of the line: 4.48 s, and frame round(0.56 x 15) = 8 of the sheet, taken at 9/18 of 8 s (frame 120).
        stage.Input.MoveMouse(stage.ScreenOf(new Vector2(-360 + 720 * 0.56f, -90)));
        Assert.True(stage.World.StepUntil(() => preview.visible && preview.imagePreview1!.Sprite != null), "the preview shows a frame");
        stage.World.RunFrames(10);

        Assert.Equal("0:04", preview.timeText!.Value);
        var sprite = preview.imagePreview1!.Sprite!;
        Assert.Equal(new Stage.Mathematics.Rect(0, 256, 256, 256), sprite.Rect);
        // The shown sheet keeps no CPU copy: the cell is read from the sheet file it was uploaded from.
        Assert.Same(item.previewSprite!.Texture, sprite.Texture);
        var sheet = new Texture2D(1, 1);
        Assert.True(sheet.LoadImage(File.ReadAllBytes(item.metaFileName + ".png")));
        var cell = new Texture2D(256, 256);
        // Copies the cell at the sprite's origin, x = 0 and y = 256, since the number reader gets
        // a picture of one frame.
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++) cell.SetPixel(x, y, sheet.GetPixel(x, 256 + y));
        Assert.InRange(MediaFixtures.ReadFrameNumber(cell), 119, 121);

        var shot = stage.Shoot("frame-preview");
        // Same horizontal place as the mouse but higher, where the preview stands. A black,
        // unfilled picture would stay below the brightness limit.
        var at = stage.ScreenOf(new Vector2(-360 + 720 * 0.56f, 20));
        var seen = shot.GetPixel((int)at.X, (int)at.Y);
        Assert.True(seen.R + seen.G + seen.B > 60, $"the frame shows on screen, got {seen}");
        Assert.False(preview.loader!.ActiveSelf);

        stage.Input.MoveMouse(stage.ScreenOf(new Vector2(0, 200)));
        Assert.True(stage.World.StepUntil(() => !preview.visible), "leaving the line hides the preview");
    }
}
