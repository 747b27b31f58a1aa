using Stage.Core;

namespace Veyra.Playback.Facade;

/// <summary>
/// The media player package behind the FLV/WMV backend: a player for FLV and WMV media with frame pixels and audio
/// track lists, which reports its state through notifications raised on the main thread.
/// </summary>
public interface IMediaPackage
{
    /// <summary>The media path; "" closes the media.</summary>
    string Path { get; set; }
    /// <summary>Opens the path when needed and plays.</summary>
    void Play();
    /// <summary>Opens the path without starting.</summary>
    void Prepare();
    void Stop();
    void Pause();
    /// <summary>The position in ms; writing seeks.</summary>
    long Time { get; set; }
    /// <summary>The length in ms.</summary>
    long Length { get; }
    bool IsPlaying { get; }
    bool IsReady { get; }
    bool IsAbleToPlay { get; }
    /// <summary>The picture size; false when it cannot be read (no media, no picture yet).</summary>
    bool TryGetVideoSize(out int width, out int height);
    /// <summary>0..100.</summary>
    int Volume { get; set; }
    bool Mute { get; set; }
    /// <summary>The id of the playing audio track; -1 when none plays.</summary>
    long CurrentAudioTrack { get; set; }
    /// <summary>The audio tracks (id, name); the first entry is not a real track.</summary>
    IReadOnlyList<(long Id, string Name)> AudioTracks { get; }
    /// <summary>A copy of the current frame as bottom-up RGBA; null before the first frame.</summary>
    byte[]? FramePixels(out int width, out int height);
    /// <summary>The objects the package draws on.</summary>
    List<SceneObject> RenderingObjects { get; set; }
    /// <summary>Whether the package runs on a desktop system.</summary>
    bool RunsOnDesktop { get; }
    /// <summary>The audio output: its own volume 0..1 and mute, applied after the package's.</summary>
    IMediaAudioOutput AudioOutput { get; }

    event Action? Playing;
    event Action? Paused;
    /// <summary>Buffering progress in percent.</summary>
    event Action<float>? Buffering;
    /// <summary>The position reported, in ms.</summary>
    event Action<long>? TimeChanged;
    /// <summary>The media is prepared; its picture size (0 without picture).</summary>
    event Action<int, int>? Prepared;
    event Action? EndReached;
    event Action? EncounteredError;
    event Action? MediaClosing;
}

/// <summary>The audio output a package plays through.</summary>
public interface IMediaAudioOutput
{
    /// <summary>0..1.</summary>
    float Volume { get; set; }
    bool Mute { get; set; }
    /// <summary>What is heard of the package's sound, 0..1: the package's and the output's levels and mutes with the master volume.</summary>
    float EffectiveVolume { get; }
}
