using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bench.Media;

namespace Bench.Session;

/// <summary>Runs the built program (Release) with a data folder and hand-over ports of its own, and reads its log.</summary>
internal sealed class ProgramRun : IDisposable
{
    public static readonly string Dll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Veyra/bin/Release/net10.0/Veyra.dll"));
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "veyra-bench-" + Guid.NewGuid().ToString("N"));
    public readonly Process Process;
    public readonly DateTime Started;

    /// <summary>The repository's `./run`, the way a user starts the program (its build stamp skips the set-up and build).</summary>
    public static readonly string Script = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../run"));

    /// <summary>Starts the built program; through `./run` (the user's way) when asked, else `dotnet Veyra.dll` itself.</summary>
    public ProgramRun(string argument, int frames, string ports, bool throughScript = false)
    {
        var start = new ProcessStartInfo(throughScript ? Script : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (throughScript ? [] : new[] { Dll }).Concat(argument.Length > 0 ? [argument] : []).Concat(["--data-dir", DataDir, "--frames", frames.ToString(CultureInfo.InvariantCulture)])) start.ArgumentList.Add(a);
        start.Environment["VEYRA_HANDOVER_PORTS"] = ports;
        Started = DateTime.Now;
        Process = Process.Start(start)!;
        Process.OutputDataReceived += (_, _) => { };
        Process.ErrorDataReceived += (_, _) => { };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>The log's lines with their times (the log writes the local time of day).</summary>
    public List<(DateTime Time, string Text)> Lines()
    {
        var path = Path.Combine(DataDir, "log.txt");
        if (!File.Exists(path)) return [];
        string[] raw;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            raw = new StreamReader(stream).ReadToEnd().Split('\n');
        }
        catch (IOException) { return []; }
        var lines = new List<(DateTime, string)>();
        foreach (var line in raw)
            if (line.Length > 13 && TimeSpan.TryParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture, out var t))
                lines.Add((Started.Date + t, line[13..].TrimEnd('\r')));
        return lines;
    }

    /// <summary>The time of the first line containing the text after the given time; null while there is none.</summary>
    public DateTime? When(string text, DateTime? after = null) =>
        Lines().Where(l => l.Text.Contains(text, StringComparison.Ordinal) && (after == null || l.Time >= after)).Select(l => (DateTime?)l.Time).FirstOrDefault();

    public DateTime WaitFor(string text, DateTime? after = null, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (When(text, after) is { } t) return t;
            Thread.Sleep(10);
        }
        throw new TimeoutException($"no \"{text}\" in the log within {seconds} s");
    }

    /// <summary>Hands the text to the running program on the ports, as a second start would; false when it was not taken.</summary>
    public static bool HandOver(string text, string ports)
    {
        var (output, error) = (Console.Out, Console.Error);
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);
        try { return global::Veyra.Session.Startup.TCPArgumentsClient.TryToSendData(System.Text.Encoding.UTF8.GetBytes(text), int.Parse(ports, CultureInfo.InvariantCulture)); }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
        }
    }

    public static string FreePorts()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port.ToString(CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        if (!Process.WaitForExit(30_000)) Process.Kill();
        Process.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    public static bool Ready()
    {
        if (File.Exists(Dll)) return true;
        Console.WriteLine($"build the program first: dotnet build src/Veyra -c Release (no {Dll})");
        return false;
    }
}

/// <summary>
/// `./run clip.mp4` of a local 1080p file, the way a user starts it (the script, its build stamp, the Release
/// program): from the script's start to the clip's picture on the screen (read from screen grabs, not the log),
/// in its parts, against `mpv --frames=1` of the same file in the same rounds.
/// </summary>
public sealed class LaunchBenchmark : IBenchmark
{
    public string Name => "session-launch";
    public string Description => "./run clip.mp4 to the clip's picture on the screen, against mpv --frames=1 (needs a display, e.g. xvfb-run -a)";

    /// <summary>The waits the start gives: the start scene's pause before the update check and the session's 2 s before the main scene.</summary>
    const double StartSceneWait = 0.5, SessionWait = 2.0;

