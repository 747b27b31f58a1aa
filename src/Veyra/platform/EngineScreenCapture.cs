using Stage.Rendering;

namespace Veyra.Platform;

/// <summary>The engine's capture of the drawn frame as JPEG (black when there is no window).</summary>
public sealed class EngineScreenCapture : IScreenCapture
{
    public byte[]? CaptureJpeg() => ScreenCapture.CaptureScreenAsJpeg();
}
