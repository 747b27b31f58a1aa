/*
 * Opens one very large JPEG in the theater three times and times each opening up to the frame that
 * draws it. Run starts the show, steps the theater until its event list holds a first frame or an
 * error, takes one more step for the drawing, and ends the show before the next round. Photo
 * supplies the picture, which ffmpeg makes once and the cache folder keeps.
 */
using System.Diagnostics;
using Bench.Media;
using Bench.Theater;
using Veyra.Playback.Facade;
using Veyra.Sources;

namespace Bench.Streams;

/// <summary>An 8000x8000 JPEG opened as a photo record in the theater: time to its first frame on the screen and the longest frame while it loads.</summary>
public sealed class PhotoOpenBenchmark : IBenchmark
{
    public string Name => "photo-open";
    public string Description => "8000x8000 JPEG through the theater's photo backend: open to first frame, longest main-thread frame while loading (target: none over 50 ms)";

    public void Run(string[] args)
    {
        using var window = BenchWindow.TryOpen(Name, 640, 360);
        if (window == null) return;
        string photo = Photo(8000, 8000);
        using var bench = new TheaterBench(640, 360);
        for (int round = 0; round < 3; round++)
        {
            // The list collects events across rounds; the last round's first-frame event would end
            // this wait after a single step.
            bench.Events.Clear();
            var video = VeyraVideo.CreateDefaut();
            video.sources = [new VideoSource { id = 0, title = "photo", url = photo, format = new Format { angle = "FLAT", framePacking = "NONE" } }];
            var record = new Veyra.Playback.Cinema.VideoInfo { nalvoVideo = video, isPhoto = true };
            var clock = Stopwatch.StartNew();
            double longest = 0;
            bench.Theater.StartShow(record);
            double shownAt = -1;
            while (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                var before = clock.Elapsed;
                bench.Step();
                // The step's own work, without the rest of the 60 Hz tick that Step sleeps.
                longest = Math.Max(longest, bench.LastStepWorkMs);
                // An error ends the wait as well, so a failed load is reported without running out
                // the 30 s.
                if (bench.Events.Any(e => e.Type == MultiPlayerEventType.FirstFrameReady || e.Type == MultiPlayerEventType.Error))
                {
                    bench.Step();                      // the frame in which it is drawn
                    longest = Math.Max(longest, bench.LastStepWorkMs);
                    // Taken after the extra step, so the time includes drawing the picture, not
                    // just having it ready.
                    shownAt = clock.Elapsed.TotalMilliseconds;
                    break;
                }
                _ = before;
            }
            bool failed = bench.Events.Any(e => e.Type == MultiPlayerEventType.Error);
            Console.WriteLine(failed ? "the photo failed" : $"round {round + 1}: first frame {shownAt:0} ms after the open, longest frame while loading {longest:0.0} ms");
            bench.Theater.EndShow();
        }
    }

    static string Photo(int width, int height)
    {
        string folder = BenchMedia.CacheFolder();
        string path = Path.Combine(folder, $"photo-{width}x{height}.jpg");
        if (File.Exists(path)) return path;
        // ffmpeg writes under a temporary name and the file is moved when it has exited, so a run
        // broken off midway leaves no partial picture under the cached name; -y overwrites such a
        // leftover.
        string temp = path + ".part.jpg";
        using var p = Process.Start(new ProcessStartInfo("ffmpeg",
            $"-hide_banner -loglevel error -nostdin -y -f lavfi -i testsrc2=size={width}x{height}:duration=1 -frames:v 1 -f image2 -c:v mjpeg \"{temp}\"") { UseShellExecute = false })!;
        p.WaitForExit();
        File.Move(temp, path);
        return path;
    }
}
