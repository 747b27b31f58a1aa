using System.Diagnostics;
using Stage.Hosting;

namespace Veyra.Tests.Fixtures;

/// <summary>Steps a world while worker threads (socket readers, HTTP) get real time to finish.</summary>
public static class Frames
{
    /// <summary>Steps frames until the condition holds or the real-time bound passes; whether it held.</summary>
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
