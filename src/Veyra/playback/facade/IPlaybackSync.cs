namespace Veyra.Playback.Facade;

/// <summary>What a backend needs of the component that keeps a second facade (a separate audio track or a
/// subtitles player) in time with it.</summary>
public interface IPlaybackSync
{
    /// <summary>Whether the sync works; switching it is how a backend turns the sync on and off.</summary>
    bool Enabled { get; set; }
    /// <summary>The user paused; the sync keeps the second facade paused while set.</summary>
    bool bPause { get; set; }
    /// <summary>Whether the sync is still waiting for both facades to be able to play.</summary>
    bool IsLoading();
    /// <summary>Realigns the second facade at a time (after a seek, a start of sync or an enabling of subtitles).</summary>
    void ReSync(float timeMs);
}
