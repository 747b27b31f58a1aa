using System.Diagnostics;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using TestSupport;
using Veyra.Library;
using Veyra.Playback.Display;
using Veyra.Sources;
using Veyra.Sources.Sheets;
using Veyra.Tests.Platform;

namespace Veyra.Tests.Sources.Sheets;

public sealed class VideoModeDetectorTests : IDisposable
{
    readonly TempFolder folder = new();
    World? world;
    MediaLibraryController library = null!;
    VideoModeDetector detector = null!;
    readonly List<string> results = [];

    void Make(World made)
    {
        world = made;
        var o = new SceneObject("Media Library");
        library = o.Add<MediaLibraryController>();
        library.storageController = o.Add<StorageController>();
        new SceneObject("Thumbs").Add<ThumbsExtractor>().Init();
        detector = new SceneObject("Video Mode Detector").Add<VideoModeDetector>();
    }

    World World => world!;

    public void Dispose()
    {
        world?.Dispose();
        folder.Dispose();
    }

    MediaLibraryItem Item(string path, int duration = 2, uint height = 180)
    {
        var item = library.AddFile(path);
        item.metaFileName = path + ".veyra";
        item.duration = duration;
        item.frameHeight = height;
        return item;
    }

    string Clip(string name, string input, string filter)
    {
        string path = folder.PathOf(name);
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", "-f", "lavfi", "-i", input,
                     "-filter_complex", filter, "-c:v", "libx264", "-pix_fmt", "yuv420p", "-crf", "18", "-f", "mp4", path])
            start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        string errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, errors);
        return path;
    }

    public static TheoryData<string, string, string, StereoPacking, bool> Clips => new()
    {
        { "equal side-by-side halves", "testsrc2=s=320x180:r=10:d=2", "[0]split[a][b];[a][b]hstack", StereoPacking.LeftRight, false },
        { "top-bottom panorama whose edges join", "color=c=black:s=512x512:r=10:d=2",
            "geq=lum='128+60*cos(2*PI*X/W)+60*cos(4*PI*Y/H)':cb=128:cr=128", StereoPacking.TopBottom, true },
        { "noise", "color=c=gray:s=320x240:r=10:d=2", "noise=alls=100:allf=t+u", StereoPacking.None, false },
        { "black", "color=c=black:s=320x240:r=10:d=2", "null", StereoPacking.None, false },
        { "side-by-side eyes a few pixels apart", "mandelbrot=s=320x180:r=10",
            "trim=duration=2,split[a][b];[b]crop=iw-4:ih:4:0,pad=iw+4:ih:0:0[c];[a][c]hstack", StereoPacking.LeftRight, false },
        { "fractal footage", "mandelbrot=s=640x360:r=10", "trim=duration=2", StereoPacking.None, false },
        { "letterboxed fractal footage", "mandelbrot=s=640x270:r=10", "trim=duration=2,pad=640:360:0:45", StereoPacking.None, false },
        { "sparse dark cells", "life=s=640x360:mold=10:r=10:ratio=0.1:seed=1:death_color=#C83232:life_color=#00ff00",
            "trim=duration=2", StereoPacking.None, false },
        { "odd-sized test card", "testsrc2=s=322x182:r=10:d=2", "null", StereoPacking.None, false },
        { "smooth gradients", "gradients=s=640x360:r=10:speed=0.02:seed=1", "trim=duration=2", StereoPacking.None, false },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Sheets_of_clips_give_their_packing_and_projection(string name, string input, string filter, StereoPacking packing, bool is360)
    {
        Make(DesktopTestWorld.Create());
        var item = Item(Clip("clip.mp4", input, filter), duration: 2, height: 180);
        bool? ok = null;
        var progress = new List<float>();

        detector.DetectVideoMode(item, r => ok = r, progress.Add);

        Assert.True(World.StepUntil(() => ok != null, 60));
        Assert.True(ok, name);
        Assert.Equal((packing, is360), (detector.GetResultPacking(), detector.Is360()));
        Assert.Equal((2, 180u), (detector.GetDurationSec(), detector.lastFrameHeight));
        // The sheet's four frames fill the first 0.3, one by one; then the cells are measured.
        Assert.Equal([0.3f * 0.25f, 0.3f * 0.5f, 0.3f * 0.75f, 0.3f, 0.3f, 0.6f, 0.66f, 0.67f, 0.68f, 0.69f, 0.9f], progress);
        // Encoding leaves the halves a little apart.
        if (name == "equal side-by-side halves") Assert.InRange(detector.result[1], 90, 100);
        if (name == "black") Assert.Equal([0, 0, 0], detector.result);
    }

    [Fact]
    public void A_photo_is_flat_and_mono_without_a_sheet()
    {
        Make(DesktopTestWorld.Create());
        string photo = folder.PathOf("photo.png");
        File.WriteAllBytes(photo, new Texture2D(64, 32).EncodeToPNG());
        detector.result[0] = 90;
        bool? ok = null;

        detector.DetectVideoMode(Item(photo), r => ok = r, null);

        Assert.True(World.StepUntil(() => ok != null));
        Assert.True(ok);
        Assert.Equal([0, 0, 0], detector.result);
        Assert.False(File.Exists(photo + ".veyra.png"));
    }

    [Theory]
    [InlineData("both above 60 and equal", 61, 61, 0, StereoPacking.TopBottom, false)]
    [InlineData("exactly 60 is not above 60", 60, 60, 90, StereoPacking.None, false)]
    [InlineData("left-right greater", 61, 62, 0, StereoPacking.LeftRight, false)]
    [InlineData("seam with top-bottom ahead", 80, 40, 61, StereoPacking.TopBottom, true)]
    [InlineData("seam with equal scores", 70, 70, 90, StereoPacking.TopBottom, false)]
    public void Scores_decide_the_guess(string _, double topBottom, double leftRight, double seam, StereoPacking packing, bool is360)
    {
        Make(TestWorld.Create());
        (detector.result[0], detector.result[1], detector.result[2]) = (topBottom, leftRight, seam);

        Assert.Equal((packing, is360), (detector.GetResultPacking(), detector.Is360()));
    }

    [Fact]
    public void A_silent_extractor_fails_the_detection_after_the_limit_and_a_second_detection_replaces_the_first()
    {
        var made = TestWorld.Create();
        var extractor = new FakeFrameExtractor();
        made.SetService<IFrameExtractorWorkers>(extractor);
        Make(made);
        using var log = new LogCapture();
        var first = new List<bool>();
        var second = new List<bool>();
        var item = Item(folder.File("silent.mp4"));

        int Extracts() => extractor.Calls.Count(c => c.StartsWith("Extract", StringComparison.Ordinal));
        detector.DetectVideoMode(item, first.Add, null);
        World.StepFor(0.2);
        int before = Extracts();
        detector.DetectVideoMode(item, second.Add, null);
        // The file is probed on a worker first: the time limit runs from the sheet's request (which follows the
        // first detection's extraction of the same file rather than starting it again).
        Assert.True(World.StepUntil(() => Extracts() > before || log.Of(LogType.Log).Any(l => l.StartsWith("Following the extraction of", StringComparison.Ordinal))));
        World.StepFor(0.2);
        Assert.Empty(second);
        World.AdvanceRealTime(VideoModeDetector.SheetTimeLimit);
        World.Step();

        Assert.Empty(first);
        Assert.Equal([false], second);
        Assert.Contains(log.Warnings, w => w.Contains("no frame sheet", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sheet_on_storage_whose_picture_is_not_loaded_is_read_back_without_a_new_extraction()
    {
        var worker = new FakeFrameExtractor();
        var made = TestWorld.Create();
        made.SetService<IFrameExtractorWorkers>(worker);
        Make(made);
        var item = Item(folder.File("clip.mp4"));
        File.WriteAllBytes(item.metaFileName + ".png", new Texture2D(FrameSheet.Size, FrameSheet.Size).EncodeToPNG());
        item.SheetOnStorage = true;
        bool? ok = null;
        var progress = new List<float>();

        detector.DetectVideoMode(item, r => ok = r, progress.Add);

        Assert.True(World.StepUntil(() => ok != null));
        Assert.True(ok);
        Assert.DoesNotContain(worker.Calls, c => c.StartsWith("Extract", StringComparison.Ordinal));
        Assert.Equal([0.3f, 0.6f, 0.66f, 0.67f, 0.68f, 0.69f, 0.9f], progress);
    }

    [Fact]
    public void A_sheet_of_another_size_fails_the_detection()
    {
        Make(TestWorld.Create());
        using var log = new LogCapture();
        var item = Item(folder.File("clip.mp4"));
        item.iconTexture = new Texture2D(512, 512);
        bool? ok = null;

        detector.DetectVideoMode(item, r => ok = r, null);

        Assert.True(World.StepUntil(() => ok != null));
        Assert.False(ok);
        Assert.Contains(log.Warnings, w => w.Contains("512x512", StringComparison.Ordinal));
    }
}
