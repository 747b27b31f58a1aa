using Stage.Core;
using Stage.Json;
using Stage.Services;

namespace Veyra.Shell.VirtualDesktop;

/// <summary>The stored placement of the desktop screen (fields in this order are the stored JSON's).</summary>
public class DesktopPrefs
{
    public float distanceRatio;
    public float yawRatio;
    public float pitchRatio;
    public float curvatureRatio;
}

/// <summary>Loads and saves the desktop screen's placement under "DesktopSettings".</summary>
public class DesktopPrefsStorage(DesktopWindow window)
{
    public const string Key = "DesktopSettings";

    public DesktopWindow window { get; } = window;

    /// <summary>Applies the stored placement; a missing one, text that does not parse or a ratio that is not a number keeps the defaults.</summary>
    public void Load()
    {
        var text = Prefs.GetString(Key, "");
        if (string.IsNullOrEmpty(text)) return;
        // Fields the text lacks keep the screen's current values.
        var prefs = Current();
        try { JsonRecord.FromJsonOverwrite(text, prefs); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Warning($"The stored desktop placement is unreadable; the defaults stay: {e.Message}");
            return;
        }
        if (!float.IsFinite(prefs.distanceRatio) || !float.IsFinite(prefs.yawRatio) || !float.IsFinite(prefs.pitchRatio) || !float.IsFinite(prefs.curvatureRatio))
        {
            Log.Warning($"The stored desktop placement holds a ratio that is not a number; the defaults stay: {Cut(text)}");
            return;
        }
        window.SetDistanceRatio(prefs.distanceRatio);
        window.SetYawRatio(prefs.yawRatio);
        window.SetPitchRatio(prefs.pitchRatio);
        window.SetCurvatureRatio(prefs.curvatureRatio);
    }

    public void Save() => Prefs.SetString(Key, JsonRecord.ToJson(Current()));

    private DesktopPrefs Current() => new()
    {
        distanceRatio = window.DistanceRatio,
        yawRatio = window.YawRatio,
        pitchRatio = window.PitchRatio,
        curvatureRatio = window.CurvatureRatio,
    };

    private static string Cut(string text) => text.Length > 160 ? text[..160] : text;
}
