using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;
using Veyra.Platform.Capture;
using Veyra.Ports.Capture;
using Veyra.Session;

namespace Veyra.Shell.Webcam;

/// <summary>Raised with the new camera's name when a camera's picture starts, and with the empty text when it stops.</summary>
public delegate void CameraChangedAction(string name);

/// <summary>
/// The camera side of the webcam view: which cameras exist and may be used, which one runs, and the texture that
/// carries its picture. One capture runs at a time; its newest picture is uploaded at most once per frame.
/// </summary>
public class WebCamController : Behaviour
{
    /// <summary>Device names that may not be used.</summary>
    public List<string> devicesBlackList = [];
    /// <summary>Called when a camera's picture starts and when it stops.</summary>
    public CameraChangedAction? OnCameraChanged;
    /// <summary>The texture that carries the camera picture; made with the first picture and kept.</summary>
    public Texture2D? camTexture => picture.Texture;

    /// <summary>Whether the user wants the camera on.</summary>
    public bool bShouldWork { get; private set; }
    /// <summary>The running camera's name; null while none runs.</summary>
    public string? currentCameraName { get; private set; }

    private IFrameCapture? capture;
    private string? startingName;
    private bool inWork;
    private readonly CapturePicture picture = new("Camera");

    /// <summary>Pictures shown so far.</summary>
    public long FramesShown => picture.Shown;
    private bool subscribed;

    /// <summary>Whether a camera runs and delivers pictures: from its first picture to the end of its capture.</summary>
    public bool InWork() => inWork;

    /// <summary>The newest picture shown, BGRX rows top first; false before the first one.</summary>
    public bool TryGetPicture(out CapturedFrame frame)
    {
        frame = picture.Last;
        return inWork && frame.Pixels != null;
    }

    private ICameraDevices? Devices => World.Current?.FindService<ICameraDevices>();

    public bool HasCamera(string? cameraName) => !string.IsNullOrEmpty(cameraName) && GetDevicesList().Contains(cameraName);

    public List<string> GetDevicesList() => Devices?.List().Select(d => d.Name).ToList() ?? [];

    public string GetFirstDeviceName() => GetDevicesList().FirstOrDefault() ?? "";

    public bool IsDeviceCanBeUsed(string? deviceName) => !IsInBlackList(deviceName) && !IsDeviceHasEmptyName(deviceName);

    public bool IsInBlackList(string? deviceName) => deviceName != null && devicesBlackList.Contains(deviceName);

    public bool IsDeviceHasEmptyName(string? deviceName) => string.IsNullOrEmpty(deviceName);

    /// <summary>
    /// Switches the named camera on, or off. An empty or unknown name starts the first camera that may be used;
    /// with none, nothing runs but the wish is kept.
    /// </summary>
    public void SwitchOn(bool bOn, string? cameraName)
    {
        bShouldWork = bOn;
        if (!bOn)
        {
            StopCapture();
            return;
        }
        var devices = Devices?.List() ?? [];
        var device = devices.FirstOrDefault(d => d.Name == cameraName && IsDeviceCanBeUsed(d.Name))
            ?? devices.FirstOrDefault(d => IsDeviceCanBeUsed(d.Name));
        if (device == null) return;
        if (capture != null && (startingName ?? currentCameraName) == device.Name) return;
        StopCapture();
        var captures = World.Current?.FindService<IFrameCaptures>();
        if (captures == null)
        {
            Log.Warning("No capture is available: the camera stays off");
            return;
        }
        startingName = device.Name;
        capture = captures.Start(device.Source);
        InitCamera(device.Name);
    }

    public void InitCamera(string name) => SessionController.instance?.AnalyticsEvent("CameraInit", "");

    protected override void OnFirstFrame()
    {
        Scenes.SceneLoaded += OnSceneLoaded;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (subscribed) Scenes.SceneLoaded -= OnSceneLoaded;
        StopCapture();
        picture.Destroy();
    }

    protected override void OnApplicationQuit() => StopCapture();

    private void OnSceneLoaded(Scene scene)
    {
        if (camTexture != null && bShouldWork) StartRoutine(WaitOneFrame());
    }

    private static System.Collections.IEnumerator WaitOneFrame()
    {
        yield return null;
    }

    protected override void OnFrame()
    {
        if (capture == null) return;
        if (picture.Update(capture) && !inWork)
        {
            inWork = true;
            currentCameraName = startingName;
            startingName = null;
            OnCameraChanged?.Invoke(currentCameraName ?? "");
        }
        if (capture.State == CaptureState.Ended)
        {
            var failure = capture.Failure;
            var name = startingName ?? currentCameraName;
            Log.Warning($"The camera {name} stopped: {failure ?? "its capture ended"}");
            StopCapture();
        }
    }

    private void StopCapture()
    {
        var wasInWork = inWork;
        capture?.Dispose();
        capture = null;
        inWork = false;
        startingName = null;
        currentCameraName = null;
        picture.Clear();
        if (wasInWork) OnCameraChanged?.Invoke("");
    }
}
