namespace Veyra.Ports.Media;

/// <summary>What happened in the media engine; the numbers are the player events' own.</summary>
public enum MediaEventType
{
    MetaDataReady = 0,
    ReadyToPlay = 1,
    Started = 2,
    FirstFrameReady = 3,
    FinishedPlaying = 4,
    Closing = 5,
    Error = 6,
    SubtitleChange = 7,
    Stalled = 8,
    Unstalled = 9,
    ResolutionChanged = 10,
    StartedSeeking = 11,
    FinishedSeeking = 12,
    StartedBuffering = 13,
    FinishedBuffering = 14,
}

/// <summary>Why a media failed; the numbers are the player errors' own.</summary>
public enum MediaError
{
    None = 0,
    LoadFailed = 100,
    DecodeFailed = 200,
}

/// <summary>One event of the media engine, raised on the main thread by <see cref="MediaEngine.Pump"/>.</summary>
public readonly record struct MediaEvent(MediaEventType Type, MediaError Error = MediaError.None);

/// <summary>One audio track of the open media.</summary>
/// <param name="Id">mpv's id of the track (1 for the first audio track).</param>
/// <param name="Title">the track's title, "" when the file gives none</param>
/// <param name="Language">the track's language tag, "" when the file gives none</param>
/// <param name="Codec">the track's codec name</param>
public sealed record AudioTrack(long Id, string Title, string Language, string Codec)
{
    /// <summary>The text shown for the track: its title, else its language, else its number.</summary>
    public string DisplayName => Title.Length > 0 ? Title : Language.Length > 0 ? Language : $"Track {Id}";
}
