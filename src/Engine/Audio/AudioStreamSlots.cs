/*
 * Gives each playing feed its own raylib audio stream, from a pool of four. TryOpen claims the
 * first free slot, loads a 32-bit float stream and returns the slot's index, which the caller
 * keeps for SetVolume and Close. Raylib then calls that slot's own entry point, which passes its
 * fixed index to Pull, and Pull lets the feed write the samples.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stage.Audio;

/// <summary>
/// Raylib streams pulled by the device's thread. Raylib's stream callback carries no user pointer, so each stream
/// gets one of a few fixed callbacks (slots); a player that finds no free slot uses the null sink.
/// </summary>
internal static unsafe class AudioStreamSlots
{
    private const int Count = 4;
    /// <summary>
    /// A non-null entry marks the slot as taken; streams and channelsOf hold that slot's data at
    /// the same index. The array is also the lock for opening, volume and closing.
    /// </summary>
    private static readonly AudioStreamPlayer.DeviceFeed?[] feeds = new AudioStreamPlayer.DeviceFeed?[Count];
    private static readonly AudioStream[] streams = new AudioStream[Count];
    private static readonly int[] channelsOf = [1, 1, 1, 1];

    public static bool TryOpen(AudioStreamPlayer.DeviceFeed feed, int sampleRate, int channels, out int slot)
    {
        lock (feeds)
        {
            for (slot = 0; slot < Count; slot++)
            {
                if (feeds[slot] != null) continue;
                var s = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
                if (!Raylib.IsAudioStreamValid(s)) { slot = -1; return false; }
                // The slot's channel count and feed are stored before the callback is set, because
                // the first pull looks both up by slot index.
                streams[slot] = s;
                channelsOf[slot] = channels;
                feeds[slot] = feed;
                delegate* unmanaged[Cdecl]<void*, uint, void> cb = slot switch
                {
                    0 => &Pull0, 1 => &Pull1, 2 => &Pull2, _ => &Pull3,
                };
                Raylib.SetAudioStreamCallback(s, cb);
                Raylib.PlayAudioStream(s);
                return true;
            }
            slot = -1;
            return false;
        }
    }

    public static void SetVolume(int slot, float volume)
    {
        lock (feeds) if (feeds[slot] != null) Raylib.SetAudioStreamVolume(streams[slot], volume);
    }

    public static void Close(int slot)
    {
        lock (feeds)
        {
            // Accepts the -1 of a failed TryOpen and a slot already closed.
            if (slot < 0 || feeds[slot] == null) return;
            Raylib.StopAudioStream(streams[slot]);
            Raylib.UnloadAudioStream(streams[slot]);
            feeds[slot] = null;
        }
    }

    public static void ReleaseAll()
    {
        for (var i = 0; i < Count; i++) Close(i);
    }

    private static void Pull(int slot, float* buffer, uint frames)
    {
        var feed = feeds[slot];
        // Raylib counts frames, the feed counts floats: 512 stereo frames make a span of 1024
        // samples.
        var span = new Span<float>(buffer, (int)frames * channelsOf[slot]);
        // A slot without a feed plays silence instead of whatever the buffer held.
        if (feed == null) { span.Clear(); return; }
        feed.Fill(span);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull0(void* b, uint f) => Pull(0, (float*)b, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull1(void* b, uint f) => Pull(1, (float*)b, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull2(void* b, uint f) => Pull(2, (float*)b, f);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static void Pull3(void* b, uint f) => Pull(3, (float*)b, f);
}