    public void Run(string[] args)
    {
        if (!ProgramRun.Ready()) return;
        using var screen = ScreenWatch.TryStart();
        if (screen == null) return;
        var clip = BenchMedia.MarkedClip(1920, 1080, 30, 10);
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        // A first `./run` builds when a source changed and leaves the stamp: the rounds are "built, nothing changed".
        BenchMedia.Run(ProgramRun.Script, "--help");
        var rows = new List<double[]>();
        var peer = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            screen.WaitForClear();
            using (var run = new ProgramRun(clip, 100_000, ProgramRun.FreePorts(), throughScript: true))
            {
                var decoded = run.WaitFor("FirstFrameReady");
                var seen = screen.WaitForMarked(run.Started);
                var lines = run.Lines();
                var engine = lines[0].Time;
                var check = run.WaitFor("Checking for updates...");
                var session = run.WaitFor("SC:StartAndroidSession");
                var started = run.WaitFor("EventToSend: StartSession");
                var routed = run.WaitFor("Try to parse argument");
                var opened = run.WaitFor("MultiPlayer: opening");
                double S(DateTime a, DateTime b) => (b - a).TotalSeconds;
                rows.Add([
                    S(run.Started, engine),                                    // script, runtime and engine start (to the first log line)
                    S(engine, check) - StartSceneWait,                         // start scene: hand-over check and its frames
                    S(check, session),                                         // update check and the session's scene
                    S(session, started) - SessionWait,                         // main scene load
                    S(started, routed),                                        // session start to the routing
                    S(routed, opened),                                         // routing to the player's open (import, sheet, room)
                    S(opened, decoded),                                        // player's open to the decoder's first frame
                    S(decoded, seen),                                          // decoder's first frame to the picture on the screen
                    S(run.Started, decoded),                                   // what the log alone says
                    S(run.Started, seen),                                      // total
                ]);
                run.Process.Kill(entireProcessTree: true);
            }
            var mpv = Stopwatch.StartNew();
            BenchMedia.Run("mpv", $"--no-config --really-quiet --frames=1 --ao=null \"{clip}\"");
            peer.Add(mpv.Elapsed.TotalSeconds);
            Console.WriteLine($"  round {i + 1}: picture on the screen after {rows[^1][^1]:0.000} s (the log's first frame at {rows[^1][^2]:0.000} s); mpv --frames=1 {peer[^1]:0.000} s");
        }
        string[] names = ["./run, runtime and engine start", "start scene (less its 0.5 s wait)", "update check + session scene", "main scene load (less the 2 s wait)",
            "session start to routing", "routing to the player's open", "player's open to the decoder's frame", "decoder's frame to the screen",
            "process start to the log's first frame", "total, ./run to the picture on screen"];
        Console.WriteLine($"{rounds} launches through ./run, median seconds:");
        for (int c = 0; c < names.Length; c++)
            Console.WriteLine($"  {names[c],-40} {BenchMedia.Median(rows.Select(r => r[c])):0.000}");
        var total = BenchMedia.Median(rows.Select(r => r[^1]));
        Console.WriteLine($"  {"the waits of the start",-40} {StartSceneWait + SessionWait:0.000}");
        Console.WriteLine($"  {"everything but the waits",-40} {total - StartSceneWait - SessionWait:0.000} (target at most 1.5); " +
                          $"mpv --frames=1 {BenchMedia.Median(peer):0.000}");
    }
}

/// <summary>A second `./run other.mp4` while Veyra plays: until the running window shows the new file's first frame.</summary>
public sealed class HandOverBenchmark : IBenchmark
{
    public string Name => "session-handover";
    public string Description => "a second run's file shown by the running window (needs a display, e.g. xvfb-run -a)";

    public void Run(string[] args)
    {
        if (!ProgramRun.Ready()) return;
        var first = BenchMedia.Clip(1920, 1080, 30, 30, audio: true);
        var other = BenchMedia.Clip(1280, 720, 30, 10, audio: true);
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var ports = ProgramRun.FreePorts();
        using var running = new ProgramRun(first, 60 * 60 * 3, ports);
        running.WaitFor("FirstFrameReady");
        var shown = new List<double>();
        var inWindow = new List<double>();
        var exits = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            var file = i % 2 == 0 ? other : first;
            var clock = Stopwatch.StartNew();
            var sent = DateTime.Now;
            using (var second = new ProgramRun(file, 600, ports))
            {
                second.Process.WaitForExit();
                exits.Add(clock.Elapsed.TotalSeconds);
            }
            var received = running.WaitFor("Args received", sent);
            var frame = running.WaitFor("FirstFrameReady", received);
            shown.Add((frame - sent).TotalSeconds);
            inWindow.Add((frame - received).TotalSeconds);
            Console.WriteLine($"  round {i + 1}: text taken after {(received - sent).TotalSeconds:0.000} s, new first frame after {shown[^1]:0.000} s " +
                $"({inWindow[^1]:0.000} s after the text arrived), second run exited after {exits[^1]:0.000} s");
            Thread.Sleep(1000);
        }
        Console.WriteLine($"median, second run started to the new first frame in the running window: {Median(shown):0.000} s (target under 0.5)");
        Console.WriteLine($"median, handed-over text arrived to the new first frame:            {Median(inWindow):0.000} s");
        Console.WriteLine($"median, second run's whole life (start, hand-over, confirmation, exit): {Median(exits):0.000} s");
        running.Process.Kill();
    }

    static double Median(List<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
