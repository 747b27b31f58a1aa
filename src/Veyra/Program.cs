using Stage.Hosting;
using Veyra.Core.Session;
using Veyra.Core.Startup;
using Veyra.Input;
using Veyra.Platform;
using Veyra.Platform.Desktop;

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
        var world = new WorldOptions
        {
            Title = "Veyra",
            ProductName = "Veyra",
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            DataPath = options.DataPath,
            CachePath = LaunchOptions.CachePath,
            InputAxes = AppAxes.Create(),
            Scenes = [StartRoom.Definition, SessionScene.Definition, MainScene.Definition],
            StartScene = StartRoom.SceneName,
        };
        var host = new HostOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            Started = w => DesktopServices.Install(w, DesktopPlatform.FromCommandLine(options)),
        };
        return Desktop.Run(world, host);
    }
}
