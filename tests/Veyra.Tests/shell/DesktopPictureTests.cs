/*
 * Compares the app's screen capture with an independent ffmpeg grab of a private Xvfb server, then
 * checks the desktop screen object that displays the capture. The tests hand the server's name to
 * the code through a replaced DISPLAY lookup, so the machine's own display stays out of it. xUnit
 * builds the test class anew for each test, so each one starts and kills its own server. Both Xvfb
 * and ffmpeg must be installed.
 */
using System.Diagnostics;
using Stage.Core;
using Veyra.Native.Capture;
using Veyra.Platform.Capture;
using Veyra.Ports.Capture;
using Veyra.Shell.VirtualDesktop;
using Veyra.Tests.UI;

namespace Veyra.Tests.Shell;

/// <summary>A second virtual display of our own: its root window is X's black-and-white weave.</summary>
public sealed class WeaveDisplay : IDisposable
{
    private readonly Process server;
    public string Name { get; }

    public WeaveDisplay()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 the server picks a free display number and writes it to standard
        // output, so parallel runs don't collide on a fixed number.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "320x240x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        server = Process.Start(start)!;
        // Standard error is redirected, so it has to be drained, or a full pipe would block the
        // server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // Blocks until the server has written its number, which it does once it is ready for
        // clients; null means it exited first.
        var line = server.StandardOutput.ReadLine();
        Name = ":" + (line ?? throw new InvalidOperationException("Xvfb gave no display number")).Trim();
    }

    public void Dispose()
    {
        // An InvalidOperationException is swallowed so that the process handle is still released
        // below.
        try { server.Kill(); server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}

public sealed class DesktopPictureTests : IDisposable
{
    private readonly WeaveDisplay display = new();

    public void Dispose() => display.Dispose();

    /// <summary>
    /// Returns one raw frame as bgr0, four bytes a pixel with no header: 320 x 240 x 4 = 307200
    /// bytes.
    /// </summary>
    private byte[] FfmpegGrab()
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-f", "x11grab", "-i", display.Name, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "bgr0", "pipe:1" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        using var bytes = new MemoryStream();
        // Reads to the end of the stream before waiting for exit; the other order could deadlock
        // on a full pipe.
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        return bytes.ToArray();
    }

    [Fact]
    public void The_captured_picture_is_the_display_pixel_for_pixel()
    {
        var source = DisplayCapture.LocalDisplay(k => k == "DISPLAY" ? display.Name : null, 30, out _)!;
        using var capture = new FfmpegFrameCaptures().Start(source);
        CapturedFrame frame = default;
        // The first frame arrives some time after the start, so the loop polls every 10 ms and
        // gives up after 15 seconds.
        var clock = Stopwatch.StartNew();
        while (!capture.TryTakeNewest(out frame) && clock.Elapsed.TotalSeconds < 15) Thread.Sleep(10);

        var expected = FfmpegGrab();
        Assert.Equal((320, 240), (frame.Width, frame.Height));
        Assert.Equal(expected.Length, frame.Pixels.Length);
        Assert.True(expected.AsSpan().SequenceEqual(frame.Pixels), "the grabbed picture differs from ffmpeg's own");
        // The weave: both black and white pixels.
        Assert.Contains(frame.Pixels.Chunk(4), px => px[0] == 0 && px[1] == 0 && px[2] == 0);
        // Finding white as well as black rules out two equal but blank pictures.
        Assert.Contains(frame.Pixels.Chunk(4), px => px[0] == 255 && px[1] == 255 && px[2] == 255);
    }

    [Fact]
    public void The_desktop_screen_shows_the_picture_at_its_aspect_while_it_is_shown()
    {
        using var data = new TempFolder();
        using var w = new WidgetWorld(data.Path);
        w.World.SetService<IFrameCaptures>(new FfmpegFrameCaptures());
        var root = SceneObject.Instantiate(VirtualDesktopScreen.Template);
        var capture = root.GetInChildren<DesktopCapture>()!;
        capture.environment = k => k == "DISPLAY" ? display.Name : null;
        // The screen object is enabled again now that the environment is ours.
        root.SetActive(false);
        // Switching off and on runs the enabling again, this time with the replaced lookup.
        root.SetActive(true);

        Assert.True(w.World.StepUntil(() => capture.FramesShown > 0));
        Assert.Same(capture.Picture, capture.screen!.SharedMaterial!.MainTexture);
        Assert.True(capture.Picture!.StoredAsBgrx);
        // The window's mesh is as wide as the picture's aspect, 320 / 240 = 1.333, compared to
        // three decimals.
        Assert.Equal(320f / 240, capture.window!.meshGenerator!.width, 3);
        Assert.False(root.GetInChildren<MainScreenUIController>()!.notSupportedPlatformText!.Object.ActiveSelf);

        root.SetActive(false);
        var shown = capture.FramesShown;
        // 0.3 seconds with the screen switched off must not add a single frame to the count.
        w.World.StepFor(0.3);
        Assert.Equal(shown, capture.FramesShown);
    }
}
