using Stage.Audio;

namespace Veyra.Ports.Audio;

/// <summary>The app's master volume: the desktop stand-in of the device's media volume.</summary>
/// <remarks>The level and the mute are kept apart, so a mute (the player's, or a temporary one around a seek)
/// never loses the level the user chose: unmuting brings that level back. Backends keep their own gain at 1.0
/// and apply <see cref="Effective"/> on top of it.</remarks>
public sealed class MasterVolume
{
    float level = 1f;
    bool muted;

    // One world's volume, made on first use.
    private sealed class OfWorld { public readonly MasterVolume Volume = CreateShared(); }

    // Engines made outside any world (benchmarks, the native layer's own tests) share this one.
    private static readonly MasterVolume outsideWorld = CreateShared();

    /// <summary>
    /// The volume every player of the current world shares (outside any world, the one of engines made there); it
    /// also sets the engine's own audio device, which the process has once.
    /// </summary>
    public static MasterVolume Shared => Stage.Hosting.World.Current?.GetService<OfWorld>().Volume ?? outsideWorld;

    /// <summary>
    /// The amplitude factor a level plays at. Loudness grows with the amplitude to the power 0.6 (Stevens), so
    /// amplitude = level^(5/3) makes each step of the level an equal step of loudness: 0.5 sounds half as loud
    /// as 1.0 (-10 dB), 0.1 is -33 dB, 0 is silence.
    /// </summary>
    public static float Amplitude(float level) => level <= 0f || float.IsNaN(level) ? 0f : MathF.Pow(Math.Min(level, 1f), 5f / 3f);

    /// <summary>Raised with the new effective volume whenever it really changes.</summary>
    public event Action<float>? Changed;

    /// <summary>The level the user chose, 0..1, kept while muted.</summary>
    public float Level => level;

    /// <summary>Whether the output is muted.</summary>
    public bool IsMuted => muted;

    /// <summary>What is heard: 0 while muted, else the level.</summary>
    public float Effective => muted ? 0f : level;

    /// <summary>Sets the level (clamped to 0..1; NaN counts as 0) and ends a mute, as setting a device volume does.</summary>
    public void SetLevel(float value)
    {
        float before = Effective;
        level = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        muted = false;
        RaiseIfChanged(before);
    }

    /// <summary>Mutes or unmutes; unmuting restores the kept level.</summary>
    public void SetMuted(bool value)
    {
        float before = Effective;
        muted = value;
        RaiseIfChanged(before);
    }

    static MasterVolume CreateShared()
    {
        var shared = new MasterVolume();
        shared.Changed += level => AudioDevice.MasterVolume = Amplitude(level);
        return shared;
    }

    void RaiseIfChanged(float before)
    {
        if (before != Effective) Changed?.Invoke(Effective);
    }
}
