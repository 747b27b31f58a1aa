using Stage.Core;
using Stage.Hosting;

namespace Stage.Tests;

/// <summary>The test assembly doubles as a small windowed program, so tests can run the desktop host in a child process.</summary>
public static class Program
{
    /// <summary>
    /// "--window FRAMES" runs an empty world in a window for that many frames and returns the host's exit code;
    /// "--until-quit FOLDER" runs one with its data in the folder until it is asked to quit, and says "running" once it runs.
    /// </summary>
    public static int Main(string[] args) => args switch
    {
        ["--window", var frames] =>
            Desktop.Run(new WorldOptions { Width = 160, Height = 120, Title = "Stage host test" }, new HostOptions { Frames = int.Parse(frames) }),
        ["--until-quit", var folder] => Desktop.Run(
            new WorldOptions { Width = 160, Height = 120, Title = "Stage host test", DataPath = folder, CachePath = Path.Combine(folder, "cache") },
            new HostOptions
            {
                Started = _ =>
                {
                    new SceneObject("witness").Add<QuitWitness>();
                    Console.WriteLine("running");
                },
            }),
        _ => 0,
    };

    private sealed class QuitWitness : Behaviour
    {
        protected override void OnApplicationQuit() => Log.Info("The quit callbacks ran");
    }
}
