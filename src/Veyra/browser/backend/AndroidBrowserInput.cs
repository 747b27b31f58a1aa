/*
 * Once per frame, after the other updates, Step reads the ray's hit on the page and turns it into
 * hover, click and scroll. Touch drags, gaze near the edges and the ray input's own scroll delta
 * all add to bufferedScroll, which ProcessBufferedScroll empties into the page at a limited rate.
 * Keys are forwarded separately and depend on the keyboard focus, not on the ray. Switching
 * IsEnabled on starts a short quiet time in which only key presses are collected.
 */
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.UI.Widgets;
using Veyra.Input;

namespace Veyra.Browser.Backend;

/// <summary>
/// Turns the pointer ray, touchpad drags, gaze at the page's edge bands and queued key events into page
/// input: hover and click at the hit, and one scroll buffer drained into the page in small steps.
/// </summary>
public sealed class AndroidBrowserInput : Behaviour, IPageInput
{
    public const float enableTimeout = 0.5f;
    public const float minScrollDelay = 0.04f;
    /// <summary>
    /// A share of the page's width or height: the bands are coordinates up to 0.07 and from 0.93.
    /// </summary>
    public const float EdgeSenseRange = 0.07f;
    public const float GazeScrollPower = 20f;
    public const float GazeScrollThreshold = 0.01f;
    /// <summary>
    /// Added per frame inside a band and subtracted outside it, so the multiplier goes from 0 to
    /// its maximum of 5 in eight frames.
    /// </summary>
    public const float GazeScrollIncreaseStep = 0.7f;
    public const float MaxGazeScrollMultiplier = 5f;
    public const float maxXSpeedPx = 50f;
    public const float maxYSpeedPx = 50f;
    /// <summary>
    /// Compared with the squared length, so scrolling stops once the buffer is shorter than about
    /// 0.22.
    /// </summary>
    public const float minSqrScrollSense = 0.05f;
    public const float falldownCoefficient = 0.7f;
    public const float maxBufferedScroll = 300f;

    public AndroidBrowser? browser;
    public IViewportRayInput? meshInput;
    /// <summary>
    /// The pointer distances are in page coordinates from 0 to 1, not pixels.
    /// </summary>
    public float moveSence = 0.05f;
    public float minDistanceToUpdate = 0.01f;
    /// <summary>
    /// Where the pointer was last seen. lastUsedCursorPosition is where it was when a hover was
    /// last sent, and the two differ while the pointer moves fast.
    /// </summary>
    public Vector2 lastCursorPosition;
    public Vector2 lastUsedCursorPosition;
    public Vector2 bufferedScroll;
    public float scrollSpeed = 150f;
    public float currentTimeout;
    public bool bInFocus;
    public bool bHadFocus;
    public float lastScrollUpdateTimestamp;
    public bool hasBeenTouched;
    public Vector3 touchStartPosition;
    public Vector3 touchEndPosition;
    public Vector2 GazeScrollMultiplier;
    public Vector2 GazeScroll;
    public InputController? inputController;
    private bool enabledFlag;
    private readonly Queue<KeyEvent> heldKeys = new();

    /// <summary>Real time in seconds; the engine's clock unless a test sets its own.</summary>
    public Func<float> RealTime { get; set; } = () => Time.RealTimeSinceStartup;

    public bool IsEnabled
    {
        get => enabledFlag;
        set
        {
            // Setting the same value again must not restart the quiet time or reset the pointer.
            if (value == enabledFlag)
                return;
            enabledFlag = value;
            lastCursorPosition = lastUsedCursorPosition = Vector2.Zero;
            GazeScrollMultiplier = Vector2.Zero;
            if (value)
                currentTimeout = enableTimeout;
            else
            {
                // Leftover scroll and held keys are dropped, so they don't reach the page when
                // input is switched on again.
                bufferedScroll = Vector2.Zero;
                heldKeys.Clear();
            }
        }
    }

    protected override void OnAfterUpdates()
    {
        if (enabledFlag)
            Step(Time.UnscaledDeltaTime);
    }

