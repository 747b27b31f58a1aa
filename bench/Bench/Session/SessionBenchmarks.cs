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

    public ProgramRun(string argument, int frames, string ports)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Dll, argument, "--data-dir", DataDir, "--frames", frames.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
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

/// <summary>`./run --frames N clip.mp4` of a local 1080p file: process start to the first video frame, in its parts.</summary>
public sealed class LaunchBenchmark : IBenchmark
{
    public string Name => "session-launch";
    public string Description => "launch to the first video frame of a local 1080p file (needs a display, e.g. xvfb-run -a)";

    /// <summary>The waits the start gives: the start scene's pause before the update check and the session's 2 s before the main scene.</summary>
    const double StartSceneWait = 0.5, SessionWait = 2.0;

    public void Run(string[] args)
    {
        if (!ProgramRun.Ready()) return;
        var clip = BenchMedia.Clip(1920, 1080, 30, 10, audio: true);
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var rows = new List<double[]>();
        for (int i = 0; i < rounds; i++)
        {
            using var run = new ProgramRun(clip, 600, ProgramRun.FreePorts());
            var first = run.WaitFor("FirstFrameReady");
            var lines = run.Lines();
            var engine = lines[0].Time;
            var check = run.WaitFor("Checking for updates...");
            var session = run.WaitFor("SC:StartAndroidSession");
            var started = run.WaitFor("EventToSend: StartSession");
            var routed = run.WaitFor("Try to parse argument");
            double S(DateTime a, DateTime b) => (b - a).TotalSeconds;
            rows.Add([
                S(run.Started, engine),                                    // process and engine start (to the first log line)
                S(engine, check) - StartSceneWait,                         // start scene: hand-over check and its frames
                S(check, session),                                         // update check and the session's scene
                S(session, started) - SessionWait,                         // main scene load
                S(started, routed),                                        // session start to the routing
                S(routed, first),                                          // open to the first frame
                S(run.Started, first),                                     // total
            ]);
        }
        string[] names = ["process + engine start", "start scene (less its 0.5 s wait)", "update check + session scene", "main scene load (less the 2 s wait)",
            "session start to routing", "open to first frame", "total, process start to first frame"];
        Console.WriteLine($"{rounds} launches, median seconds:");
        for (int c = 0; c < names.Length; c++)
            Console.WriteLine($"  {names[c],-40} {Median(rows.Select(r => r[c])):0.000}");
        var total = Median(rows.Select(r => r[^1]));
        Console.WriteLine($"  {"the waits of the start",-40} {StartSceneWait + SessionWait:0.000}");
        Console.WriteLine($"  {"everything but the waits",-40} {total - StartSceneWait - SessionWait:0.000} (target under 1.5)");
    }

    static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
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
