/*
 * Holds one world's time values as plain fields without logic; the routine scheduler reads Time,
 * RealTimeSinceStartup and FrameCount to decide when a wait is over.
 */
namespace Stage.Hosting;

/// <summary>The time of one world, advanced by World.Step.</summary>
public sealed class Clock
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double Time;
    public double UnscaledTime;
    public double RealTimeSinceStartup;
    public double FixedTime;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public float MaximumDeltaTime = 1f / 3f;
    public int FrameCount;
    internal bool inFixedStep;
    internal double fixedAccumulator;
}
