using System.Diagnostics;
using Stage.Hosting;

namespace TestSupport;

/// <summary>How tests make and step a world: headless unless the options say otherwise, and quiet on the console.</summary>
public static class TestWorld
{
    /// <summary>A world with the given options (defaults when null) that logs nothing to standard error.</summary>
    public static World Create(WorldOptions? options = null) => new((options ?? new WorldOptions()) with { LogToConsole = false });

    /// <summary>Steps frames until the condition holds or the real-time bound passes, while worker threads (sockets, HTTP) get real time to finish; whether it held.</summary>
    public static bool StepUntil(this World world, Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            world.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Steps frames for a stretch of real time (to show that something does not happen).</summary>
    public static void StepFor(this World world, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            world.Step();
            Thread.Sleep(2);
        }
    }
}
