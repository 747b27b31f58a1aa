using System.Diagnostics;
using System.Globalization;
using TestSupport;
using TestSupport.Journeys;

namespace Bench.Engine;

/// <summary>
/// What the built program costs while nothing moves: the lobby, a still page and a paused video, each on a virtual
/// screen of its own, against an idle mpv window (and mpv paused on the same clip) in the same run. Each round starts
/// every case in turn, lets it settle and counts the CPU time of its whole process tree (the page engine included)
/// over the measured seconds. Needs Xvfb and mpv; the program built in Release (dotnet build src/Veyra -c Release).
/// </summary>
public sealed class IdleCpuBenchmark : IBenchmark
{
    public string Name => "idle-cpu";
    public string Description => "CPU of the idle lobby, a still page and a paused video against an idle mpv window [rounds] [seconds] [case]";

    private const int Width = 1280, Height = 720;
    // The program's start goes on after its first frame (the session's scene, the page engine): counted from then on.
    private static readonly TimeSpan settle = TimeSpan.FromSeconds(15);
    private const string Panel = "Player Panel Canvas/Content/";

    public void Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        if (!File.Exists(VeyraProcess.ProgramPath))
        {
            Console.WriteLine($"{Name}: skipped, build the program first (no {VeyraProcess.ProgramPath})");
            return;
        }
        using var site = new PageSite();
        var page = "dozadoz://type=site&url=" + Uri.EscapeDataString(site.Page("still", PageSite.Document("Still", "#2040a0", "<p>A page that does not move</p>")));
        var clip = Media.BenchMedia.Clip(1920, 1080, 30, 10, audio: true);
        var cases = new (string Name, Func<Task<double>> Measure)[]
        {
            ("idle lobby", () => Veyra([], null, seconds)),
            ("idle mpv window", () => Mpv(["--idle=yes", "--force-window=yes"], seconds)),
            ("still page", () => Veyra([page], ShowPage, seconds)),
            ("paused video", () => Veyra([clip], Pause, seconds)),
            ("mpv paused on the clip", () => Mpv(["--pause", "--keep-open=yes", clip], seconds)),
        };
        if (args.Length > 2) cases = cases.Where(c => c.Name.Contains(args[2], StringComparison.Ordinal)).ToArray();
        var figures = cases.ToDictionary(c => c.Name, _ => new List<double>());
        for (var round = 0; round < rounds; round++)
            foreach (var c in cases)
                figures[c.Name].Add(c.Measure().GetAwaiter().GetResult());
        Console.WriteLine($"median of {rounds} rounds of {seconds:0} s each, {Width}x{Height} under Xvfb, {Environment.ProcessorCount} cores; % of one core (process tree)");
        foreach (var c in cases)
        {
            var list = figures[c.Name];
            Console.WriteLine($"  {c.Name,-24} {Median(list),6:0.0} %   (rounds: {string.Join(", ", list.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))})");
        }
        Console.WriteLine("  target: the three idle cases at most 5 % of one core");
    }

    /// <summary>Starts the program with the arguments, brings it to the state, lets it settle and measures it.</summary>
    private static async Task<double> Veyra(string[] arguments, Func<VeyraProcess, Task>? reach, double seconds)
    {
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = arguments, Width = Width, Height = Height, Environment = Passed() });
        if (reach is not null)
        {
            try { await reach(app); }
            catch (Exception e) { Console.WriteLine($"  (could not reach the state: {e.Message.Split('\n')[0]})"); }
        }
        // The pointer rests away from the controls, as a user's hand does on an idle desk.
        app.MoveTo(5, 5);
        await Task.Delay(settle);
        var cpu = Cpu(app.ProcessId, seconds);
        if (Environment.GetEnvironmentVariable("STAGE_DEBUG_DRAWS") is { Length: > 0 })
            Console.WriteLine(string.Join('\n', app.Output.Split('\n').Where(l => l.Contains("DRAWDBG")).TakeLast(3)));
        return cpu;
    }

    // The engine's own diagnostics reach the program when set for the benchmark.
    private static Dictionary<string, string> Passed() =>
        new[] { "STAGE_DEBUG_DRAWS" }.Where(v => Environment.GetEnvironmentVariable(v) is { Length: > 0 })
            .ToDictionary(v => v, v => Environment.GetEnvironmentVariable(v)!);

    private static async Task ShowPage(VeyraProcess app)
    {
        await app.WaitForLogAsync("VRBrowserRenderer: OnWebpageInfoReceived");
        await app.WaitForShotAsync(s => s.Share(c => c.B > 140 && c.R < 80 && c.G < 100) > 0.2, "the page on its viewports");
    }

    private static async Task Pause(VeyraProcess app)
    {
        await app.WaitForLogAsync("FirstFrameReady");
        var mark = app.LogMark();
        var play = await app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Path.EndsWith(Panel + "Play", StringComparison.Ordinal));
        app.Click(play);
        await app.WaitForLogAsync("PlayPauseClick", mark);
    }

    private static async Task<double> Mpv(string[] arguments, double seconds)
    {
        using var display = await XDisplay.StartAsync(Width, Height);
        var psi = new ProcessStartInfo("mpv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--no-config", "--vo=gpu", $"--geometry={Width}x{Height}", "--no-terminal" }.Concat(arguments)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var mpv = Process.Start(psi) ?? throw new InvalidOperationException("mpv did not start");
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(5));
            return Cpu(mpv.Id, seconds);
        }
        finally
        {
            try { mpv.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            mpv.WaitForExit(10_000);
        }
    }

    /// <summary>The CPU time of the process and all its descendants over the seconds, in % of one core.</summary>
    private static double Cpu(int root, double seconds)
    {
        var before = TreeTicks(root);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var after = TreeTicks(root);
        var used = 0L;
        foreach (var (pid, ticks) in after) used += ticks - before.GetValueOrDefault(pid);
        return used / (double)TicksPerSecond / clock.Elapsed.TotalSeconds * 100;
    }

    private const int TicksPerSecond = 100;   // the kernel's USER_HZ on Linux

    /// <summary>User and system ticks of each process in the tree under the root.</summary>
    private static Dictionary<int, long> TreeTicks(int root)
    {
        var parents = new Dictionary<int, int>();
        var ticks = new Dictionary<int, long>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // After the name in brackets (which may hold spaces): state, ppid, ... utime is the 14th field, stime the 15th.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            parents[pid] = int.Parse(f[1], CultureInfo.InvariantCulture);
            ticks[pid] = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        }
        var tree = new Dictionary<int, long>();
        foreach (var (pid, t) in ticks)
            for (var p = pid; p > 1; p = parents.GetValueOrDefault(p))
                if (p == root) { tree[pid] = t; break; }
        return tree;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
