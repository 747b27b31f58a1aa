/*
 * Times two ways of loading images, the file cache's revalidation and the poster loader, against
 * command-line tools doing comparable work. Both benchmarks start a BenchServer on loopback, start
 * their loads, and step a World through FrameClock until the loads report that they are finished.
 * The server answers on thread-pool tasks while the world is stepped on the calling thread, so the
 * stepping does not hold up the answers. The tool, curl or ffmpeg, runs only after the loads of
 * its round, and the ratio of the two times is printed.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Sources;

namespace Bench.Sources;

/// <summary>A loopback HTTP server (keep-alive) for the source benchmarks: 304 to a conditional GET, else the body.</summary>
sealed class BenchServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly byte[] body;

    public BenchServer(byte[] body, string type)
    {
        this.body = body;
        // Port 0 makes the system pick a free port. The listener's prefix needs a concrete number,
        // so a probe socket finds one and lets it go before the listener binds to it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        // Each request gets a task of its own, so the loop is back to accepting while earlier
        // answers are still being written.
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                // Dispose closes the listener, which makes the pending call throw; the catch turns
                // that into a quiet end of the loop.
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                _ = Task.Run(() => Answer(context, type));
            }
        });
    }

    public int Port { get; }

    void Answer(HttpListenerContext context, string type)
    {
        try
        {
            var response = context.Response;
            // One fixed tag for every path, so whatever a client kept from this server matches
            // when it asks again.
            response.Headers["ETag"] = "\"v1\"";
            // An exact string comparison, quotes included; a missing header or any other value
            // gets the full body.
            if (context.Request.Headers["If-None-Match"] == "\"v1\"")
            {
                response.StatusCode = 304;
                response.Close();
                return;
            }
            response.ContentType = type;
            // Set before the first write, because the headers go out with it.
            response.ContentLength64 = body.Length;
            response.OutputStream.Write(body);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    public void Dispose() => listener.Close();
}

/// <summary>Frames of a world stepped at 60 Hz with the longest step's own work kept.</summary>
sealed class FrameClock(World world)
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Only grows during the life of the object; callers make a new FrameClock for each phase they
    /// want measured by itself.
    /// </summary>
    public double LongestMs { get; private set; }

    /// <summary>
    /// Tests the condition before the limit and before the first step, so a condition that already
    /// holds returns true without stepping. The limit is looked at only between steps, so one long
    /// step can run past it before false is returned.
    /// </summary>
    public bool StepUntil(Func<bool> done, double seconds = 60)
    {
        var end = clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (!done())
        {
            if (clock.Elapsed > end) return false;
            var start = clock.Elapsed;
            world.Step(1f / 60);
            var work = clock.Elapsed - start;
            LongestMs = Math.Max(LongestMs, work.TotalMilliseconds);
            // The work is measured before the pause, so sleeping never counts as a long step. A
            // step of 4 ms sleeps about 12.7 ms; one of 20 ms does not sleep, and the next starts
            // at once.
            var rest = TimeSpan.FromSeconds(1.0 / 60) - work;
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        return true;
    }
}

/// <summary>200 cached icons revalidated at once against 304 answers, against curl sending the same conditional GETs.</summary>
public sealed class IconRevalidateBenchmark : IBenchmark
{
    public string Name => "icon-revalidate";
    public string Description => "200 cached icons revalidated at once through the file cache (304s) vs curl --parallel; longest frame (targets: at most 2x curl, under 4 ms)";

    /// <summary>
    /// Adds nothing of its own; it gives the routines a component in the world to run on.
    /// </summary>
    sealed class Runner : Behaviour { }

    public void Run(string[] args)
    {
        using var server = new BenchServer(new Texture2D(16, 16).EncodeToPNG(), "image/png");
        string[] urls = [.. Enumerable.Range(0, 200).Select(i => $"http://127.0.0.1:{server.Port}/icon{i}.png")];
        using var world = new World(new WorldOptions { LogToConsole = false, LogFile = "" });
        var runner = new SceneObject("runner").Add<Runner>();
        // Fill the cache once.
        var fill = urls.Select(u => new FileCacher(u, false)).ToList();
        foreach (var f in fill) runner.StartRoutine(f);
        // Every file must be in before round 1, or that round would time first downloads instead
        // of revalidations.
        new FrameClock(world).StepUntil(() => fill.All(f => f.bDone));
        for (int round = 1; round <= 3; round++)
        {
            var frames = new FrameClock(world);
            // Started before the cachers are made, so building them counts too. The end is noticed
            // only between steps, which can add up to a tick of about 16.7 ms.
            var clock = Stopwatch.StartNew();
            var loads = urls.Select(u => new FileCacher(u, true)).ToList();
            foreach (var load in loads) runner.StartRoutine(load);
            bool done = frames.StepUntil(() => loads.All(l => l.bDone));
            double ours = clock.Elapsed.TotalMilliseconds;
            int fromCache = loads.Count(l => l.bLoadedFromCache);
            double curl = Curl(urls);
            Console.WriteLine(done
                ? $"round {round}: {ours:0} ms for 200 revalidations ({fromCache} kept from the cache), curl --parallel {curl:0} ms ({ours / curl:0.00}x); longest frame {frames.LongestMs:0.00} ms"
                : $"round {round}: not done within a minute");
        }
    }

    static double Curl(string[] urls)
    {
        string list = Path.GetTempFileName();
        // Three lines of curl configuration for each address. After both levels of escaping the
        // header reads If-None-Match: "v1", exactly what the server compares with, so curl gets
        // the 304 answers as well.
        File.WriteAllLines(list, urls.Select(u => $"url = \"{u}\"\noutput = \"/dev/null\"\nheader = \"If-None-Match: \\\"v1\\\"\""));
        // The time includes starting the curl process.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(new ProcessStartInfo("curl", $"--parallel --parallel-max 50 -s --no-progress-meter -K {list}") { UseShellExecute = false })!;
        p.WaitForExit();
        double ms = clock.Elapsed.TotalMilliseconds;
        File.Delete(list);
        return ms;
    }
}

/// <summary>A 3840x2160 JPEG poster arriving through the poster loader: longest frame and the decode time against ffmpeg's.</summary>
public sealed class Poster4KBenchmark : IBenchmark
{
    public string Name => "poster-4k";
    public string Description => "3840x2160 JPEG poster through PosterLoader: longest main-thread frame (target under 8 ms), decode time vs ffmpeg -f null (at most 1.5x)";

    public void Run(string[] args)
    {
        using var window = BenchWindow.TryOpen(Name, 640, 360);
        if (window == null) return;
        // The process id keeps runs at the same time from writing to one file.
        string path = Path.Combine(Path.GetTempPath(), $"veyra-poster-{Environment.ProcessId}.jpg");
        using (var p = Process.Start(new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -nostdin -y -f lavfi -i testsrc2=size=3840x2160 -frames:v 1 -q:v 2 \"{path}\"") { UseShellExecute = false })!)
            p.WaitForExit();
        var jpeg = File.ReadAllBytes(path);
        using var server = new BenchServer(jpeg, "image/jpeg");
        using var world = new World(new WorldOptions { LogToConsole = false, LogFile = "", Backend = new Stage.Rendering.RaylibBackend(), Width = 640, Height = 360 });
        var loader = new SceneObject("posters").Add<PosterLoader>();
        int delivered = 0;
        loader.OnPosterLoaded += _ => delivered++;
        for (int round = 1; round <= 3; round++)
        {
            var frames = new FrameClock(world);
            int before = delivered;
            // The server ignores the path and sends the same bytes, but a new name each round
            // means that no round asks for an address an earlier one loaded.
            loader.LoadPoster($"http://127.0.0.1:{server.Port}/poster{round}.jpg");
            frames.StepUntil(() => delivered > before);
            // The condition is never true, so this steps for the full 0.2 s, about 12 frames, and
            // LongestMs covers them too.
            frames.StepUntil(() => false, 0.2);   // the frames that draw it
            // A separate decode of the bytes in memory, after the stepping, so it does not touch
            // the longest frame.
            var decode = Stopwatch.StartNew();
            ImageCodec.TryDecode(jpeg, out _, out _, out _);
            double ours = decode.Elapsed.TotalMilliseconds;
            // This time covers starting the process and reading the file as well as decoding,
            // which matters when reading the ratio.
            var ff = Stopwatch.StartNew();
            using (var p = Process.Start(new ProcessStartInfo("ffmpeg", $"-hide_banner -loglevel error -nostdin -i \"{path}\" -f null -") { UseShellExecute = false })!)
                p.WaitForExit();
            double ffmpeg = ff.Elapsed.TotalMilliseconds;
            Console.WriteLine($"round {round}: {(loader.currentPoster is { } t ? $"{t.Width}x{t.Height}" : "no poster")}, longest frame {frames.LongestMs:0.00} ms; decode {ours:0} ms, ffmpeg {ffmpeg:0} ms ({ours / ffmpeg:0.00}x)");
        }
        File.Delete(path);
    }
}
