using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Bench.Media;
using Veyra.Session.Startup;

namespace Bench.Session;

/// <summary>
/// Fifty 1080p files handed over one after another to one running Veyra: its resident memory after 5, 20 and 50 of
/// them (and at 10, 30 and 40, to see whether it levels off), against mpv playing the same files one after another in the same run.
/// </summary>
public sealed class HandOverMemoryBenchmark : IBenchmark
{
    public string Name => "session-handover-memory";
    public string Description => "resident memory after 5, 20 and 50 1080p files handed over, against mpv (needs a display, e.g. xvfb-run -a)";

    static readonly int[] marks = [5, 10, 20, 30, 40, 50];

    /// <summary>Seconds each file plays before the next is handed over.</summary>
    const double PlaySeconds = 2;

    public void Run(string[] args)
    {
        if (!ProgramRun.Ready()) return;
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : marks[^1];
        string first = BenchMedia.Clip(1920, 1080, 30, 6, audio: true);
        var files = Enumerable.Range(0, count).Select(i => Copy(first, i)).ToArray();

        var veyra = Veyra(files);
        var mpv = Mpv(files);
        Console.WriteLine($"{count} files of 1920x1080, 6 s each, {PlaySeconds:0} s of each played; resident memory in MB:");
        Console.WriteLine($"  {"after files",-12} {"Veyra",8} {"mpv",8}");
        foreach (var (mark, index) in new[] { 1 }.Concat(marks.Where(m => m <= count)).Select((m, i) => (m, i)))
            Console.WriteLine($"  {mark,-12} {veyra[index],8:0} {(index < mpv.Count ? mpv[index].ToString("0", CultureInfo.InvariantCulture) : "-"),8}");
        if (veyra.Count > 2)
            Console.WriteLine($"  growth from file {marks[0]} to file {Math.Min(count, marks[^1])}: Veyra {veyra[^1] - veyra[1]:0} MB, mpv {(mpv.Count > 2 ? (mpv[^1] - mpv[1]).ToString("0", CultureInfo.InvariantCulture) : "-")} MB (target: Veyra within 20)");
        if (mpv.Count == veyra.Count && veyra.Count > 0)
            Console.WriteLine($"  Veyra/mpv at the last file: {veyra[^1] / mpv[^1]:0.00} (target at most 1.5)");
    }

    static string Copy(string clip, int i)
    {
        string path = Path.Combine(Path.GetDirectoryName(clip)!, $"handover-1080-{i:00}.mp4");
        if (!File.Exists(path)) File.Copy(clip, path);
        return path;
    }

    /// <summary>The resident sizes: at the first file's first frame, then at each mark.</summary>
    static List<double> Veyra(string[] files)
    {
        var sizes = new List<double>();
        string ports = ProgramRun.FreePorts();
        using var run = new ProgramRun(files[0], 60 * 60 * 60, ports);
        var shown = run.WaitFor("FirstFrameReady", seconds: 120);
        Thread.Sleep(TimeSpan.FromSeconds(PlaySeconds));
        sizes.Add(ResidentMb(run.Process.Id));
        Keep(run.Process.Id, 1);
        int port = int.Parse(ports, CultureInfo.InvariantCulture);
        for (int i = 1; i < files.Length; i++)
        {
            var sent = DateTime.Now;
            if (!Quietly(() => TCPArgumentsClient.TryToSendData(Encoding.UTF8.GetBytes(files[i]), port)))
                throw new InvalidOperationException("the running Veyra did not take file " + i);
            try { shown = run.WaitFor("FirstFrameReady", sent.AddMilliseconds(-5), seconds: 60); }
            catch (TimeoutException)
            {
                Console.WriteLine($"file {i + 1} did not show; the log's end:");
                foreach (var (_, text) in run.Lines().TakeLast(25)) Console.WriteLine("    " + text);
                throw;
            }
            Thread.Sleep(TimeSpan.FromSeconds(PlaySeconds));
            if (marks.Contains(i + 1))
            {
                sizes.Add(ResidentMb(run.Process.Id));
                Keep(run.Process.Id, i + 1);
            }
        }
        run.Process.Kill();
        return sizes;
    }

    /// <summary>mpv with a window on the same display, each file loaded through its IPC socket; the same marks.</summary>
    static List<double> Mpv(string[] files)
    {
        var sizes = new List<double>();
        string socketPath = Path.Combine(Path.GetTempPath(), "veyra-bench-mpv-" + Guid.NewGuid().ToString("N") + ".sock");
        var start = new ProcessStartInfo("mpv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--idle=yes", "--force-window=yes", "--ao=null", "--keep-open=yes", "--no-config", $"--input-ipc-server={socketPath}" })
            start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception) { Console.WriteLine("  (mpv is not installed: no comparison)"); return sizes; }
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            while (!File.Exists(socketPath) && clock.Elapsed.TotalSeconds < 20) Thread.Sleep(20);
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            using var stream = new NetworkStream(socket);
            using var reader = new StreamReader(stream);
            for (int i = 0; i < files.Length; i++)
            {
                var command = "{\"command\":[\"loadfile\"," + System.Text.Json.JsonSerializer.Serialize(files[i]) + "]}\n";
                stream.Write(Encoding.UTF8.GetBytes(command));
                // The first picture of the new file: mpv's "playback-restart" event.
                while (reader.ReadLine() is { } line && !line.Contains("\"playback-restart\"", StringComparison.Ordinal)) { }
                Thread.Sleep(TimeSpan.FromSeconds(PlaySeconds));
                if (i == 0 || marks.Contains(i + 1))
                    sizes.Add(ResidentMb(process.Id));
            }
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.Dispose();
            File.Delete(socketPath);
        }
        return sizes;
    }

    // The hand-over client writes its steps to the console; the figures are what this run prints.
    static bool Quietly(Func<bool> send)
    {
        var (output, error) = (Console.Out, Console.Error);
        Console.SetOut(TextWriter.Null);
        Console.SetError(TextWriter.Null);
        try { return send(); }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
        }
    }

    /// <summary>With BENCH_MEMORY_DUMPS set to a folder: the process's memory map at the mark, to see which mappings grow.</summary>
    static void Keep(int pid, int mark)
    {
        if (Environment.GetEnvironmentVariable("BENCH_MEMORY_DUMPS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        File.Copy($"/proc/{pid}/smaps", Path.Combine(folder, $"smaps-{mark:00}"), overwrite: true);
        // A heap dump (which collects first): what of the managed heap is alive, and the resident size after it.
        string tool = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".dotnet", "tools", "dotnet-gcdump");
        if (!File.Exists(tool)) return;
        double before = ResidentMb(pid);
        BenchMedia.Run(tool, $"collect -p {pid} -o {Path.Combine(folder, $"heap-{mark:00}.gcdump")}");
        File.WriteAllText(Path.Combine(folder, $"rss-{mark:00}.txt"), $"{before:0} MB before the heap dump, {ResidentMb(pid):0} MB after it\n");
    }

    static double ResidentMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }
}
