/*
 * Measures how well a captured desktop and a captured camera reach the screen, with ffmpeg reading
 * the same input alone as the yardstick. Both benchmarks open a window, time ffmpeg, and step a
 * world in real time through CaptureBench.Run, taking the shown-picture counter before and after.
 * A warm-up run precedes each measured one, so start-up cost stays out of the numbers. The desktop
 * benchmark also owns an Xvfb process and subtracts the CPU of an idle run of the same world.
 */
using System.Diagnostics;
using System.Globalization;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Composition;
using Veyra.Platform;
using Veyra.Platform.Capture;
using Veyra.Ports.Capture;
using Veyra.Shell.VirtualDesktop;
using Veyra.Shell.Webcam;
using Veyra.Sources.Sheets;

namespace Bench.Shell;

/// <summary>What the capture benchmarks share: a display of their own, ffmpeg alone as the peer, CPU of a process tree.</summary>
internal static class CaptureBench
{
    public const double Seconds = 10;

    /// <summary>Starts Xvfb at the size; returns the process and its display name.</summary>
    public static (Process Server, string Display) StartDisplay(int width, int height)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 the server picks a free display number itself and writes it to
        // standard output once it is ready, so no number has to be guessed here.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        // The empty handler only drains standard error; an unread pipe could fill up and stall the
        // server.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // Blocks until the server reports its number, so clients can connect on return: "99"
        // becomes ":99". The caller has to kill and dispose the process.
        return (server, ":" + server.StandardOutput.ReadLine()!.Trim());
    }

    /// <summary>Frames ffmpeg alone delivers from the input in the given time, and the CPU seconds it used.</summary>
    public static (double Fps, double CpuSeconds) FfmpegAlone(IEnumerable<string> input, double seconds, bool rawToPipe = false)
    {
        // Raw bgr0 takes 4 bytes a pixel, so a 1920x1080 frame puts 8,294,400 bytes through the
        // pipe; the null output leaves that cost out.
        string[] output = rawToPipe ? ["-f", "rawvideo", "-pix_fmt", "bgr0", "pipe:1"] : ["-f", "null", "-"];
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The order matters to ffmpeg: -t comes after the input, so it limits the output. Progress
        // goes to standard error, where the handler below reads it together with the -benchmark
        // line.
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "info", "-benchmark", "-progress", "pipe:2" }.Concat(input).Concat(["-t", seconds.ToString(CultureInfo.InvariantCulture)]).Concat(output))
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        double cpu = 0;
        long frames = 0;
        // ffmpeg's own account of its CPU time: "bench: utime=1.234s stime=0.056s rtime=10.0s".
        p.ErrorDataReceived += (_, e) =>
        {
            // Progress lines repeat with a growing count, so the last one wins: "frame=300" leaves
            // 300. A line with more text after the number does not parse and is passed over.
            if (e.Data is { } f && f.StartsWith("frame=", StringComparison.Ordinal) && long.TryParse(f[6..], CultureInfo.InvariantCulture, out var n)) frames = n;
            // A null line marks the end of the stream. User and system time are added, so the
            // sample line above gives 1.234 + 0.056 = 1.29 s.
            if (e.Data is not { } l || System.Text.RegularExpressions.Regex.Match(l, @"utime=([\d.]+)s stime=([\d.]+)s") is not { Success: true } m) return;
            cpu = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        };
        p.BeginErrorReadLine();
        // Reads the output to its end before waiting; otherwise ffmpeg would block on a full pipe
        // in the raw case and never exit.
        p.StandardOutput.BaseStream.CopyTo(Stream.Null);
        // Without a timeout, this also waits for the standard error handler to finish, so frames
        // and cpu are final when read below.
        p.WaitForExit();
        return (frames / seconds, cpu);
    }

    /// <summary>CPU seconds of this process and its children so far.</summary>
    public static double TreeCpuSeconds()
    {
        var self = Process.GetCurrentProcess();
        var total = self.TotalProcessorTime.TotalSeconds;
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The command name in parentheses may itself hold spaces or parentheses, so the
                // split starts after the last one. Field 0 is then the state, 1 the parent's id,
                // 11 and 12 the user and system ticks.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // Only direct children count, which includes a display server started by
                // StartDisplay; a child that has ended drops out of the sum.
                if (int.Parse(fields[1], CultureInfo.InvariantCulture) != self.Id) continue;
                // Ticks are taken as 100 a second: 250 user and 50 system ticks add 3 s.
                total += (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { }
        }
        return total;
    }

    public static World Window(int width, int height)
    {
        var world = new World(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new RaylibBackend(), Width = width, Height = height });
        DesktopServices.Install(world, DesktopPlatform.Plain);
        new SceneObject("camera") { Tag = "MainCamera" }.Add<Camera>().FarClip = 200;
        return world;
    }

    /// <summary>Steps the world at 60 Hz for the time; returns the mean and longest step work in milliseconds and the steps taken.</summary>
    public static (double Mean, double Longest, int Steps) Run(World world, double seconds, Action? each = null)
    {
        var clock = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var last = clock.Elapsed;
        double sum = 0, longest = 0;
        var steps = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var now = clock.Elapsed;
            // The world gets the real time since the previous step began, sleep included, so its
            // clock keeps pace with the wall clock even when steps run late.
            world.Step((float)(now - last).TotalSeconds);
            last = now;
            each?.Invoke();
            // Taken after the callback, so the callback's time counts as step work, while the
            // sleep below does not.
            var work = (clock.Elapsed - now).TotalMilliseconds;
            sum += work;
            longest = Math.Max(longest, work);
            steps++;
            // 4 ms of work leaves about 12.7 ms to sleep; work beyond 16.7 ms leaves none, and the
            // step rate falls below 60.
            var rest = frame - (clock.Elapsed - now);
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        return (sum / Math.Max(1, steps), longest, steps);
    }
}

