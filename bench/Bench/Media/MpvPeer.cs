using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Bench.Media;

/// <summary>
/// The peer of the playback figures: the mpv program playing the same clip in a window of the same size on the same
/// display, driven and read through its IPC socket. Its CPU is counted over the same span as ours (from its first
/// picture to the end of the file), its lost pictures are the ones it says it dropped.
/// </summary>
internal static class MpvPeer
{
    /// <summary>The figures of one play.</summary>
    public readonly record struct Run(string VideoOutput, double PlayedSeconds, double CpuPercent, long Dropped);

    /// <summary>Plays the clip to its end with the GPU output (allowed on a software GL), else the X11 one; null when neither starts.</summary>
    public static Run? Play(string clip, int width, int height, int limitSeconds)
    {
        foreach (var output in new[] { "gpu", "x11" })
            if (PlayWith(output, clip, width, height, limitSeconds) is { } run) return run;
        return null;
    }

    private static Run? PlayWith(string output, string clip, int width, int height, int limitSeconds)
    {
        string socketPath = Path.Combine(Path.GetTempPath(), "veyra-bench-mpv-" + Guid.NewGuid().ToString("N") + ".sock");
        var start = new ProcessStartInfo("mpv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--no-config", $"--vo={output}", "--gpu-sw=yes", "--ao=null", $"--geometry={width}x{height}",
                     "--keep-open=yes", "--no-terminal", $"--input-ipc-server={socketPath}", clip })
            start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception) { return null; }
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var clock = Stopwatch.StartNew();
            while (!File.Exists(socketPath) && !process.HasExited && clock.Elapsed.TotalSeconds < 20) Thread.Sleep(20);
            if (process.HasExited || !File.Exists(socketPath)) return null;
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            using var ipc = new Ipc(socket);
            // Its first picture: the position moves; a window that could not be made ends the file with no video.
            while (Number(ipc.Get("time-pos")) is not > 0)
            {
                if (process.HasExited || clock.Elapsed.TotalSeconds > 20 || ipc.Get("vo-configured") is false && ipc.Get("eof-reached") is true) return null;
                Thread.Sleep(5);
            }
            if (ipc.Get("current-vo") is not string { Length: > 0 }) return null;
            long startTicks = CpuTicks(process.Id);
            var played = Stopwatch.StartNew();
            while (ipc.Get("eof-reached") is not true && played.Elapsed.TotalSeconds < limitSeconds) Thread.Sleep(10);
            long ticks = CpuTicks(process.Id) - startTicks;
            double seconds = played.Elapsed.TotalSeconds;
            long dropped = (ipc.Get("frame-drop-count") as long? ?? 0) + (ipc.Get("decoder-frame-drop-count") as long? ?? 0);
            return new Run(output, seconds, ticks / (double)TicksPerSecond / seconds * 100, dropped);
        }
        catch (Exception e) when (e is SocketException or IOException) { return null; }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
            process.Dispose();
            File.Delete(socketPath);
        }
    }

    private static double? Number(object? value) => value switch { double d => d, long l => l, _ => null };

    private const int TicksPerSecond = 100;   // the kernel's USER_HZ on Linux

    /// <summary>User and system CPU ticks of a process (all its threads).</summary>
    public static long CpuTicks(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
    }

    /// <summary>mpv's JSON IPC: one request at a time, the answer found by its id among the events mpv sends.</summary>
    private sealed class Ipc(Socket socket) : IDisposable
    {
        private readonly NetworkStream stream = new(socket);
        private StreamReader? reader;
        private int next;

        public object? Get(string property)
        {
            int id = ++next;
            stream.Write(Encoding.UTF8.GetBytes($"{{\"command\":[\"get_property\",\"{property}\"],\"request_id\":{id}}}\n"));
            reader ??= new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                using var answer = JsonDocument.Parse(line);
                if (!answer.RootElement.TryGetProperty("request_id", out var rid) || rid.GetInt32() != id) continue;
                if (!answer.RootElement.TryGetProperty("data", out var data)) return null;
                return data.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.String => data.GetString(),
                    JsonValueKind.Number when data.TryGetInt64(out long whole) => whole,
                    JsonValueKind.Number => data.GetDouble(),
                    _ => null,
                };
            }
            throw new IOException("mpv closed its IPC socket");
        }

        public void Dispose()
        {
            reader?.Dispose();
            stream.Dispose();
        }
    }
}
