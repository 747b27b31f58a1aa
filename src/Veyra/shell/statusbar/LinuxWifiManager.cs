using System.Globalization;
using Stage.Core;
using Veyra.Shell.StatusBar;

namespace Veyra.Shell.StatusBar;

/// <summary>
/// The Wi-Fi signal from the kernel's wireless table (net/wireless under the proc folder): the strongest
/// interface's level. A level in dBm maps to 0..3 the way the headset platform maps its signal: at most
/// -100 dBm is 0, at least -55 is 3, linear between. A driver that reports a positive quality of 0 to 100
/// instead is read by quarters.
/// </summary>
public sealed class LinuxWifiManager(string procRoot = "/proc") : IWifiManager
{
    const float MinRssi = -100, MaxRssi = -55;

    public int NumLevels => 4;

    public bool HasInterface { get; private set; }

    public int GetSignalLevel()
    {
        string[] lines;
        try
        {
            var path = Path.Combine(procRoot, "net", "wireless");
            if (!File.Exists(path))
            {
                HasInterface = false;
                return 0;
            }
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("WifiManager: the wireless table cannot be read: " + e.Message);
            HasInterface = false;
            return 0;
        }
        // Two header lines, then one line per interface: "wlan0: 0000   54.  -56.  -256 ...".
        var best = 0;
        var interfaces = 0;
        string? unreadable = null;
        foreach (var line in lines.Skip(2))
        {
            var colon = line.IndexOf(':');
            if (colon < 0) continue;
            interfaces++;
            var fields = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 3 || !float.TryParse(fields[2].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var level))
            {
                unreadable ??= line.Trim();
                continue;
            }
            best = Math.Max(best, Level(level));
        }
        HasInterface = interfaces > 0;
        if (unreadable != null) Log.Warning("WifiManager: an unreadable line in the wireless table: " + unreadable);
        return best;
    }

    /// <summary>A reported level as 0..3: dBm when negative, else a quality of 0 to 100.</summary>
    public static int Level(float reported)
    {
        if (reported >= 0) return Math.Clamp((int)(reported / 25), 0, 3);
        if (reported <= MinRssi) return 0;
        if (reported >= MaxRssi) return 3;
        return (int)((reported - MinRssi) * 3 / (MaxRssi - MinRssi));
    }

    public void Dispose() { }
}

/// <summary>The desktop's signal readers: the kernel's Wi-Fi table, and no mobile network.</summary>
public sealed class DesktopPlatformServices(string procRoot = "/proc") : IPlatformServices
{
    public IWifiManager GetWifiManager() => new LinuxWifiManager(procRoot);
    public ITelephonyManager GetTelephonyManager() => new EmptyTelephonyManager();
}
