using System.Diagnostics;

namespace Bench.Session;

/// <summary>
/// What the user sees: the whole X screen ($DISPLAY) grabbed by ffmpeg about 30 times a second, shrunk to a
/// few pixels, each grab kept with the time it arrived and the share of it that is the marked clip's magenta.
/// </summary>
internal sealed class ScreenWatch : IDisposable
{
    const int W = 80, H = 45;
    readonly Process process;
    readonly Thread reader;
    readonly List<(DateTime Time, double Magenta)> grabs = [];

    ScreenWatch(Process process)
    {
        this.process = process;
        reader = new Thread(Read) { IsBackground = true, Name = "screen watch" };
        reader.Start();
    }

    /// <summary>Starts grabbing; null (with a message) without a display or ffmpeg.</summary>
    public static ScreenWatch? TryStart()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) { Console.WriteLine("no DISPLAY: run under xvfb-run -a"); return null; }
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-fflags", "nobuffer", "-f", "x11grab", "-framerate", "30", "-draw_mouse", "0", "-i", display,
                     "-vf", $"scale={W}:{H}:flags=area", "-f", "rawvideo", "-pix_fmt", "rgb24", "-flush_packets", "1", "-" })
            start.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            return new ScreenWatch(process);
        }
        catch (System.ComponentModel.Win32Exception) { Console.WriteLine("ffmpeg is not installed: no screen grabs"); return null; }
    }

    void Read()
    {
        var frame = new byte[W * H * 3];
        var stream = process.StandardOutput.BaseStream;
        while (true)
        {
            int got = 0;
            while (got < frame.Length)
            {
                int n = stream.Read(frame, got, frame.Length - got);
                if (n <= 0) return;
                got += n;
            }
            var time = DateTime.Now;
            int marked = 0;
            for (int i = 0; i < frame.Length; i += 3)
            {
                int r = frame[i], g = frame[i + 1], b = frame[i + 2];
                // Magenta at any brightness (the room fades in): red and blue alike, both well above green.
                if (r > 2 * g + 40 && b > 2 * g + 40 && Math.Abs(r - b) < 60) marked++;
            }
            lock (grabs) grabs.Add((time, marked / (double)(W * H)));
        }
    }

    /// <summary>The time of the first grab after the given time in which the magenta covers at least the share.</summary>
    public DateTime WaitForMarked(DateTime after, double share = 0.01, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            lock (grabs)
                foreach (var (time, magenta) in grabs)
                    if (time >= after && magenta >= share) return time;
            if (process.HasExited) throw new InvalidOperationException("the screen grab ended");
            Thread.Sleep(10);
        }
        throw new TimeoutException($"the marked clip did not show within {seconds} s");
    }

    /// <summary>Waits until a grab taken from now on shows none of the magenta (the peer's window has gone).</summary>
    public void WaitForClear(double seconds = 20)
    {
        var from = DateTime.Now;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            lock (grabs)
                if (grabs.Any(g => g.Time > from && g.Magenta < 0.001)) return;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"the screen still showed the marked clip after {seconds} s");
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(); process.WaitForExit(2000); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
