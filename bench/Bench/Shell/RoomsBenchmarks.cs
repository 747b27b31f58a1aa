/*
 * Times the rooms of a windowed world in two ways: the cost of switching theme in the lit lobby,
 * and the lobby's frame time against the start room's. Both drive a RoomsBench, whose Step returns
 * a frame's own work without the sleep, and both must get OpenLobby to succeed before measuring
 * the lobby. Each compares against frames from the same run, so the printed ratio depends less on
 * the machine's speed.
 */
using Bench.Media;
using Veyra.Shell;

namespace Bench.Shell;

/// <summary>A theme switch in the window: the longest frame until the new room shows, and the time to its root.</summary>
public sealed class ThemeSwitchBenchmark : IBenchmark
{
    public string Name => "theme-switch";
    public string Description => "theme switch in front of the lit lobby at 1280x720: longest frame from the request to the new room shown against an idle run's median (target <= 3x), time to the room root (target <= 1.3 s)";

    public void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 4;
        using var window = BenchWindow.TryOpen(Name, 1280, 720);
        if (window == null) return;
        using var bench = new RoomsBench(1280, 720);
        // The theme controller has to exist before the lobby is opened; each wait gives up after
        // its time limit.
        if (!bench.StepUntil(() => RoomsBench.Themes != null) || !bench.OpenLobby())
        {
            Console.WriteLine("theme-switch: the lobby's room never showed");
            return;
        }
        // The names alternate, so each round after the first asks for a different theme from the
        // one before.
        var themes = new[] { "light_blue", "dark_yellow" };
        var longest = new List<double>();
        var idle = new List<double>();
        var toRoot = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            bench.Run(0.5);
            var theme = themes[i % 2];
            var room = theme == "light_blue" ? RoomScenes.LightRoom : RoomScenes.DarkRoom;
            var start = bench.Clock.Elapsed;
            RoomsBench.Themes.LoadThemeByName(theme);
            var frames = new List<double>();
            // Stays at -1 if no room of that name turns up before the loop ends.
            double shownAt = -1;
            // Ends when the view has taken the new room as its root, or after 10 s, in which case
            // about 10 s is recorded as the time to the root.
            while (bench.View!.roomRoot?.Object.Name != room && (bench.Clock.Elapsed - start).TotalSeconds < 10)
            {
                frames.Add(bench.Step());
                // A room can be found in the scene before the view adopts it, hence two times. The
                // search runs outside Step, so it does not lengthen the recorded frame.
                if (shownAt < 0 && Stage.Core.Scenes.FindAll<RoomRoot>(true).Any(x => x.Object.Name == room)) shownAt = (bench.Clock.Elapsed - start).TotalSeconds;
            }
            toRoot.Add((bench.Clock.Elapsed - start).TotalSeconds);
            // The same number of frames again, idle, for the comparison.
            var quiet = bench.Run(frames.Count / 60.0);
            // The worst frame of the switch is set against the middle frame of the idle run: 30 ms
            // against 12 ms gives 2.50x.
            longest.Add(frames.Max());
            idle.Add(BenchMedia.Median(quiet));
            Console.WriteLine($"round {i + 1} ({theme}): {frames.Count} frames, room shown after {shownAt:F2} s, root after {toRoot[^1]:F2} s, " +
                              $"longest frame {frames.Max():F2} ms, idle median {idle[^1]:F2} ms");
        }
        double worst = longest.Max(), median = BenchMedia.Median(idle);
        Console.WriteLine($"longest frame {worst:F2} ms against the idle median {median:F2} ms: {worst / median:F2}x (target <= 3x); " +
                          $"time to the root {toRoot.Min():F2} to {toRoot.Max():F2} s (target 1 s + at most 0.3 s)");
    }
}

/// <summary>The lit lobby's frame time against the start room's, in one run.</summary>
public sealed class LitLobbyBenchmark : IBenchmark
{
    public string Name => "lit-lobby";
    public string Description => "frame time of the lit lobby (room, lights, lobby screen and tabs) against the start room's at 1280x720, same run (target <= 1.3x)";

    public void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], out double s) ? s : 6;
        using var window = BenchWindow.TryOpen(Name, 1280, 720);
        if (window == null) return;
        using var bench = new RoomsBench(1280, 720);
        // Lets the start room settle; these frames are thrown away, as are those of the run after
        // the lobby opens.
        bench.Run(1.5);
        var start = bench.Run(seconds);
        if (!bench.OpenLobby())
        {
            Console.WriteLine("lit-lobby: the lobby's room never showed");
            return;
        }
        bench.Run(1);
        var lobby = bench.Run(seconds);
        // The ratio uses medians, which a few slow frames hardly move; the means are printed
        // beside them and do show such frames.
        double a = BenchMedia.Median(start), b = BenchMedia.Median(lobby);
        Console.WriteLine($"start room: median {a:F2} ms, mean {start.Average():F2} ms ({start.Count} frames)");
        Console.WriteLine($"lit lobby:  median {b:F2} ms, mean {lobby.Average():F2} ms ({lobby.Count} frames)");
        Console.WriteLine($"the lit lobby takes {b / a:F2}x the start room's median frame (target <= 1.3x)");
    }
}
