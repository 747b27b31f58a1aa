/*
 * Checks how a position between 0 and 1 on the seek bar becomes a picture cut from a sheet, for
 * the single-sheet loader, the storyboard loader and the preview window that uses both. The
 * loaders live on one scene object in a test world, and a loopback server answers requests with
 * the same 500 x 500 PNG, so expected cells follow from that size. Downloads finish while the
 * world is stepped, so tests wait for the texture slots to fill before asking for a sprite. Sprite
 * rectangles count y from the bottom, while frames are numbered from the top row.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using TestSupport;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Display;
using Veyra.Sources.Sheets;

namespace Veyra.Tests.Playback.Controls;

public sealed class SeekBarPreviewTests : IDisposable
{
    /// <summary>
    /// Encoded once for the class. Its 500 x 500 size makes a 5 x 5 layout come out at 100 x 100
    /// pixels per cell.
    /// </summary>
    static readonly byte[] png = new Texture2D(500, 500, TextureFormat.RGB24).EncodeToPNG();
    readonly World world = TestWorld.Create();
    readonly LoopbackHttpServer server = new(r => new HttpReply(200, png));
    readonly PreviewSpritesLoader sheet;
    readonly YouTubeSpritesLoader storyboard;

    public SeekBarPreviewTests()
    {
        var o = new SceneObject("Preview");
        sheet = o.Add<PreviewSpritesLoader>();
        storyboard = o.Add<YouTubeSpritesLoader>();
    }

    public void Dispose()
    {
        server.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// The frame is round(value x (frames - 1)), with the value held to 0..1. For 16 frames, 0.5
    /// gives 7.5 and so 8; for 5 frames, 0.375 gives 1.5 and 0.625 gives 2.5, and both round to the
    /// even 2. Values of -0.3 and 1.7 end on the first and last frame.
    /// </summary>
    [Theory]
    [InlineData(16, 0f, 0)]
    [InlineData(16, 1f, 15)]
    [InlineData(16, 0.5f, 8)]
    [InlineData(5, 0.375f, 2)]
    [InlineData(5, 0.625f, 2)]
    [InlineData(16, -0.3f, 0)]
    [InlineData(16, 1.7f, 15)]
    public void A_position_picks_the_nearest_frame_halves_to_even(int frames, float value, int frame)
    {
        // One row of frames 10 pixels wide: the frame number is the sprite's x / 10.
        sheet.SetSpriteSheet(new Texture2D(frames * 10, 10), frames, 1);

        Assert.Equal(frame * 10, sheet.GetSprite(value)!.Rect.X);
    }

    /// <summary>
    /// Position 0.5 gives round(0.5 x 15) = 8, which is column 0 of the third row from the top.
    /// With cells of 256 pixels its y from the bottom is 1024 - 3 x 256 = 256.
    /// </summary>
    [Fact]
    public void A_local_sheet_maps_the_middle_to_cell_8_and_keeps_its_sprites()
    {
        sheet.SetSpriteSheet(new Texture2D(1024, 1024), 4, 4);

        var sprite = sheet.GetSprite(0.5f)!;

        Assert.Equal(new Rect(0, 256, 256, 256), sprite.Rect);
        // Asking again for the same position must return the same object, not a newly cut sprite.
        Assert.Same(sprite, sheet.GetSprite(0.5f));
        Assert.Equal(new Rect(512, 768, 256, 256), sheet.GetSprite(0.1f)!.Rect);   // round(1.5) = 2: cell 2, top row
    }

    /// <summary>
    /// After the base address, each level is a list of fields split by #, starting with frame
    /// width, frame height, frame count, columns and rows. In the first case the widths lie 112, 80
    /// and 160 away from 160, so 80 wins. In the second, 120 and 200 are both 40 away and the
    /// earlier one is kept.
    /// </summary>
    [Theory]
    [InlineData("80 of 48, 80 and 320", "48#27#100#10#10#0#M$M#k|80#45#100#10#10#0#M$M#k|320#180#100#10#10#0#M$M#k", 80)]
    [InlineData("the first of two at equal distance", "120#68#25#5#5#0#M$M#k|200#112#25#5#5#0#M$M#k", 120)]
    public void The_storyboard_level_nearest_160_pixels_is_loaded(string _, string levels, int width)
    {
        storyboard.ParseAndLoadSpriteSheet(server.Url("sb/$L/$N.jpg?x=1") + "|" + levels, 160, 1000);
        // The length check is needed because All is true for an empty array; the null check waits
        // for slots whose image has not arrived.
        Assert.True(world.StepUntil(() => storyboard.textures.Length > 0 && storyboard.textures.All(t => t != null)));

        Assert.Equal(width, storyboard.sheetsList[storyboard.selectedId].frameWidth);
    }

    /// <summary>
    /// An image holds 5 x 5 = 25 frames, so 251 frames need ten full images and an eleventh for the
    /// last frame. Position 30/250 is frame 30, and 30 - 25 = 5 is its place in image 1. Row 1 from
    /// the top then starts at y = 500 - 2 x 100 = 300.
    /// </summary>
    [Fact]
    public void Frames_251_in_5_by_5_need_11_images_and_frame_30_is_frame_5_of_image_1()
    {
        storyboard.ParseAndLoadSpriteSheet(server.Url("sb/L$L/$N.jpg?x=1") + "|100#100#251#5#5#0#M$M#key", 160, 1000);
        Assert.True(world.StepUntil(() => storyboard.textures.Length == 11 && storyboard.textures.All(t => t != null)));

        // The requested paths show both replacements: $L became level 0 and $N became the level's
        // name pattern with the image number in it. The comparison also fixes the order of the
        // requests.
        Assert.Equal(Enumerable.Range(0, 11).Select(n => $"/sb/L0/M{n}.jpg"), server.Seen.Select(r => r.Path));
        var sprite = storyboard.GetSprite(30f / 250)!;
        Assert.Same(storyboard.textures[1], sprite.Texture);
        Assert.Equal(new Rect(0, 300, 100, 100), sprite.Rect);   // frame 5 of a 5 x 5 image: column 0, row 1 from the top
    }

    /// <summary>
    /// Each text fails for one reason. The 201 images come from 201 frames at one per image. The
    /// size case has only 65 images, but 65 x 1000 x 1000 is 65 million pixels. The last case has 0
    /// columns, so an image could hold no frame.
    /// </summary>
    [Theory]
    [InlineData("just a base address", "http://127.0.0.1:1/sb")]
    [InlineData("no level of eight fields", "http://127.0.0.1:1/sb|1#2#3")]
    [InlineData("fields that are not numbers", "http://127.0.0.1:1/sb|a#b#c#d#e#f#M$M#k")]
    [InlineData("a level of 201 images", "http://127.0.0.1:1/sb|10#10#201#1#1#0#M$M#k")]
    [InlineData("a level of 64 megapixels and more", "http://127.0.0.1:1/sb|1000#1000#65#1#1#0#M$M#k")]
    [InlineData("a level without frames", "http://127.0.0.1:1/sb|100#100#25#0#5#0#M$M#k")]
    public void Storyboards_without_a_usable_level_load_nothing(string _, string text)
    {
        storyboard.ParseAndLoadSpriteSheet(text, 160, 1000);
        // Gives a load that was started by mistake the chance to show up before the lists are
        // checked.
        world.StepFor(0.1);

        Assert.Empty(storyboard.sheetsList);
        Assert.Empty(storyboard.textures);
        Assert.Null(storyboard.GetSprite(0.5f));
    }

    [Fact]
    public void A_sprite_address_puts_the_level_and_the_image_into_the_base_and_appends_the_key()
    {
        storyboard.ParseAndLoadSpriteSheet("https://i.example/sb/$L/$N.jpg?sqp=1|48#27#100#10#10#0#M$M#rs$AOn", 160, 1000);
        // Changing the index on a copy shows that $L is filled from the level record, here 2, and
        // not from its place in the list, which is 0. The key contains a $ itself and must come
        // through unchanged.
        var level = storyboard.sheetsList[0] with { index = 2 };

        Assert.Equal("https://i.example/sb/2/M3.jpg?sqp=1&sigh=rs$AOn", storyboard.BuildSpriteUrl(level, 3));
    }

    [Fact]
    public void Sprite_addresses_are_logged_without_their_key()
    {
        using var log = new LogCapture();
        storyboard.ParseAndLoadSpriteSheet(server.Url("sb/$N.jpg?x=1") + "|100#100#4#2#2#0#M$M#secretkey", 160, 1000);
        Assert.True(world.StepUntil(() => storyboard.textures is [not null]));

        Assert.Contains(log.Lines, l => l.Message.Contains("/sb/M0.jpg", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("secretkey", StringComparison.Ordinal));
    }

    /// <summary>
    /// The image itself loads; only the layout is unusable. Three different positions are asked
    /// for, so a warning per call or per position would fail the single-warning check.
    /// </summary>
    [Theory]
    [InlineData("no columns", 0, 4)]
    [InlineData("negative rows", 4, -2)]
    public void A_remote_sheet_without_a_layout_has_no_frames_and_warns_once(string _, int cols, int rows)
    {
        using var log = new LogCapture();
        sheet.ParseAndLoadSpriteSheet(server.Url("sheet.png"), cols, rows);
        Assert.True(world.StepUntil(() => sheet.textures is [not null]));

        for (int i = 0; i < 3; i++) Assert.Null(sheet.GetSprite(i / 3f));
        Assert.Single(log.Warnings, w => w.Contains("has no frames", StringComparison.Ordinal));
    }

    /// <summary>
    /// Five columns and rows cut the 500-pixel image into 100-pixel cells, and frame 0 is at the
    /// top left, at y = 500 - 100 = 400.
    /// </summary>
    [Fact]
    public void A_remote_sheet_cuts_its_image_by_the_records_counts_and_a_frame_that_does_not_fit_logs_once()
    {
        using var log = new LogCapture();
        sheet.ParseAndLoadSpriteSheet(server.Url("sheet.png"), 5, 5);
        Assert.True(world.StepUntil(() => sheet.textures is [not null]));

        Assert.Equal(new Rect(0, 400, 100, 100), sheet.GetSprite(0)!.Rect);
        // Widening the frames to 120 puts the last column at 4 x 120 = 480 to 600, beyond the
        // 500-pixel image. The second request must stay silent.
        sheet.sheetsList[0] = sheet.sheetsList[0] with { frameWidth = 120 };
        Assert.Null(sheet.GetSprite(1));
        Assert.Null(sheet.GetSprite(1));
        Assert.Single(log.Warnings, w => w.Contains("does not fit", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_web_addresses_are_fetched()
    {
        sheet.ParseAndLoadSpriteSheet("file:///etc/passwd", 1, 1);
        world.StepFor(0.1);

        // The list has its one slot, but the slot stays empty because the address was refused.
        Assert.Equal([null], sheet.textures);
    }

    /// <summary>
    /// Builds a preview window with the parts these tests read and hands it the class's own
    /// loaders, so a test can look into sheet after calling Setup. The spinner is left unset; a
    /// test that checks it assigns one itself. The theater is returned for tests that change its
    /// stereo packing.
    /// </summary>
    VideoFramePreviewUIWindow Window(out Theater theater)
    {
        var o = SceneObject.CreateUI("Frame Preview");
        var window = o.Add<VideoFramePreviewUIWindow>();
        var frame = SceneObject.CreateUI("Frame");
        window.parentFitter = frame.Add<AspectRatioFitter>();
        window.imageFitter = SceneObject.CreateUI("Image").Add<AspectRatioFitter>();
        window.imagePreview1 = SceneObject.CreateUI("Picture").Add<Image>();
        window.timeText = SceneObject.CreateUI("Time").Add<Text>();
        window.SetLoaders(sheet, storyboard);
        theater = new SceneObject("Theater").Add<Theater>();
        var ui = new SceneObject("Player").Add<Veyra.Playback.Controls.MediaPlayerUI>();
        ui.SetReferences(theater, null, null, null, null, null, null, null);
        window.playerUI = ui;
        return window;
    }

    /// <summary>
    /// The video has no frame size and its ratio comes out as 1. Cropping to one eye halves the
    /// width for left-right, giving 0.5, and halves the height for top-bottom, giving 2. The image
    /// inside keeps ratio 1, so the frame around it does the clipping.
    /// </summary>
    [Theory]
    [InlineData("left-right with crop", StereoPacking.LeftRight, true, 0.5f)]
    [InlineData("top-bottom with crop", StereoPacking.TopBottom, true, 2f)]
    [InlineData("left-right without crop", StereoPacking.LeftRight, false, 1f)]
    public void The_clipping_frame_shows_one_eye_only_when_cropping(string _, StereoPacking packing, bool crop, float ratio)
    {
        var window = Window(out var theater);
        theater.currentSettings.stereoPacking = packing;
        var video = new VideoInfo { bNeedCrop = crop };
        window.Setup(video);
        window.Show();

        world.Step();

        Assert.Equal(ratio, window.parentFitter!.AspectRatio);
        Assert.Equal(1f, window.imageFitter!.AspectRatio);
    }

    /// <summary>
    /// Without counts the 1000-pixel strip is split into ten frames of 100 pixels. Position 1 gives
    /// round(1 x 9) = 9, so the last frame starts at x = 900.
    /// </summary>
    [Fact]
    public void A_local_preview_sprite_without_counts_is_read_as_ten_columns_of_one_row()
    {
        var window = Window(out _);
        var texture = new Texture2D(1000, 50);
        window.Setup(new VideoInfo { previewSprite = Sprite.Create(texture, new Rect(0, 0, 1000, 50), default), frameWidth = 1920, frameHeight = 1080 });

        Assert.Equal((10, 1, 100), (sheet.sheetsList[0].wCount, sheet.sheetsList[0].hCount, sheet.sheetsList[0].frameWidth));
        Assert.Equal(1920f / 1080, window.aspectRatio, 4);
        window.SetValue(1);
        Assert.Equal(new Rect(900, 0, 100, 50), window.imagePreview1!.Sprite!.Rect);
    }

    [Fact]
    public void A_video_without_a_sheet_shows_the_time_and_the_spinner()
    {
        var window = Window(out _);
        window.loader = new SceneObject("Spinner");
        window.Setup(new VideoInfo());
        window.Show();
        window.SetValue(0.5f);
        world.Step();

        Assert.Null(window.imagePreview1!.Sprite);
        Assert.True(window.loader.ActiveSelf);
        // With no sprite to draw, the picture is tinted black, so it shows as a dark area behind
        // the spinner.
        Assert.Equal(Color.Black, window.imagePreview1.Color);
    }
}
