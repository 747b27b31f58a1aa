namespace Veyra.Platform.Audio;

/// <summary>
/// The app's master volume, the desktop's stand-in for the device's media volume: one level for all
/// media output, 0 (silent) to 1. Every media engine applies it on top of its own gain.
/// </summary>
public static class MasterVolume
{
    private static float level = 1f;

    /// <summary>Raised on the main thread when the level changes, with the new level.</summary>
    public static event Action<float>? Changed;

    /// <summary>The level, 0..1; values outside are clamped.</summary>
    public static float Level
    {
        get => level;
        set
        {
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (clamped == level) return;
            level = clamped;
            Changed?.Invoke(clamped);
        }
    }
}
