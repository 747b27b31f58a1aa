namespace Veyra.Playback.Facade;

/// <summary>What happened in a player.</summary>
public enum MultiPlayerEventType
{
    MetaDataReady = 0, ReadyToPlay = 1, Started = 2, FirstFrameReady = 3, FinishedPlaying = 4, Closing = 5, Error = 6,
    SubtitleChange = 7, Stalled = 8, Unstalled = 9, ResolutionChanged = 10, StartedSeeking = 11, FinishedSeeking = 12,
    StartedBuffering = 13, FinishedBuffering = 14, PropertiesChanged = 15, PlaylistItemChanged = 16, PlaylistFinished = 17,
}

/// <summary>Why playing failed; receivers treat any event whose error is not None as a failure.</summary>
public enum Error { None = 0, LoadFailed = 100, DecodeFailed = 200, EmptySource = 300 }

/// <summary>Receives a player's events as (type, error) pairs.</summary>
public delegate void PlayerEventHandler(MultiPlayerEventType type, Error error);