/// <summary>The desktop picture of a 1920x1080 display on the desktop screen, against ffmpeg grabbing it alone.</summary>
public sealed class DesktopCaptureBenchmark : IBenchmark
{
    public string Name => "desktop-capture";
    public string Description => "1920x1080 display at 30 and 60 fps on the desktop screen vs ffmpeg x11grab alone (targets: >= 95% of its frames, CPU <= 1.3x, upload < 2 ms)";

    public void Run(string[] args)
    {
        using var window = BenchWindow.TryOpen(Name, 1280, 720);
        // Returns before the display server starts, so there is nothing to clean up.
        if (window == null) return;
        var (server, grabbed) = CaptureBench.StartDisplay(1920, 1080);
        try
        {
            using var world = CaptureBench.Window(1280, 720);
            var root = SceneObject.Instantiate(VirtualDesktopScreen.Template);
            var capture = root.GetInChildren<DesktopCapture>()!;
            string? display = null;
            // The lambda reads the local variable at each call, so changing display redirects the
            // capture without touching the process's real environment.
            capture.environment = k => k == "DISPLAY" ? display : null;
            foreach (var fps in new[] { 30, 60 })
            {
                string[] input = ["-f", "x11grab", "-framerate", fps.ToString(CultureInfo.InvariantCulture), "-i", grabbed];
                var (peerFps, peerCpu) = CaptureBench.FfmpegAlone(input, CaptureBench.Seconds);
                var (_, pipeCpu) = CaptureBench.FfmpegAlone(input, CaptureBench.Seconds, rawToPipe: true);

                // The same app with the screen shown but nothing captured, then capturing.
                display = null;
                root.SetActive(false);
                root.SetActive(true);
                CaptureBench.Run(world, 1);
                var idleCpu0 = CaptureBench.TreeCpuSeconds();
                var idle = CaptureBench.Run(world, 3);
                // CPU seconds per second of wall time, that is, a share of one core: 0.6 s used
                // over 3 s is 0.2.
                var idleCpu = (CaptureBench.TreeCpuSeconds() - idleCpu0) / 3;

                display = grabbed;
                capture.framesPerSecond = fps;
                // Switched off and on only after the display and rate are set, so that the capture
                // starts with both.
                root.SetActive(false);
                root.SetActive(true);
                CaptureBench.Run(world, 1);
                var shown0 = capture.FramesShown;
                var cpu0 = CaptureBench.TreeCpuSeconds();
                double uploads = 0;
                var seen = capture.FramesShown;
                var run = CaptureBench.Run(world, CaptureBench.Seconds, () =>
                {
                    // At 30 fps many steps show no new picture; the upload time is added only when
                    // the counter has moved, or one upload would be counted several times.
                    if (capture.FramesShown == seen) return;
                    seen = capture.FramesShown;
                    uploads += capture.LastUploadMs;
                });
                var frames = capture.FramesShown - shown0;
                var ourFps = frames / CaptureBench.Seconds;
                // 12 CPU seconds over 10 s make 1.2 cores; an idle share of 0.2 leaves 1.0,
                // printed as 100%.
                var ourCpu = (CaptureBench.TreeCpuSeconds() - cpu0) / CaptureBench.Seconds - idleCpu;
                Console.WriteLine($"{fps} fps: shown {ourFps:0.0}/s vs ffmpeg alone {peerFps:0.0}/s ({100 * ourFps / peerFps:0}%); " +
                    $"CPU above the idle app {100 * ourCpu:0}% of a core vs ffmpeg alone {100 * peerCpu / CaptureBench.Seconds:0}% (to -f null) and {100 * pipeCpu / CaptureBench.Seconds:0}% (raw frames to a pipe); " +
                    $"upload {uploads / Math.Max(1, frames):0.00} ms per picture; step {run.Mean:0.00} ms mean (idle {idle.Mean:0.00}), longest {run.Longest:0.0} ms; window {run.Steps / CaptureBench.Seconds:0.0} steps/s");
            }
        }
        finally
        {
            // Dispose only releases the handle and would leave the server running, so the kill
            // comes first, also when a run throws.
            server.Kill();
            server.Dispose();
        }
    }
}

