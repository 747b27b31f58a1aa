namespace Veyra.Native.Mpv;

/// <summary>
/// Which of mpv's audio outputs an engine uses when none is named. Without a sound card and without a sound
/// server every output mpv tries fails, and the sound libraries print each failure to standard error; there the
/// null output (which keeps real time) is taken at once. Otherwise mpv chooses, and falls back to null itself.
/// </summary>
internal static class AudioOutputs
{
    /// <summary>Where the machine's sound devices and servers are looked for.</summary>
    /// <param name="DeviceFolder">ALSA's device nodes (/dev/snd)</param>
    /// <param name="Environment">the process environment</param>
    internal sealed record Places(string DeviceFolder, Func<string, string?> Environment);

    /// <summary>This machine's places.</summary>
    public static Places Machine { get; } = new("/dev/snd", System.Environment.GetEnvironmentVariable);

    /// <summary>"null" when nothing could play sound here; null to let mpv try its outputs.</summary>
    public static string? Choose(Places places) => HasSoundCard(places) || HasSoundServer(places) ? null : "null";

    private static bool HasSoundCard(Places places)
    {
        try { return Directory.Exists(places.DeviceFolder) && Directory.EnumerateFileSystemEntries(places.DeviceFolder, "pcmC*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    // PulseAudio and PipeWire name a server in the environment or listen in the user's runtime folder; a JACK
    // server without a card is rare enough to be left to mpv's own fallback.
    private static bool HasSoundServer(Places places)
    {
        if (places.Environment("PULSE_SERVER") is { Length: > 0 } || places.Environment("PIPEWIRE_REMOTE") is { Length: > 0 }) return true;
        if (places.Environment("XDG_RUNTIME_DIR") is not { Length: > 0 } runtime) return false;
        return Path.Exists(Path.Combine(runtime, "pulse", "native")) || Path.Exists(Path.Combine(runtime, "pipewire-0"));
    }
}
