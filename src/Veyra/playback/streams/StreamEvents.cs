using Stage.Core;

namespace Veyra.Playback.Streams;

/// <summary>The stream player's state changed.</summary>
public class OnPlayerStateChangeEvent : StreamEvent<OnPlayerStateChangeEvent.State>
{
    /// <summary>The four states of a stream player.</summary>
    public enum State { Stopped = 0, Preparing = 1, Playing = 2, Stopping = 3 }
}

/// <summary>The stream's picture and sound format became known.</summary>
public class OnStreamInfoEvent : StreamEvent<StreamInfo> { }

/// <summary>The stream's colour range or colour space changed.</summary>
public class OnColorRangeChangeEvent : StreamEvent<ColorRange, ColorSpace> { }

/// <summary>The stream's latency changed (milliseconds).</summary>
public class OnLatencyChangeEvent : StreamEvent<int> { }

/// <summary>A message of the stream player: level, code (<see cref="ErrorCode"/>, <see cref="WarningCode"/>) and text.</summary>
public class OnMessageEvent : StreamEvent<OnMessageEvent.Level, int, string>
{
    /// <summary>How serious a message is.</summary>
    public enum Level { Error = 0, Warning = 1, Info = 2 }

    /// <summary>Reads a level letter ("I", "W", "E", any case); anything else is logged and read as Error.</summary>
    public static bool GetTypedLevel(string? level, out Level typedLevel)
    {
        switch (level?.ToUpperInvariant())
        {
            case "I": typedLevel = Level.Info; return true;
            case "W": typedLevel = Level.Warning; return true;
            case "E": typedLevel = Level.Error; return true;
            default:
                Log.Error("[OnMessageEvent] Unknown level type: " + level);
                typedLevel = Level.Error;
                return false;
        }
    }
}

/// <summary>Colour range of the decoded picture.</summary>
public enum ColorRange { Unspecified = 0, Full = 1, Partial = 2 }

/// <summary>Colour space of the decoded picture.</summary>
public enum ColorSpace { Unspecified = 0, BT601 = 1, BT709 = 2, BT2020 = 3 }

/// <summary>Codes of error messages.</summary>
public static class ErrorCode
{
    public const int ConnectionTimeout = 1020;
    public const int UnknownStateOfAudioState = 1021;
    public const int NoAudioData = 1022;
    public const int OtherErrors = 1023;
    public const int StopPlayingInstantlyTimeout = 1024;
}

/// <summary>Codes of warning messages.</summary>
public static class WarningCode
{
    public const int AudioDecodingProblem = 1;
    /// <summary>The same value as <see cref="AudioDecodingProblem"/>: receivers cannot tell the two apart.</summary>
    public const int VideoDecodingProblem = 1;
    public const int UnknownColorRange = 3;
}
