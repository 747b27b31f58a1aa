/*
 * Times a direct media-info probe of one local file against the facade's call to open another, and
 * then how long the first frame takes to arrive. Run builds a world with a facade over a standard
 * player, and an event handler counts first frames. After each open, Run steps the world itself
 * until that count moves. Copy supplies a fresh file for each measurement, and Print reports the
 * three lists.
 */
using System.Diagnostics;
using Stage.Core;
using Stage.Hosting;
using Veyra.Composition;
using Veyra.Platform;
using Veyra.Playback.Facade;

namespace Bench.Media;

/// <summary>How long the main thread is held when the player facade opens a local file it has not seen before.</summary>
public sealed class FacadeOpenBenchmark : IBenchmark
{
    public string Name => "facade-open";
    public string Description => "main-thread time of opening a new local file through the facade, against classifying it inline";

    public void Run(string[] args)
    {
        const int rounds = 10;
        string clip = BenchMedia.Clip(1920, 1080, 60, 20, audio: true);
        string folder = Path.Combine(Path.GetTempPath(), "veyra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var world = new World(new WorldOptions { LogToConsole = false, LogFile = "" });
        DesktopServices.Install(world, DesktopPlatform.Plain);
        var standard = new SceneObject("standard").Add<DefaultVideoPlayer>();
        standard.Object.SetActive(false);
        var facade = new SceneObject("player").Add<MultiPlayer>();
        facade.standardPlayer = standard;
        int firstFrames = 0;
        facade.OnPlayerEvent += (type, _) => { if (type == MultiPlayerEventType.FirstFrameReady) firstFrames++; };
        var inline = new List<double>();
        var call = new List<double>();
        var toFirstFrame = new List<double>();
        try
        {
            for (int i = 0; i < rounds; i++)
            {
                // New files each round: the probe's answers are kept per file.
                string a = Copy(clip, folder, $"a{i}.mp4"), b = Copy(clip, folder, $"b{i}.mp4");
                var clock = Stopwatch.StartNew();
                MediaInfoHelper.GetMediaInfo(a);
                inline.Add(clock.Elapsed.TotalMilliseconds);

                // Read before the open, so a first frame reported during the call itself still
                // ends the wait below.
                int before = firstFrames;
                clock.Restart();
                facade.TryToOpenVideoFromFile(b, out _, autoPlay: false);
                // The clock runs on from here, so the first-frame figure includes this call: 2 ms
                // here and 48 ms of stepping are recorded as 50.
                call.Add(clock.Elapsed.TotalMilliseconds);
                while (firstFrames == before && clock.Elapsed < TimeSpan.FromSeconds(30))
                {
                    world.Step(1f / 60);
                    Thread.Sleep(1);
                }
                toFirstFrame.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        finally
        {
            // The engine gets up to 10 seconds to close before the folder is deleted, as it may
            // still hold a copy open.
            var engine = standard.player;
            engine?.Dispose();
            engine?.Closed.Wait(TimeSpan.FromSeconds(10));
            Directory.Delete(folder, recursive: true);
        }
        Print("classification inline (the old open)", inline);
        Print("facade open call on the main thread", call);
        Print("facade open -> first frame", toFirstFrame);
    }

    private static string Copy(string source, string folder, string name)
    {
        string path = Path.Combine(folder, name);
        File.Copy(source, path);
        return path;
    }

    private static void Print(string what, List<double> ms)
    {
        // Sorting in place puts the best first and the worst last. The list must not be empty; for
        // 10 runs the median shown is ms[5], the sixth smallest.
        ms.Sort();
        Console.WriteLine($"{what,-40} median {ms[ms.Count / 2],7:F2} ms, best {ms[0],7:F2}, worst {ms[^1],7:F2} ({ms.Count} runs)");
    }
}
