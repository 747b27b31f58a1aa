using Stage.Hosting;

namespace Stage.Tests;

/// <summary>The test assembly doubles as a small windowed program, so tests can run the desktop host in a child process.</summary>
public static class Program
{
    /// <summary>"--window FRAMES" runs an empty world in a window for that many frames and returns the host's exit code.</summary>
    public static int Main(string[] args) =>
        args is ["--window", var frames]
            ? Desktop.Run(new WorldOptions { Width = 160, Height = 120, Title = "Stage host test" }, new HostOptions { Frames = int.Parse(frames) })
            : 0;
}
