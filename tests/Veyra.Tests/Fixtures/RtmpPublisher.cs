using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Veyra.Tests.Fixtures;

/// <summary>
/// A live stream on 127.0.0.1: ffmpeg publishes a test pattern with a tone in real time as an RTMP server
/// (<c>-listen 1</c>) that one player may connect to. Started and stopped by its test, by process id.
/// </summary>
internal sealed class RtmpPublisher : IDisposable
{
    readonly Process process;

    /// <summary>Starts publishing; the pattern's frame number shows in the top band as in the clip fixtures.</summary>
    /// <param name="seconds">how long the stream lasts before it ends cleanly; 0 for as long as the test runs</param>
    /// <param name="size">the picture size, "WxH"</param>
    public RtmpPublisher(double seconds = 0, string size = "320x180", string extraVideoFilter = "")
    {
        Port = FreePort();
        Url = $"rtmp://127.0.0.1:{Port}/live/test";
        string duration = seconds > 0 ? $":duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : "";
        string filter = extraVideoFilter.Length > 0 ? $"-vf {extraVideoFilter} " : "";
        var start = new ProcessStartInfo("ffmpeg",
            "-hide_banner -loglevel error -nostdin -re " +
            $"-f lavfi -i testsrc2=size={size}:rate=30{duration} -f lavfi -i sine=frequency=440:sample_rate=48000{duration} " +
            filter + "-c:v libx264 -preset ultrafast -tune zerolatency -g 30 -pix_fmt yuv420p -c:a aac -b:a 64k -shortest " +
            $"-f flv -listen 1 {Url}")
        {
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        process.BeginErrorReadLine();
        WaitListening();
    }

    readonly List<string> errors = [];

    public int Port { get; }
    public string Url { get; }

    /// <summary>What ffmpeg wrote on its error stream.</summary>
    public string Errors { get { lock (errors) return string.Join(" | ", errors); } }

    void WaitListening()
    {
        // ffmpeg starts listening once its inputs are open; a probe connection would take the one client slot,
        // so the listener is looked for in the kernel's table instead.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
        {
            if (Listening(Port)) return;
            Thread.Sleep(20);
        }
        throw new InvalidOperationException("the RTMP publisher never listened: " + Errors);
    }

    internal static bool Listening(int port)
    {
        string hex = $":{port:X4} ";
        foreach (string line in File.ReadLines("/proc/net/tcp").Skip(1))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 3 && parts[1].EndsWith(hex.Trim(), StringComparison.Ordinal) && parts[3] == "0A") return true;
        }
        return false;
    }

    /// <summary>A port no one listens on now.</summary>
    internal static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(); }
        catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        process.Dispose();
    }
}

/// <summary>A TCP listener on 127.0.0.1 that accepts connections and never says a word.</summary>
internal sealed class SilentListener : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly List<TcpClient> accepted = [];

    public SilentListener()
    {
        listener.Start();
        _ = AcceptAll();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    async Task AcceptAll()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync();
                lock (accepted) accepted.Add(client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>Connections taken so far.</summary>
    public int Accepted { get { lock (accepted) return accepted.Count; } }

    public void Dispose()
    {
        listener.Dispose();
        lock (accepted) foreach (var c in accepted) c.Dispose();
    }
}
