using Stage.Hosting;

namespace Veyra.Tests.Core.Util;

/// <summary>Frame stepping for work that runs on other threads in real time (watchers, requests).</summary>
public static class Stepping
{
    /// <summary>Steps frames, with short real pauses, until the condition holds; fails after 20 s.</summary>
    public static void StepUntil(this World world, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting");
            world.Step();
            Thread.Sleep(2);
        }
        world.Step();
    }
}
