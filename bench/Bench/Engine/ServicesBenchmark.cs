/*
 * Times writing and reading one JSON record in memory, then pulls the same range repeatedly
 * through HttpService from a small TCP server started in the same process. Run does the JSON half
 * itself and then blocks on RunDownload, so the two never compete for the processor. The server
 * task and the download loop share only the body size, the port and the cancellation source that
 * ends the server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Stage.Json;
using Stage.Net;
using WebRequest = Stage.Net.WebRequest;

namespace Bench.Engine;

/// <summary>The JSON mapper on a video-sized record, and one 8 MiB ranged part over loopback.</summary>
public sealed class ServicesBenchmark : IBenchmark
{
    public string Name => "services";
    public string Description => "JSON record round trips (a record with 8 nested sources), 8 MiB parts over loopback HTTP";

    public struct Format { public string framePacking, angle; public int hFov, vFov; public float yOffset, tilt; public bool isRotated; }
    public struct Source { public uint id; public string title, url, audioUrl; public int fps; public string size, bitrate, container, downloadUrl; public bool error; public Format format; public int width, height; public string codec, profile, profileLevel; public int playable; }
    public class Video { public uint id; public string title = ""; public List<Source>? sources; public Format format; public string url = "", homeUrl = "", poster = ""; public int durationSeconds, startTime; public bool controls, keepAlive; }

    public void Run(string[] args)
    {
        var video = new Video { id = 7, title = "A clip", url = "https://example.org/v/7", format = new Format { angle = "360", framePacking = "TB" }, sources = [] };
        // Titles run from 240 to 1920 in steps of 240. The format, audioUrl and downloadUrl of
        // each source are left unset, so the record also carries null strings and zeros.
        for (var i = 0; i < 8; i++)
            video.sources.Add(new Source { id = (uint)i, title = $"{240 * (i + 1)}", url = $"https://cdn.example.org/{i}.mp4", size = "123456789", bitrate = "4000000", container = "video/mp4", codec = "avc1", profile = "high", profileLevel = "4.1", width = 1920, height = 1080, fps = 30 });
        var json = JsonRecord.ToJson(video);
        for (var i = 0; i < 2000; i++) JsonRecord.FromJson<Video>(JsonRecord.ToJson(video));   // warm-up
        const int rounds = 20_000;
        var watch = Stopwatch.StartNew();
        // The last text written here is the input of the read loop below, so both figures concern
        // the same record.
        for (var i = 0; i < rounds; i++) json = JsonRecord.ToJson(video);
        var write = watch.Elapsed.TotalMicroseconds / rounds;
        watch.Restart();
        for (var i = 0; i < rounds; i++) JsonRecord.FromJson<Video>(json);
        var read = watch.Elapsed.TotalMicroseconds / rounds;
        Console.WriteLine($"json: {json.Length} characters; write {write:F1} µs, read {read:F1} µs per record");

        // Run is synchronous, so it waits here; GetResult rethrows a failed download as its own
        // exception, not wrapped in an AggregateException.
        RunDownload().GetAwaiter().GetResult();
    }

    static async Task RunDownload()
    {
        const int part = 8 << 20;
        var body = new byte[part];
        // Port 0 lets the system pick a free port, which can be read only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var serving = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Connections are served one after another, and each is disposed after one reply,
                // as its Connection: close header announces.
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                var stream = client.GetStream();
                var head = new byte[4096];
                _ = await stream.ReadAsync(head, stop.Token);
                // Content-Length must equal the length of body, here 8388608, with the range
                // ending at 8388607.
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 206 Partial Content\r\nContent-Length: {part}\r\nContent-Range: bytes 0-{part - 1}/{part}\r\nConnection: close\r\n\r\n"), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
        });
        using var http = new HttpService();
        const int parts = 20;
        var frames = 0;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < parts; i++)
        {
            var request = WebRequest.Get($"http://127.0.0.1:{port}/file");
            request.SetRequestHeader("Range", $"bytes=0-{part - 1}");
            var operation = http.Send(request);
            // Completion is polled as a frame loop would do it. The second check skips the pause
            // once the operation is done; the pauses are part of the measured time.
            while (!operation.IsDone)
            {
                http.DeliverCompleted();
                frames++;
                if (!operation.IsDone) await Task.Delay(1);
            }
            if (request.Bytes.Length != part) throw new InvalidOperationException($"part {i}: {request.Result} {request.Error}");
        }
        var seconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"http: {parts} parts of 8 MiB in {seconds:F2} s = {parts * 8 / seconds:F0} MiB/s over loopback ({frames} delivery checks)");
        stop.Cancel();
        listener.Stop();
        // Cancelling makes the pending accept throw, which is how the server loop normally ends.
        try { await serving; } catch (Exception) { }
    }
}
