using System.Diagnostics;
using System.Reflection;
using Stage.Core;

namespace Stage.Services;

/// <summary>Facts about the running application and the outside services it may call.</summary>
public sealed class AppInfo
{
    /// <summary>Describes the application; the build id defaults to the id of the entry assembly's build.</summary>
    public AppInfo(string persistentDataPath, string temporaryCachePath, string productName, string version, string? buildGuid = null)
    {
        PersistentDataPath = persistentDataPath;
        TemporaryCachePath = temporaryCachePath;
        ProductName = productName;
        Version = version;
        BuildGuid = buildGuid ?? (Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly).ManifestModule.ModuleVersionId.ToString("N");
    }

    /// <summary>The folder for data kept between runs.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The folder for data that may be thrown away.</summary>
    public string TemporaryCachePath { get; }

    /// <summary>The application's name.</summary>
    public string ProductName { get; }

    /// <summary>The application's version text.</summary>
    public string Version { get; }

    /// <summary>An id that changes with every build of the program.</summary>
    public string BuildGuid { get; }

    /// <summary>Starts the system's opener with one argument; replaced in tests.</summary>
    internal Action<string> Launcher { get; set; } = LaunchSystemOpener;

    /// <summary>
    /// Hands an outside address to the system's opener: only absolute http, https and mailto addresses,
    /// as one argument and never through a shell. False (and a warning) for anything else.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto") || url.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            // The address itself is not logged: it may carry a token.
            var what = uri is null ? "an address that is not absolute" : $"a \"{uri.Scheme}\" address";
            Log.Warning($"Not opening {what}: only http, https and mailto addresses are handed to the system");
            return false;
        }
        try
        {
            Launcher(uri.AbsoluteUri);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"The system could not open the address: {e.Message}");
            return false;
        }
    }

    static void LaunchSystemOpener(string address)
    {
        var start = new ProcessStartInfo(OperatingSystem.IsLinux() ? "xdg-open" : address) { UseShellExecute = !OperatingSystem.IsLinux() };
        if (OperatingSystem.IsLinux()) start.ArgumentList.Add(address);
        using var process = Process.Start(start);
    }
}
