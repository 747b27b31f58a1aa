/*
 * Draws the download panel in a real window and checks both its texts and its pixels. Three local
 * servers put three downloads into different states: one held midway, one paused and one failed
 * after its last try. Once all three are in place, the panel is drawn for a few frames and
 * captured, and the accent-coloured pixels of the progress bars are counted. The capture has to
 * come before the gate of the running download is released, or its bar would no longer stand
 * still.
 */
using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Veyra.Library;
using Veyra.Library.Chooser;
using Veyra.Library.Downloads;
using Veyra.Tests.Fixtures;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Veyra.Tests.Library.Downloads;

[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class DownloadPanelWindowTests(WindowFixture window) : IDisposable
{
    const int Block = NewDownloadController.downloadBlockSize;
    readonly TempFolder dataDir = new();

    public void Dispose() => dataDir.Dispose();

    [Fact]
    public void The_panel_draws_a_running_a_paused_and_a_failed_download()
    {
        // The test reads nothing from the fixture instance; taking it as a parameter ties the
        // class to the shared window of the collection.
        _ = window;
        using var world = TestWorld.Create(new()
        {
            LogFile = "", Backend = new RaylibBackend(), DataPath = dataDir.Path,
            Width = WindowFixture.Width, Height = WindowFixture.Height,
        });
        ShippedLanguages.InEnglish();
        new SceneObject("Camera") { Tag = "MainCamera" }.Add<Camera>();
        var manager = new SceneObject("Downloads").Add<NewDownloadController>();

        // The file name in the response header gives each row its own title, so the text check can
        // tell the rows apart.
        using var running = new RangedFileServer(DownloadRig.Bytes(3 * Block, 6), "attachment; filename=\"running.mp4\"");
        var runningGate = running.Trickle(Block, 1 << 20);
        using var paused = new RangedFileServer(DownloadRig.Bytes(3 * Block, 7), "attachment; filename=\"paused.mp4\"");
        // No gate is kept, because this download is paused and never needs the rest of its data.
        paused.Trickle(Block, 1 << 20);
        using var failing = new RangedFileServer(DownloadRig.Bytes(2 * Block, 8), "attachment; filename=\"failed.mp4\"");
        // Fails from the second block on and as often as the manager tries, so part one arrives
        // and the download then fails for good.
        failing.Fail(NewDownloadController.tryNumber, 500, from: Block);

        var root = SceneObject.Instantiate(new ObjectTemplate("Overlay", (b, parent) =>
        {
            var o = b.Object<RectTransform>("Overlay", parent);
            b.Add<Canvas>(o, c => c.Mode = CanvasMode.ScreenOverlay);
            var panel = b.Instantiate(DownloadPanelTemplate.Panel(manager, null), o.Transform);
            panel.RectTransform.LocalScale = new Vector3(0.7f);
            return o;
        }));
        manager.DownloadFile(running.Url());
        manager.DownloadFile(paused.Url());
        manager.DownloadFile(failing.Url());
        // Relies on the list keeping the order in which the downloads were started.
        var (run, pause, fail) = (manager.downloadsList[0], manager.downloadsList[1], manager.downloadsList[2]);
        Assert.True(world.StepUntil(() => run.PartsInFile == 1 && pause.PartsInFile == 1 && fail.CurrentStatus == Info.Status.Failed, 60));
        manager.Pause(pause.TargetPath);
        // Lets the pause and the failure reach the rows and be drawn before the capture.
        world.RunFrames(4);

        var grabber = new SceneObject("capture").Add<ScreenGrabber>();
        grabber.Grab();
        // The grabber takes its picture during a frame, so the shot can be read only after this
        // step.
        world.Step();
        var shot = grabber.Shot!;
        // Saves the picture for a person to look at, only when the variable names a folder; the
        // checks don't depend on it.
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, "downloads-panel.png"), shot.EncodeToPNG());
        runningGate.Release(100);

        var texts = root.GetAll<Stage.UI.Typography.Text>(inChildren: true).Select(t => t.Value).ToArray();
        Assert.Contains("running.mp4", texts);
        Assert.Contains("Paused", texts);
        Assert.Contains("Loading failed: the server answered 500", texts);
        // The progress fills of the running and the paused rows, drawn in the accent colour.
        int accent = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (Near(shot.GetPixel(x, y), LibraryBuild.Accent)) accent++;
        Assert.True(accent > 40, $"{accent} pixels of progress fill");
    }

    /// <summary>
    /// Pixels run from 0 to 255 and colours from 0 to 1, hence the scaling. A channel of 0.5
    /// becomes 127.5 and accepts 103 to 152, which leaves room for blending; alpha is ignored.
    /// </summary>
    static bool Near(Color32 pixel, Color colour) =>
        Math.Abs(pixel.R - colour.R * 255) < 25 && Math.Abs(pixel.G - colour.G * 255) < 25 && Math.Abs(pixel.B - colour.B * 255) < 25;
}
