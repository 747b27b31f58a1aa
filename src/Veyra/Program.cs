using Stage.Hosting;
using Veyra.Core.Session;
using Veyra.Core.Startup;
using Veyra.Input;
using Veyra.Platform;
using Veyra.Platform.Desktop;
using Veyra.Ports.Files;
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
        bool offered = false;
        if (AppController.CleanArguments([options.Argument ?? ""])[0] is { Length: > 0 } argument)
        {
            // The desktop's single instance per data folder: the argument is offered to the instance that runs with
            // this folder before a window or a scene is made, so a hand-over costs only the start of this process.
            if (folderLock is null && lockProblem is null)
            {
                var result = DataFolderInstance.HandOver(options.DataPath, argument, TCPArgumentsClient.ConfirmTimeout);
                if (result.Port != 0)
                {
                    Console.WriteLine($"Argument handed over to the instance on port {result.Port}");
                    return 0;
                }
                if (result.Unconfirmed.Count > 0)
                    Console.WriteLine($"[Warning] The argument was not handed over: no confirmation from port {string.Join(", ", result.Unconfirmed)}; " +
                        "this instance opens it itself");
            }
            offered = true;
        }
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
                DesktopServices.Install(w, DesktopPlatform.FromCommandLine(options) with { ArgumentOffered = offered });
                // Held until the world ends; the hand-over listener names its port in it.
                if (folderLock is not null) w.SetService<IInstanceLock>(folderLock);
            },
        };
        try { return Desktop.Run(world, host); }
        finally { folderLock?.Dispose(); }
    }
}
