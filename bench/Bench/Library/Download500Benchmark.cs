/*
 * Times whole-file downloads by the download manager and by a curl process from one loopback
 * server, and prints each round and the two medians. Run builds the server, temporary folder,
 * world and manager once and shares them among the rounds, so each file is deleted before the next
 * transfer starts. Ours drives a download by stepping the world on the calling thread, while
 * CurlRound wraps Curl with a length check and the deletion. A wrong or failed transfer is
 * printed, but its time still enters the median.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Stage.Core;
using Stage.Hosting;
using TestSupport;
using Veyra.Library;
using Info = Veyra.Library.NewDownloadController.DownloadInfo;

namespace Bench.Library;

/// <summary>
/// 500 MiB made up in memory and served on 127.0.0.1: the download manager, in a world stepped at the app's
/// 72 frames a second, against `curl -o` fetching the same address into the same folder; rounds alternate which
/// goes first, and the medians are compared.
/// </summary>
public sealed class Download500Benchmark : IBenchmark
{
    /// <summary>
    /// About 13.9 ms, the least time from one step's start to the next.
    /// </summary>
    static readonly TimeSpan frameTime = TimeSpan.FromSeconds(1.0 / 72);

    public string Name => "download-500mib";
    public string Description => "500 MiB on loopback: the download manager at 72 frames a second vs curl -o, alternating rounds, medians (target ≥ 90 % of curl's rate). Args: [rounds] [MiB]";

    public void Run(string[] args)
    {
        // A missing or unreadable argument gives 5; a number is taken as it stands and must be at
        // least 1, since Median reads a middle element.
        int rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int r) ? r : 5;
        int mib = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int m) ? m : 500;
        // The shift turns MiB into bytes, 500 into 524,288,000; as an int it holds up to 2047 MiB.
        var content = new byte[mib << 20];
        new Random(500).NextBytes(content);
        string expected = Convert.ToHexString(SHA256.HashData(content));
        using var server = new RangedFileServer(content, "attachment; filename=\"bench.mp4\"");
        using var data = new TempFolder();
        // Disposal runs in reverse order, so the world goes before its data folder and the server.
        using var world = TestWorld.Create(new WorldOptions { LogFile = "", DataPath = data.Path });
        var manager = new SceneObject("Downloads").Add<NewDownloadController>();
        // A first small download and a first curl, so that neither pays for starting up in its first round.
        using (var warm = new RangedFileServer(new byte[3 * NewDownloadController.downloadBlockSize + 5], "attachment; filename=\"warm.mp4\""))
        {
            // Three full blocks and a tail of five bytes take the warm-up through a short last
            // block too.
            File.Delete(Ours(world, manager, warm.Url()).Path);
            Curl(warm.Url(), data.PathOf("warm.curl"));
            File.Delete(data.PathOf("warm.curl"));
        }

        List<double> ours = [], curls = [];
        for (int round = 1; round <= rounds; round++)
        {
            // With 5 rounds ours leads in 1, 3 and 5, and curl in 2 and 4.
            bool oursFirst = round % 2 == 1;
            double curl = 0;
            if (!oursFirst)
                curl = CurlRound(server.Url(), data.PathOf("curl.mp4"), content.Length);
            var (seconds, path) = Ours(world, manager, server.Url());
            // The first round's file is compared byte for byte with what was served; the others by length.
            bool whole = round == 1 ? Sha(path) == expected : new FileInfo(path).Length == content.Length;
            File.Delete(path);
            if (oursFirst)
                curl = CurlRound(server.Url(), data.PathOf("curl.mp4"), content.Length);
            if (!whole)
                Console.WriteLine($"round {round}: our file is not the served one");
            ours.Add(seconds);
            curls.Add(curl);
            Console.WriteLine($"round {round} ({(oursFirst ? "ours first" : "curl first")}): ours {seconds:F2} s ({mib / seconds:F0} MiB/s), curl {curl:F2} s ({mib / curl:F0} MiB/s)");
        }
        double oursMedian = Median(ours), curlMedian = Median(curls);
        // Rates are the inverse of times, so curl's time goes on top: curl 0.9 s against ours 1.0
        // s is 90 %.
        Console.WriteLine($"median of {rounds}: ours {oursMedian:F2} s ({mib / oursMedian:F0} MiB/s), curl -o {curlMedian:F2} s ({mib / curlMedian:F0} MiB/s): " +
                          $"{curlMedian / oursMedian * 100:F1} % of curl's rate (target ≥ 90 %)");
    }

    /// <summary>One download through the manager, the world stepped as the app steps it; seconds and the finished file.</summary>
    static (double Seconds, string Path) Ours(World world, NewDownloadController manager, string url)
    {
        manager.ClearAll();
        var clock = Stopwatch.StartNew();
        manager.DownloadFile(url);
        // Read right after the call, relying on the new entry being the last in the list.
        var info = manager.downloadsList[^1];
        var last = clock.Elapsed;
        // After 600 s the loop gives up with a status that is neither of the two, which the check
        // below also reports.
        while (info.CurrentStatus is not (Info.Status.Done or Info.Status.Failed) && clock.Elapsed.TotalSeconds < 600)
        {
            var start = clock.Elapsed;
            // The step is given the time since the previous step began, sleep included, so the
            // first gets almost zero.
            world.Step((float)(start - last).TotalSeconds);
            last = start;
            // A 4 ms step leaves about 9.9 ms to sleep; an overlong one leaves a negative rest,
            // which Thread.Sleep must not get.
            var rest = frameTime - (clock.Elapsed - start);
            if (rest > TimeSpan.Zero)
                Thread.Sleep(rest);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        if (info.CurrentStatus != Info.Status.Done)
            Console.WriteLine($"the download ended {info.CurrentStatus} ({info.Cause})");
        return (seconds, info.TargetPath);
    }

    static double CurlRound(string url, string path, long size)
    {
        double seconds = Curl(url, path);
        if (new FileInfo(path).Length != size)
            Console.WriteLine("curl's file is not the served one");
        File.Delete(path);
        return seconds;
    }

    /// <summary>`curl -o` of the address; seconds.</summary>
    static double Curl(string url, string path)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-s", "-o", path, url })
            start.ArgumentList.Add(arg);
        // Started before the process, so launching curl counts in its time.
        var clock = Stopwatch.StartNew();
        using var curl = Process.Start(start)!;
        curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        return clock.Elapsed.TotalSeconds;
    }

    static string Sha(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(file));
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        // Five values give the one at index 2; four give the mean of those at 1 and 2.
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