    /// <summary>One frame of page input.</summary>
    public void Step(float deltaTime)
    {
        // During the quiet time the ray, clicks and scrolling are all ignored, so a click that led
        // to switching input on does not also hit the page.
        if (currentTimeout > 0)
        {
            currentTimeout -= deltaTime;
            HoldKeys();
            return;
        }
        if (browser is null || meshInput is null)
            return;
        meshInput.UpdateInput();
        bInFocus = meshInput.HasHit;
        if (bInFocus)
        {
            var uv = meshInput.HitTextureCoordinate;
            bool click = InputManager.instance?.IsReleased() == true || GazePointer.instance?.bUp == true;
            ProcessTouchScroll();
            ProcessGazeScroll(uv);
            bufferedScroll += meshInput.GetScrollDelta() * scrollSpeed;
            // The hit's vertical coordinate is flipped for the page. A click forces the hover
            // through, so the page has the pointer at the clicked point before the click arrives.
            SetCursorPositionIfNeeded(uv.X, 1 - uv.Y, click);
            if (click)
                browser.Click(uv.X, 1 - uv.Y);
        }
        else if (bHadFocus)
        {
            // Runs once when the ray leaves the page. The position -1, -1 lies outside the page's
            // 0 to 1 range, so the hover does not stay on the last element.
            lastCursorPosition = lastUsedCursorPosition = Vector2.Zero;
            GazeScrollMultiplier = Vector2.Zero;
            browser.SetPointerPosition(-1, -1);
        }
        bHadFocus = bInFocus;
        if (EventVirtualKeyboard.browserHasFocus)
            ForwardKeys();
        float now = RealTime();
        // Draining goes by real time rather than by frame, so the scroll speed does not rise with
        // the frame rate. It also goes on after the ray has left the page.
        if (now - lastScrollUpdateTimestamp > minScrollDelay)
        {
            ProcessBufferedScroll();
            lastScrollUpdateTimestamp = now;
        }
    }

    // The virtual keyboard's queued keys, then the physical keyboard's of this frame (no text field of the app has the
    // focus, or it would have taken them). Escape also ends the typing, so the next one is Back again.
    private void ForwardKeys()
    {
        while (EventVirtualKeyboard.PopEvent(out var keyEvent))
            browser!.KeyPress(keyEvent);
        // The virtual keyboard's keys are already sent at this point. Physical keys stay in their
        // queue for the app's text field.
        if (KeyboardInputController.IsFieldTyping())
            return;
        // Keys held during the quiet time are older than this frame's, so they go first.
        while (heldKeys.TryDequeue(out var keyEvent))
            browser!.KeyPress(keyEvent);
        while (KeyEvents.TryPop(out var keyEvent))
        {
            if (keyEvent.Type != KeyEventType.KeyDown)
                continue;
            browser!.KeyPress(keyEvent);
            if (keyEvent.KeyCode == KeyCode.Escape)
            {
                EventVirtualKeyboard.HideVirtualKeyboard();
                break;
            }
        }
    }

    // The half second of quiet after the page input is switched on keeps the physical keys typed for the page meanwhile
    // (a frame's keys are gone by the next one), so that they reach it after the quiet, in order, instead of never.
    private void HoldKeys()
    {
        if (!EventVirtualKeyboard.browserHasFocus || KeyboardInputController.IsFieldTyping())
            return;
        while (KeyEvents.TryPop(out var keyEvent))
            if (keyEvent.Type == KeyEventType.KeyDown)
                heldKeys.Enqueue(keyEvent);
    }

    public void SetCursorPositionIfNeeded(float x, float y, bool force)
    {
        var point = new Vector2(x, y);
        float moved = Vector2.Distance(lastCursorPosition, point);
        float sinceSent = Vector2.Distance(lastUsedCursorPosition, point);
        // Hover is sent only when the pointer is slow and has drifted from the last sent point. A
        // step from 0.50 to 0.52 is sent; a jump to 0.60 is not, but it becomes the last seen
        // point, so resting there sends it on the next frame.
        if (force || moved < moveSence && sinceSent > minDistanceToUpdate)
        {
            browser?.SetPointerPosition(x, y);
            lastUsedCursorPosition = point;
        }
        lastCursorPosition = point;
    }

