using Stage.Hosting;

namespace Stage.Core;

/// <summary>The current world's clock.</summary>
public static class Time
{
    private static Clock C => (World.Current ?? throw new InvalidOperationException("No world.")).Clock;

    /// <summary>Game time of the last frame (the fixed step inside fixed steps).</summary>
    public static float DeltaTime => C.inFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    /// <summary>Game time since start (scaled).</summary>
    public static float TimeSinceStart => (float)C.Time;
    public static float UnscaledTime => (float)C.UnscaledTime;
    /// <summary>Real time since start-up, unscaled.</summary>
    public static float RealTimeSinceStartup => (float)C.RealTimeSinceStartup;
    public static float FixedTime => (float)C.FixedTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = Math.Max(0.0001f, value); }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = Math.Max(0f, value); }
    public static float MaximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }
    public static int FrameCount => C.FrameCount;
}
