using Stage.Hosting;
using Veyra.Composition;
using Veyra.Input;
using Veyra.Platform;
using Veyra.Platform.Desktop;
using Veyra.Ports.Files;
using Veyra.Session.Startup;
using Veyra.Shell;

namespace Veyra;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"veyra: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        // The running instance of this data folder holds its lock; a run that gets the lock is that instance.
        var folderLock = SystemCalls.TryHoldLock(options.DataPath, out var lockProblem);
        if (lockProblem is not null)
            Console.WriteLine($"[Warning] The data folder's lock {SystemCalls.LockPathIn(options.DataPath)} cannot be had ({lockProblem}); " +
                "later runs of this folder cannot hand their arguments to this one");
        // Each file opened after another would otherwise keep its decoders' freed frame buffers resident.
        SystemCalls.KeepLargeBlocksReturnable();
        // The single instance per data folder: a launch whose folder another process holds hands its argument over.
        if (LaunchHandOver.TryHandOver(options.DataPath, LaunchHandOver.ArgumentOf(options.Argument), folderLock is null && lockProblem is null,
            Console.WriteLine, warning => Console.WriteLine("[Warning] " + warning)))
            return 0;
        var world = new WorldOptions
        {
            Title = "Veyra",
            ProductName = "Veyra",
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            // A headset's view is drawn every frame; the desktop view only when something in it changed.
            DrawEveryFrame = DesktopPlatform.FindHeadset(options.Headset) is { DeviceName.Length: > 0 },
            DataPath = options.DataPath,
            CachePath = LaunchOptions.CachePath,
            InputAxes = AppAxes.Create(),
            Scenes = [StartRoom.Definition, SessionScene.Definition, MainScene.Definition, .. RoomScenes.Definitions],
            StartScene = StartRoom.SceneName,
        };
        var host = new HostOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            LayoutPath = Environment.GetEnvironmentVariable("VEYRA_LAYOUT_FILE") is { Length: > 0 } layout ? layout : null,
            Started = w =>
            {
                DesktopServices.Install(w, DesktopPlatform.FromCommandLine(options, TCPArgumentsController.PortsFromEnvironment()));
                // Held until the world ends; the hand-over listener names its port in it.
                if (folderLock is not null) w.SetService<IInstanceLock>(folderLock);
            },
        };
        try { return Desktop.Run(world, host); }
        finally { folderLock?.Dispose(); }
    }
}
