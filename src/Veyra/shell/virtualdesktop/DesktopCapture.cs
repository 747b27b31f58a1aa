using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.Platform.Capture;
using Veyra.Ports.Capture;

namespace Veyra.Shell.VirtualDesktop;

/// <summary>
/// The picture of the user's own X display on the desktop screen. It captures only while enabled (the capture
/// state of the shown desktop screen) and only a local display; the picture goes nowhere else.
/// </summary>
public class DesktopCapture : Behaviour
{
    public const string NotSupportedLine = "Screen sharing now supported only for Windows platform!";

    /// <summary>The screen object that shows the picture.</summary>
    public MeshRenderer? screen;
    public bool AutoHideAppWindow = true;
    public int framesPerSecond = 30;
    /// <summary>Reads the environment (tests give their own).</summary>
    public Func<string, string?> environment = Environment.GetEnvironmentVariable;
    /// <summary>The screen window, resized when the picture's aspect becomes known.</summary>
    public DesktopWindow? window;

    private IFrameCapture? capture;
    private readonly CapturePicture picture = new("Desktop");

    /// <summary>The captured picture's width over height; 0 before the first picture.</summary>
    public float PictureAspect => picture.Texture is { Width: > 0, Height: > 0 } p ? p.Width / (float)p.Height : 0;

    /// <summary>The texture carrying the picture; null before the first picture.</summary>
    public Texture2D? Picture => picture.Texture;

    /// <summary>Pictures shown so far.</summary>
    public long FramesShown => picture.Shown;

    /// <summary>The main thread's time for the last picture's upload, in milliseconds.</summary>
    public double LastUploadMs => picture.LastUploadMs;

    public bool IsPlatformSupported() => DisplayCapture.LocalDisplay(environment, framesPerSecond, out _) != null;

    protected override void OnFirstFrame()
    {
        if (DisplayCapture.LocalDisplay(environment, framesPerSecond, out var reason) == null)
            Log.Warning($"{NotSupportedLine} ({reason})");
    }

    protected override void OnEnabled()
    {
        var source = DisplayCapture.LocalDisplay(environment, framesPerSecond, out _);
        if (source == null || capture != null) return;
        capture = World.Current?.FindService<IFrameCaptures>()?.Start(source);
    }

    protected override void OnDisabled() => StopCapture();

    protected override void OnDestroyed()
    {
        StopCapture();
        picture.Destroy();
    }

    protected override void OnFrame()
    {
        if (capture == null) return;
        var aspect = PictureAspect;
        if (picture.Update(capture))
        {
            if (screen?.SharedMaterial is { } material && material.MainTexture != picture.Texture) material.MainTexture = picture.Texture;
            if (PictureAspect != aspect) window?.UpdateSize();
        }
        if (capture.State == CaptureState.Ended)
        {
            if (capture.Failure is { } failure) Log.Warning(failure);
            StopCapture();
        }
    }

    private void StopCapture()
    {
        capture?.Dispose();
        capture = null;
    }
}

/// <summary>Shows the not-supported notice on the desktop screen where the display cannot be captured.</summary>
public class MainScreenUIController : Behaviour
{
    public DesktopCapture? screenCapture;
    public Text? notSupportedPlatformText;

    protected override void OnEnabled() =>
        notSupportedPlatformText?.Object.SetActive(screenCapture == null || !screenCapture.IsPlatformSupported());
}
