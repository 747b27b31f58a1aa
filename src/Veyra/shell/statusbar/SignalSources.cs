namespace Veyra.Shell.StatusBar;

/// <summary>The mobile signal of the device.</summary>
public interface ITelephonyManager : IDisposable
{
    /// <summary>How many levels <see cref="GetCellSignalStrength"/> can answer.</summary>
    int NumLevels { get; }

    /// <summary>The signal level of the registered cell, 0 when there is none.</summary>
    int GetCellSignalStrength();
}

/// <summary>The Wi-Fi signal of the device.</summary>
public interface IWifiManager : IDisposable
{
    /// <summary>The signal level, 0 up to <see cref="NumLevels"/> - 1.</summary>
    int GetSignalLevel();

    /// <summary>How many levels <see cref="GetSignalLevel"/> can answer.</summary>
    int NumLevels { get; }

    /// <summary>
    /// Whether the last reading found a wireless interface; the meter hides without one, since a zero-bar
    /// icon would read as a lost network.
    /// </summary>
    bool HasInterface { get; }
}

/// <summary>Makes the platform's signal readers; installed as a world service by the composition root.</summary>
public interface IPlatformServices
{
    IWifiManager GetWifiManager();
    ITelephonyManager GetTelephonyManager();
}

/// <summary>No Wi-Fi: level 0 of 1.</summary>
public sealed class EmptyWifiManager : IWifiManager
{
    public int GetSignalLevel() => 0;
    public int NumLevels => 1;
    public bool HasInterface => false;
    public void Dispose() { }
}

/// <summary>No mobile network: level 0 of 1.</summary>
public sealed class EmptyTelephonyManager : ITelephonyManager
{
    public int NumLevels => 1;
    public int GetCellSignalStrength() => 0;
    public void Dispose() { }
}