/// <summary>A 1280x720 30 fps camera source through the webcam controller, and the motion detector's pass steps.</summary>
public sealed class CameraCaptureBenchmark : IBenchmark
{
    public string Name => "camera-capture";
    public string Description => "lavfi camera 1280x720 at 30 fps through the webcam vs ffmpeg alone (>= 95%); longest main-thread step of a detection pass (< 2 ms)";

    private sealed class OneCamera(CameraDevice device) : ICameraDevices
    {
        public IReadOnlyList<CameraDevice> List() => [device];
    }

    public void Run(string[] args)
    {
        using var window = BenchWindow.TryOpen(Name, 640, 360);
        if (window == null) return;
        // Without -re the test source would be produced as fast as the CPU allows, and the peer's
        // frame rate would say nothing about a 30 fps camera.
        string[] input = ["-re", "-f", "lavfi", "-i", "testsrc2=s=1280x720:r=30"];
        var (peerFps, _) = CaptureBench.FfmpegAlone(input, CaptureBench.Seconds);
        using var world = CaptureBench.Window(640, 360);
        // The one-camera list is in place before the webcam is instantiated, and its device name
        // is the one passed to SwitchOn.
        world.SetService<ICameraDevices>(new OneCamera(new CameraDevice("bench", new CaptureSource("bench", input))));
        var root = SceneObject.Instantiate(WebCam.Template);
        var controller = root.Get<WebCamController>()!;
        var detector = root.Get<MotionDetector>()!;
        // Switched on for the whole run, so that the longest step can include detection work.
        detector.Enabled = true;
        controller.SwitchOn(true, "bench");
        CaptureBench.Run(world, 2);
        var shown0 = controller.FramesShown;
        var run = CaptureBench.Run(world, CaptureBench.Seconds);
        var frames = controller.FramesShown - shown0;
        // The pass's heaviest steps, timed alone: one copy and one hash of a picture.
        var copy = new Texture2D(16, 16);
        var copies = new List<double>();
        var hashes = new List<double>();
        for (var i = 0; i < 21; i++)
        {
            // With no picture to read the lists stay short or empty, and the OrDefault calls below
            // then print 0 instead of throwing.
            if (!controller.TryGetPicture(out var frame)) break;
            var c = Stopwatch.StartNew();
            MotionDetector.CopyPicture(frame.Pixels, frame.Width, frame.Height, copy);
            copies.Add(c.Elapsed.TotalMilliseconds);
            c.Restart();
            _ = ImageHasher.AverageHash(copy, 0, 0, copy.Width, copy.Height);
            hashes.Add(c.Elapsed.TotalMilliseconds);
        }
        // The first copy also sizes the copy's pixels (as the detector's first pass does); the rest are the steady case.
        var copyMs = copies.Skip(1).Order().ElementAtOrDefault(copies.Count / 2);
        // Of 21 samples the first is skipped and 20 are sorted; index 21 / 2 = 10 takes the upper
        // of the two middle values.
        var hashMs = hashes.Skip(1).Order().ElementAtOrDefault(hashes.Count / 2);
        var firstCopyMs = copies.FirstOrDefault();
        controller.SwitchOn(false, "");
        Console.WriteLine($"ffmpeg alone {peerFps:0.0} frames/s; shown {frames / CaptureBench.Seconds:0.0}/s ({100 * frames / CaptureBench.Seconds / peerFps:0}%); " +
            $"longest step {run.Longest:0.0} ms (mean {run.Mean:0.00}); a pass's copy {copyMs:0.00} ms (the first {firstCopyMs:0.0} ms), hash {hashMs:0.00} ms (medians of 20)");
    }
}
