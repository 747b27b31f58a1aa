using Stage.Core;
using Stage.Rendering;
using Veyra.Platform;
using Veyra.Shell.Menu;

namespace Veyra.Shell;

/// <summary>
/// The picture of the drawn frame as JPEG (black when there is no window): what the app gives to the outside,
/// which is the display camera's picture while it is in front (private mode), else the window's.
/// </summary>
public sealed class EngineScreenCapture : IScreenCapture
{
    public byte[]? CaptureJpeg() => (Scenes.FindFirst<OutsideDisplay>()?.Capture() ?? ScreenCapture.CaptureScreen()).EncodeToJPG();
}
