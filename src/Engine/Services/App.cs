using Stage.Hosting;

namespace Stage.Services;

/// <summary>How the machine's battery is doing.</summary>
public enum BatteryStatus { Unknown, Charging, Discharging, NotCharging, Full }

/// <summary>The running application: its folders, name and version, quitting and opening outside addresses.</summary>
public static class App
{
    static World World => Hosting.World.Current ?? throw new InvalidOperationException("No world is running on this thread");

    /// <summary>The folder for data kept between runs.</summary>
    public static string PersistentDataPath => World.AppInfo.PersistentDataPath;
    /// <summary>The folder for data that may be thrown away.</summary>
    public static string TemporaryCachePath => World.AppInfo.TemporaryCachePath;
    /// <summary>The application's name.</summary>
    public static string ProductName => World.AppInfo.ProductName;
    /// <summary>The application's version text.</summary>
    public static string Version => World.AppInfo.Version;
    /// <summary>An id that changes with every build.</summary>
    public static string BuildGuid => World.AppInfo.BuildGuid;
    /// <summary>Whether the window has the input focus.</summary>
    public static bool IsFocused => World.IsFocused;

    /// <summary>Asks the world to quit after the current frame.</summary>
    public static void Quit() => World.RequestQuit();

    /// <summary>Opens an http, https or mailto address with the system's opener; anything else is refused with a warning.</summary>
    public static void OpenUrl(string url) => World.AppInfo.OpenUrl(url);

    /// <summary>Battery charge 0..1; -1 when there is no battery or it cannot be read.</summary>
    public static float BatteryLevel => Battery.Read(World.Options.PowerSupplyPath).Level;

    /// <summary>Whether the battery is charging, discharging or full; Unknown without a battery.</summary>
    public static BatteryStatus BatteryStatus => Battery.Read(World.Options.PowerSupplyPath).Status;
}
