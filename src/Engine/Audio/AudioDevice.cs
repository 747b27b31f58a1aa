using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stage.Core;

namespace Stage.Audio;

/// <summary>
/// The sound card, when there is one. Without a ready device (no card, CI) players feed a null sink paced by the
/// engine's clock, so their played-frame clock still runs at real speed.
/// </summary>
public static unsafe partial class AudioDevice
{
    [LibraryImport("libasound.so.2")] private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA prints every failed probe of a missing card to stderr; the one warning below says it all.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SilentAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    private static readonly Stopwatch clock = new();
    private static float masterVolume = 1;

    /// <summary>Whether streams go to a real device.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>Seconds on the audio clock: since the device opened, or the world's real time without a device.</summary>
    public static double DspTime => IsReady ? clock.Elapsed.TotalSeconds : Hosting.World.Current?.Clock.RealTimeSinceStartup ?? 0;

    /// <summary>The app's master volume, 0..1, applied to every player.</summary>
    public static float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0, 1);
            if (IsReady) Raylib.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>
    /// Tries to open the default device; false (and a warning) when none is there. Raylib's audio layer needs no window.
    /// </summary>
    public static bool Open()
    {
        if (IsReady) return true;
        try
        {
            if (snd_lib_error_set_handler(&SilentAlsa) is var error and < 0)
                Log.Warning($"ALSA's own error lines cannot be silenced (error {error}); they may appear on standard error");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (IsReady)
        {
            Raylib.SetMasterVolume(masterVolume);
            clock.Restart();
        }
        else
        {
            Log.Warning("No audio device is ready: sound is muted and players run on the engine clock");
        }
        return IsReady;
    }

    /// <summary>Closes the device (players fall back to the null sink on their next frame).</summary>
    public static void Close()
    {
        if (!IsReady) return;
        IsReady = false;
        AudioStreamSlots.ReleaseAll();
        Raylib.CloseAudioDevice();
        clock.Reset();
    }
}
