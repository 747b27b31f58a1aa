namespace Veyra.Platform;

/// <summary>A picture of the screen for error reports; call it at the end of a frame.</summary>
public interface IScreenCapture
{
    /// <summary>The screen as JPEG bytes, or null when there is nothing to capture.</summary>
    byte[]? CaptureJpeg();
}