    private void ProcessTouchScroll()
    {
        var hub = InputManager.instance;
        if (hub is null || !hub.IsTouching())
        {
            hasBeenTouched = false;
            return;
        }
        if (hasBeenTouched)
        {
            touchStartPosition = touchEndPosition;
            touchEndPosition = hub.GetTouchPositionFromFirstAvailable();
        }
        else
        {
            touchStartPosition = touchEndPosition = hub.GetTouchPositionFromFirstAvailable();
            hasBeenTouched = true;
            // A new touch stops the scrolling still left from earlier input. Start and end are
            // equal on this first frame, so it adds no movement of its own.
            bufferedScroll = Vector2.Zero;
        }
        var d = touchStartPosition - touchEndPosition;
        // Longer drags count for more: k goes from 0 to 1 at a length of 4, and with a scrollSpeed
        // of 150 the factor rises from 300 to about 558.
        float k = Math.Clamp(d.Length() * 0.25f, 0f, 1f);
        bufferedScroll += new Vector2(d.X, d.Y) * (scrollSpeed + scrollSpeed * MathF.Exp(k));
    }

    private void ProcessGazeScroll(Vector2 uv)
    {
        inputController ??= Scenes.FindFirst<InputController>();
        // Gaze scrolling is off only when a controller uses the laser and gaze selection is not
        // on.
        bool enabled = inputController is null || !inputController.bUseLaser || GazePointer.instance?.useGazeSelection == true;
        if (!enabled)
            return;
        GazeScroll = GetGazeScrollPower(uv);
        bufferedScroll += GazeScroll;
    }

    public Vector2 GetGazeScrollPower(Vector2 uv)
    {
        // The horizontal sign is turned and the vertical one is not. At the right edge the power
        // is 1 and px is -20; the first frame's multiplier of 0.7 makes that -14, and the full one
        // makes it -100.
        float px = GetDirScrollPower(uv.X) * -GazeScrollPower;
        GazeScrollMultiplier.X = Math.Clamp(GazeScrollMultiplier.X + (Math.Abs(px) > GazeScrollThreshold ? GazeScrollIncreaseStep : -GazeScrollIncreaseStep), 0, MaxGazeScrollMultiplier);
        float py = GetDirScrollPower(uv.Y) * GazeScrollPower;
        GazeScrollMultiplier.Y = Math.Clamp(GazeScrollMultiplier.Y + (Math.Abs(py) > GazeScrollThreshold ? GazeScrollIncreaseStep : -GazeScrollIncreaseStep), 0, MaxGazeScrollMultiplier);
        return new Vector2(px * GazeScrollMultiplier.X, py * GazeScrollMultiplier.Y);
    }

    public static float GetDirScrollPower(float p)
    {
        // The power grows with the square of the depth into the band: 0.965 is halfway in and
        // gives 0.25, 0.035 gives -0.25, and the middle of the page gives 0.
        float high = 1 - EdgeSenseRange;
        if (p >= high)
            return MathF.Pow((p - high) / EdgeSenseRange, 2);
        if (p <= EdgeSenseRange)
            return -MathF.Pow((EdgeSenseRange - p) / EdgeSenseRange, 2);
        return 0;
    }

    /// <summary>One scroll step out of the buffer; a small axis beside a large one follows the small-buffer rule.</summary>
    public void ProcessBufferedScroll()
    {
        if (bufferedScroll.LengthSquared() <= minSqrScrollSense)
            return;
        // Capping the buffer limits how long the page goes on scrolling after the input has ended.
        bufferedScroll = Vector2.Clamp(bufferedScroll, new Vector2(-maxBufferedScroll), new Vector2(maxBufferedScroll));
        var step = new Vector2(Axis(ref bufferedScroll.X, maxXSpeedPx), Axis(ref bufferedScroll.Y, maxYSpeedPx));
        if (browser is null)
            return;
        // The step is added to the page's present position, so scrolling done by the page itself
        // is kept.
        var (x, y) = browser.GetScroll();
        browser.SetXScroll((int)(x + step.X));
        browser.SetYScroll((int)(y + step.Y));
    }

    private static float Axis(ref float buffered, float limit)
    {
        // A large amount leaves in steps of the limit and the rest fades out. With a limit of 50,
        // a buffer of 120 gives 50, 50, then 14 of the remaining 20, then 4.2 of the remaining 6.
        if (Math.Abs(buffered) > limit)
        {
            float step = Math.Clamp(buffered, -limit, limit);
            buffered -= step;
            return step;
        }
        float small = buffered * falldownCoefficient;
        buffered *= 1 - falldownCoefficient;
        return small;
    }
}
