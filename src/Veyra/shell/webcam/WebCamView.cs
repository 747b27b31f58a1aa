using System.Collections;
using Stage.Core;
using Stage.Rendering;
using Stage.UI;
using Veyra.UI.Widgets;

namespace Veyra.Shell.Webcam;

/// <summary>
/// The webcam panel: the camera picture at one of seven places of the view in one of three sizes, fading out by
/// itself when asked, and flashing as an alert for 3 s when the motion detector reports movement.
/// </summary>
public class WebCamView : Behaviour
{
    public enum Size { Small = 0, Normal = 1, Big = 2 }

    public enum Position { Left = 0, Top = 1, Right = 2, TopLeft = 3, TopRight = 4, BottomLeft = 5, BottomRight = 6 }

    /// <summary>Seconds (real time) an alert lasts.</summary>
    public const float AlertSeconds = 3;

    public RawImage? camImage;
    public FadeableCanvasGroupUI? camViewCanvas;
    public AlarmIndicatorUI? alarmIndicator;
    public WebCamController? camController;
    public MotionDetector? motionDetector;
    public float smallSize = 240, normalSize = 360, bigSize = 520;
    public RectTransform? topTransform, leftTransform, rightTransform, topLeftTransform, topRightTransform, bottomLeftTransform, bottomRightTransform;
    public bool bInAlertState;
    public Position currentPosition = Position.Top;

    private float size;
    private bool neverHide, autoHide;

    public bool bNeverHide
    {
        get => neverHide;
        set
        {
            neverHide = value;
            if (camViewCanvas == null) return;
            if (value) camViewCanvas.Show();
            else camViewCanvas.Fade(autoHide);
        }
    }

    public bool bAutoHide
    {
        get => autoHide;
        set
        {
            autoHide = value;
            if (camViewCanvas == null) return;
            if (value && !neverHide) camViewCanvas.Hide();
            else camViewCanvas.Show();
        }
    }

    public Size currentSize => size == smallSize ? Size.Small : size == bigSize ? Size.Big : Size.Normal;

    protected override void OnCreate()
    {
        if (camController != null) camController.OnCameraChanged += OnCameraChangedHandler;
        if (motionDetector != null) motionDetector.OnMotionDetected += ShowAsAlert;
        size = normalSize;
        currentPosition = Position.Top;
    }

    protected override void OnDestroyed()
    {
        if (camController != null) camController.OnCameraChanged -= OnCameraChangedHandler;
        if (motionDetector != null) motionDetector.OnMotionDetected -= ShowAsAlert;
    }

    /// <summary>Selects the picture width of a size; the picture takes it at once.</summary>
    public void SetSize(Size value)
    {
        size = value switch { Size.Big => bigSize, Size.Small => smallSize, _ => normalSize };
        UpdateImageSize();
    }

    /// <summary>Moves the picture under the place's anchor (Top for a value outside the table) and stores the value.</summary>
    public void SetPosition(Position position)
    {
        var anchor = position switch
        {
            Position.Left => leftTransform,
            Position.Right => rightTransform,
            Position.TopLeft => topLeftTransform,
            Position.TopRight => topRightTransform,
            Position.BottomLeft => bottomLeftTransform,
            Position.BottomRight => bottomRightTransform,
            _ => topTransform,
        };
        if (camImage != null && anchor != null) camImage.RectTransform.SetParent(anchor, worldPositionStays: false);
        currentPosition = position;
    }

    /// <summary>Sizes the picture to the current width; its height follows the picture's aspect once a picture exists.</summary>
    public void UpdateImageSize()
    {
        if (camImage == null) return;
        var rect = camImage.RectTransform;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, size);
        var texture = camController?.camTexture;
        if (texture is { Width: > 0, Height: > 0 }) rect.SetSizeWithCurrentAnchors(Axis.Vertical, size * texture.Height / (float)texture.Width);
    }

    public void ShowAsAlert()
    {
        if (bInAlertState) return;
        StartRoutine(Alert());
    }

    private IEnumerator Alert()
    {
        bInAlertState = true;
        camViewCanvas?.Hide();
        alarmIndicator?.Alarm(camController?.camTexture);
        yield return Wait.RealSeconds(AlertSeconds);
        if (camViewCanvas != null)
        {
            if (autoHide && !neverHide) camViewCanvas.Hide();
            else camViewCanvas.Show();
        }
        bInAlertState = false;
    }

    private void OnCameraChangedHandler(string name)
    {
        if (camImage == null) return;
        camImage.Texture = camController?.camTexture;
        UpdateImageSize();
    }

    protected override void OnAfterUpdates()
    {
        var working = camController != null && camController.InWork();
        if (camImage != null && camImage.Object.ActiveSelf != working) camImage.Object.SetActive(working);
    }
}
