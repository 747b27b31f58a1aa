namespace Stage.Net;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    /// <summary>Not finished yet (or not sent).</summary>
    InProgress,
    /// <summary>An answer below 400 arrived and was read whole.</summary>
    Success,
    /// <summary>No answer: the host was unreachable, refused, timed out, or the request was aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,
    /// <summary>An answer arrived but could not be kept: too large, not writable to the file, not an image.</summary>
    DataProcessingError,
}
