/*
 * Checks the webcam view by what is really drawn: a camera that sends plain red is shown in a
 * raylib window, and the red pixels of screenshots are counted and located. RedCameraView builds
 * the world, Shoot takes a picture of it and Red turns that into a pixel count and a centre. Each
 * test changes the view's place, size or alert state, runs a few frames and compares these
 * measures.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Native.Capture;
using Veyra.Platform.Capture;
using Veyra.Ports.Capture;
using Veyra.Shell.Webcam;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Shell;

[Collection(WindowCollection.Name), Trait(WindowCollection.Lane, WindowCollection.Name)]
public sealed class WindowedWebCamTests(WindowFixture window) : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private sealed class RedCamera : ICameraDevices
    {
        /// <summary>
        /// Plain red stands out from the black background, so the picture can be found by colour
        /// alone.
        /// </summary>
        public IReadOnlyList<CameraDevice> List() => [new("Red", new CaptureSource("Red", ["-f", "lavfi", "-re", "-i", "color=c=red:s=160x120:r=30"]))];
    }

    private static Texture2D Shoot(World world, string name)
    {
        var grabber = new SceneObject("capture").Add<ScreenGrabber>();
        // Grab only asks for the picture; the step that follows draws the frame and fills Shot, so
        // Shot must not be read earlier.
        grabber.Grab();
        world.Step();
        var shot = grabber.Shot!;
        // With the variable set, each shot is also written as a PNG for a person to look at. A
        // second shot of the same name overwrites the first.
        if (Environment.GetEnvironmentVariable("VEYRA_SCREENSHOT_DIR") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, $"webcam-{name}.png"), shot.EncodeToPNG());
        // The grabber goes but its texture stays in use by the caller, and the next shot gets a
        // grabber of its own.
        SceneObject.Destroy(grabber.Object);
        return shot;
    }

    /// <summary>The red picture's pixel count and centre in screen fractions (y up).</summary>
    private static (int Count, float X, float Y) Red(Texture2D shot)
    {
        long sx = 0, sy = 0;
        var n = 0;
        // Every second pixel both ways is enough, so the count is about a quarter of the red area.
        // Counts may be compared with each other but are not areas.
        for (var y = 0; y < shot.Height; y += 2)
            for (var x = 0; x < shot.Width; x += 2)
            {
                var c = shot.GetPixel(x, y);
                // The limits leave room for the small colour shifts of video conversion and
                // scaling.
                if (c.R > 200 && c.G < 60 && c.B < 60) { sx += x; sy += y; n++; }
            }
        // Without red pixels the division is skipped and the centre reads 0, 0, which is also the
        // bottom left corner, so check the count first.
        return n == 0 ? (0, 0, 0) : (n, sx / (float)n / shot.Width, sy / (float)n / shot.Height);
    }

    /// <summary>A windowed world with the camera view in it, fed by the red camera.</summary>
    private (World World, WebCamController Controller, WebCamView View) RedCameraView()
    {
        var world = TestWorld.Create(new() { LogFile = "", Backend = new RaylibBackend(), DataPath = data.Path, Width = WindowFixture.Width, Height = WindowFixture.Height });
        // Both services are in place before the template is instantiated, so the webcam meets them
        // from its first frame.
        world.SetService<ICameraDevices>(new RedCamera());
        world.SetService<IFrameCaptures>(new FfmpegFrameCaptures());
        new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>().Background = Color.Black;
        var root = SceneObject.Instantiate(WebCam.Template);
        return (world, root.Get<WebCamController>()!, root.Get<WebCamView>()!);
    }

    [Fact]
    public void The_picture_shows_in_each_place_and_size_inside_the_view()
    {
        // The fixture is needed for being there, not for a value; the discard merely uses the
        // parameter.
        _ = window;
        var (made, controller, view) = RedCameraView();
        // A deconstructed tuple cannot be declared with using, so a second variable takes over
        // disposing the world.
        using var world = made;
        // An alert would put a second, large red picture on the screen and spoil the measured
        // centre and count.
        view.alarmIndicator!.Enabled = false;
        controller.SwitchOn(true, "Red");
        Assert.True(world.StepUntil(controller.InWork));

        // Each place with the screen fraction of its edge or corner; y points up, so the top is 1.
        var places = new (WebCamView.Position Place, float X, float Y)[]
        {
            (WebCamView.Position.Left, 0, 0.5f), (WebCamView.Position.Top, 0.5f, 1), (WebCamView.Position.Right, 1, 0.5f),
            (WebCamView.Position.TopLeft, 0, 1), (WebCamView.Position.TopRight, 1, 1),
            (WebCamView.Position.BottomLeft, 0, 0), (WebCamView.Position.BottomRight, 1, 0),
        };
        foreach (var (place, x, y) in places)
        {
            view.SetPosition(place);
            world.RunFrames(3);
            var red = Red(Shoot(world, place.ToString()));
            Assert.True(red.Count > 0, $"{place}: no picture");
            // The picture sits on its side of the view: within a third of the screen from the anchor's edge.
            Assert.True(Math.Abs(red.X - x) < 0.34f && Math.Abs(red.Y - y) < 0.34f, $"{place}: centre at {red.X:0.00},{red.Y:0.00}");
        }

        // The sizes are measured at the last place of the loop above, bottom right, so only the
        // size differs between the counts.
        var counts = new List<int>();
        foreach (var size in new[] { WebCamView.Size.Small, WebCamView.Size.Normal, WebCamView.Size.Big })
        {
            view.SetSize(size);
            world.RunFrames(3);
            counts.Add(Red(Shoot(world, size.ToString())).Count);
        }
        Assert.True(counts[0] < counts[1] && counts[1] < counts[2], string.Join(", ", counts));
        controller.SwitchOn(false, "");
    }

    [Fact]
    public void A_motion_alert_flashes_the_picture_large_fades_it_out_and_brings_the_small_view_back()
    {
        _ = window;
        var (made, controller, view) = RedCameraView();
        using var world = made;
        controller.SwitchOn(true, "Red");
        Assert.True(world.StepUntil(controller.InWork));
        view.SetSize(WebCamView.Size.Small);
        world.RunFrames(3);
        // The baseline for both later checks: the flash must be far larger, and the returning view
        // must match it in size and centre.
        var before = Red(Shoot(world, "before-alert"));
        int small = before.Count;
        Assert.True(small > 0, "no small picture");

        // The alert: the view fades out and the alarm picture stands large in the middle of the view.
        view.ShowAsAlert();
        world.RunFrames(2);
        var flash = Red(Shoot(world, "alert"));
        Assert.True(flash.Count > small * 3, $"the alarm picture: {flash.Count} red pixels against {small}");
        Assert.True(Math.Abs(flash.X - 0.5f) < 0.1f && Math.Abs(flash.Y - 0.5f) < 0.1f, $"the alarm picture off the middle: {flash.X:0.00},{flash.Y:0.00}");

        // It fades away, and the small view comes back where it was.
        bool Back((int Count, float X, float Y) shot) =>
            shot.Count > small * 0.67f && shot.Count < small * 1.5f && Math.Abs(shot.X - before.X) < 0.05f && Math.Abs(shot.Y - before.Y) < 0.05f;
        // Starts from the flash, which has over three times the small count and so fails the 1.5
        // limit; the loop therefore runs at least once.
        var after = flash;
        // Gives up after 200 rounds of five frames, plus the step each shot takes, and lets the
        // assertion report the last measures.
        for (int i = 0; i < 200 && !Back(after); i++)
        {
            world.RunFrames(5);
            after = Red(Shoot(world, "after-alert"));
        }
        Assert.True(Back(after), $"after the alert: {after.Count} red pixels at {after.X:0.00},{after.Y:0.00} against {small} at {before.X:0.00},{before.Y:0.00}");
        controller.SwitchOn(false, "");
    }
}
