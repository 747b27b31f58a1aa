using System.Globalization;
using Stage.Core;
using Stage.UI.Typography;

namespace Veyra.Shell.StatusBar;

/// <summary>The time of day on the status bar, refreshed once a second of real time.</summary>
public sealed class Clock : Behaviour
{
    /// <summary>The text the time is written into.</summary>
    public Text? textUi;
    /// <summary>Where the local time comes from; the system's unless a test sets another.</summary>
    public TimeProvider timeProvider = TimeProvider.System;
    /// <summary>Real time since start-up at the last update; 0 at creation.</summary>
    public float lastUpdateRealtime;

    protected override void OnFrame()
    {
        if (Time.RealTimeSinceStartup - lastUpdateRealtime < 1) return;
        UpdateClockTime();
        lastUpdateRealtime = Time.RealTimeSinceStartup;
    }

    /// <summary>Writes the current local time as "HH:mm".</summary>
    public void UpdateClockTime()
    {
        if (textUi != null) textUi.Value = timeProvider.GetLocalNow().ToString("HH:mm", CultureInfo.InvariantCulture);
    }
}
