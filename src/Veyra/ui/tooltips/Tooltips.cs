/*
 * Decides what a controller's hints say and when they are seen. TooltipManager turns changes of
 * room, focus, keyboard and hand direction into isDirty, and its OnFrame then works out the mode,
 * the thumbstick meanings and the visibility in one pass. The result goes downwards only: to
 * TooltipGroup, which fades a canvas group and tells its TooltipUI hints, each of which tells its
 * TooltipLine, and to ThumbstickUI, which switches objects by id. TooltipTextKeys supplies the
 * localization keys for the hints and the mode label.
 */
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.Core.Session;
using Veyra.Input;
using Veyra.Playback.Cinema;
using Veyra.UI.L10n;

namespace Veyra.UI.Tooltips;

/// <summary>
/// None is what a manager's mode holds before its first update; ModeFor returns only the other
/// five.
/// </summary>
public enum TooltipMode { None = 0, Common = 1, Browser = 2, Video = 3, Stream = 4, TextEdit = 5 }

public enum TooltipId
{
    None = 0, System = 1, Select = 2, Back = 3, Recenter = 4, VolumeUp = 5, VolumeDown = 6, SeekLeft = 7, SeekRight = 8,
    ScrollUp = 9, ScrollDown = 10, TextCursorLeft = 11, TextCursorRight = 12, SystemVolume = 13,
}

public enum ThumbstickHorizontlTooltipId { None = 0, Arrows = 1, Scroll = 2, Seek = 3, TextCursor = 4 }

public enum ThumbstickVerticalTooltipId { None = 0, Arrows = 1, Scroll = 2, Volume = 3 }

/// <summary>The localization keys of the hints and the modes.</summary>
public static class TooltipTextKeys
{
    public const string ModeKey = "hotkeys.tip.mode";

    /// <summary>
    /// Holds a row for each TooltipId. An id added without one makes Get log an error each time a
    /// hint with that id refreshes.
    /// </summary>
    static readonly Dictionary<TooltipId, string> ids = new()
    {
        [TooltipId.None] = "", [TooltipId.System] = "hotkeys.tip.systemmenu", [TooltipId.Select] = "hotkeys.tip.select",
        [TooltipId.Back] = "hotkeys.tip.back", [TooltipId.Recenter] = "hotkeys.tip.recenter", [TooltipId.VolumeUp] = "hotkeys.tip.volumeup",
        [TooltipId.VolumeDown] = "hotkeys.tip.volumedown", [TooltipId.SeekLeft] = "hotkeys.tip.seekleft", [TooltipId.SeekRight] = "hotkeys.tip.seekright",
        [TooltipId.ScrollUp] = "hotkeys.tip.scrollup", [TooltipId.ScrollDown] = "hotkeys.tip.scrolldown",
        [TooltipId.TextCursorLeft] = "hotkeys.tip.cursorleft", [TooltipId.TextCursorRight] = "hotkeys.tip.cursorright",
        [TooltipId.SystemVolume] = "hotkeys.tip.systemvolume",
    };

    static readonly Dictionary<TooltipMode, string> modes = new()
    {
        [TooltipMode.None] = "", [TooltipMode.Common] = "hotkeys.tip.mode.common", [TooltipMode.Browser] = "hotkeys.tip.mode.browser",
        [TooltipMode.Video] = "hotkeys.tip.mode.video", [TooltipMode.Stream] = "hotkeys.tip.mode.stream", [TooltipMode.TextEdit] = "hotkeys.tip.mode.textedit",
    };

    /// <summary>
    /// Null means that no row exists and the error is already logged, whereas the empty string is
    /// the regular answer for None.
    /// </summary>
    public static string? Get(TooltipId id)
    {
        if (ids.TryGetValue(id, out var key)) return key;
        Log.Error("Missing tooltip text key for tooltip id: " + id);
        return null;
    }

    public static string? GetMode(TooltipMode mode)
    {
        if (modes.TryGetValue(mode, out var key)) return key;
        Log.Error("Missing tooltip text key for tooltip mode: " + mode);
        return null;
    }
}

/// <summary>The thin line from a hint to its button; it fades by a fifth of the remaining distance per frame.</summary>
public class TooltipLine : Behaviour
{
    public static readonly Color StartColor = new(1, 1, 1, 0.75f), EndColor = new(1, 1, 1, 0.25f);
    /// <summary>
    /// While this is null, start and end keep the values last given to them.
    /// </summary>
    public Transform? targetTransform;
    public bool isVisible;
    public bool rendererEnabled;
    public Color startColor = StartColor, endColor = EndColor;
    public Vector3 start, end;
    float _alpha = 1;
    bool fading;

    /// <summary>
    /// The single way the fade reaches the colours: each set derives both end alphas from the fixed
    /// 0.75 and 0.25, so fading out and in again brings back the same values. Red, green and blue
    /// are kept.
    /// </summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = value;
            startColor = startColor with { A = 0.75f * value };
            endColor = endColor with { A = 0.25f * value };
        }
    }

    protected override void OnCreate() => alpha = 1;

    public void Show(bool visible)
    {
        isVisible = visible;
        // A running fade reads isVisible each frame, so the new goal is picked up from the current
        // alpha without a restart.
        if (fading) return;
        fading = true;
        // Raised at the start of showing so that the fade-in can be seen; when hiding, the flag
        // drops only once the fade has ended.
        if (visible) rendererEnabled = true;
    }

    protected override void OnAfterUpdates()
    {
        if (targetTransform != null)
        {
            // The shorter side of a rect target serves as its diameter; any other target counts as
            // a point, and the line starts at its centre.
            float m = targetTransform is RectTransform r ? MathF.Min(r.Rect.Width, r.Rect.Height) : 0;
            var own = Transform.Position;
            var towards = own - targetTransform.Position;
            // Normalising a zero vector would give NaN, so coinciding positions keep a zero
            // direction and the line has no length.
            if (towards != Vector3.Zero) towards = Vector3.Normalize(towards);
            start = targetTransform.Position + towards * m * 0.5f * Transform.LossyScale.X;
            end = own;
        }
        if (!fading) return;
        float target = isVisible ? 1 : 0;
        if (MathF.Abs(target - alpha) > 0.01f)
        {
            // From 0 towards 1 the alpha runs 0.2, 0.36, 0.488 and so on. After 21 steps the gap
            // is about 0.009, and the next frame sets the exact target and ends the fade.
            alpha += (target - alpha) * 0.2f;
            return;
        }
        alpha = target;
        rendererEnabled = isVisible;
        fading = false;
    }
}

/// <summary>One hint: its key's text, sized to its texts, turned to face the camera.</summary>
public class TooltipUI : Behaviour
{
    public TooltipId tooltipId;
    public LocalazableUIText? tooltipText;
    public Text? textField, actionTextField;
    public int marginHorizontal = 8, marginVertical = 6;
    public TooltipLine? line;
    public bool autoOrient = true, autoSize = true;
    public Camera? targetCamera;
    public bool isVisible;
    public bool isDirty = true;

    public TooltipId TooltipId => tooltipId;

    protected override void OnCreate()
    {
        line ??= Get<TooltipLine>();
        if (tooltipText != null)
        {
            textField ??= tooltipText.targetText;
            // Paired with the removal in OnDestroyed; without that, the text would go on calling a
            // destroyed hint.
            tooltipText.OnContentUpdate += MarkDirty;
        }
    }

    void MarkDirty() => isDirty = true;

    protected override void OnEnabled()
    {
        // Forces a fresh lookup and size on the first frame after enabling, whatever happened
        // while the hint was off.
        isDirty = true;
        if (line != null)
        {
            line.Enabled = true;
            // Disabling switched the line off, so its goal is given again from the stored
            // isVisible.
            line.Show(isVisible);
        }
    }

    protected override void OnDisabled()
    {
        if (line != null) line.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (tooltipText != null) tooltipText.OnContentUpdate -= MarkDirty;
    }

    public void Show(bool visible)
    {
        isVisible = visible;
        line?.Show(visible);
    }

    /// <summary>
    /// Meant for a hint whose id has no key, as OnFrame sets the key again for any other id.
    /// TooltipManager writes its mode label this way.
    /// </summary>
    public void SetText(string text)
    {
        if (textField != null) textField.Value = text;
        isDirty = true;
    }

    protected override void OnFrame()
    {
        if (isDirty)
        {
            var key = TooltipTextKeys.Get(tooltipId);
            if (!string.IsNullOrEmpty(key)) tooltipText?.SetKey(key);
            if (autoSize && Transform is RectTransform rect)
            {
                float w = MathF.Max(textField?.PreferredWidth ?? 0, actionTextField?.PreferredWidth ?? 0);
                float h = (textField?.PreferredHeight ?? 0) + (actionTextField?.PreferredHeight ?? 0);
                // Each margin counts on both sides: a widest text of 50 and a total height of 22
                // give 66 by 34 with margins 8 and 6.
                rect.SizeDelta = new Vector2(w + 2 * marginHorizontal, h + 2 * marginVertical);
            }
            isDirty = false;
        }
        var camera = targetCamera ?? Camera.Main;
        // Runs each frame, dirty or not, because the camera and the hint can both move. Equal
        // positions are skipped, as they give no direction to face.
        if (autoOrient && camera != null && Transform.Position != camera.Transform.Position)
            Transform.Forward = Transform.Position - camera.Transform.Position;
    }
}

/// <summary>A set of hints that fades as one, by a fixed step per frame.</summary>
public class TooltipGroup : Behaviour
{
    /// <summary>
    /// A full fade from 0 to 1 takes about twenty frames, and one more to settle. The step is per
    /// frame, so its duration depends on the frame rate.
    /// </summary>
    public const float Step = 0.05f;
    public CanvasGroup? canvasGroup;
    public List<TooltipUI> tooltips = [];
    public bool isVisible;
    bool fading;

    public bool isFading => fading;

    protected override void OnCreate() => canvasGroup ??= Get<CanvasGroup>();

    public void Show(bool visible)
    {
        isVisible = visible;
        // Hints that are inactive or disabled are passed over and keep their earlier isVisible,
        // which their OnEnabled hands to the line.
        foreach (var tip in tooltips)
            if (tip != null && tip.Object.ActiveInHierarchy && tip.Enabled) tip.Show(visible);
        // Set even when the goal is unchanged; FadeStep then finds the alpha at its target and
        // clears it on the next frame.
        fading = true;
    }

    protected override void OnFrame() => FadeStep();

    /// <summary>One frame of the fade: a step towards the target that never passes it, so it ends from any alpha.</summary>
    public void FadeStep()
    {
        if (!fading || canvasGroup == null) return;
        float target = isVisible ? 1 : 0;
        float a = canvasGroup.Alpha;
        if (MathF.Abs(target - a) > 0.01f)
        {
            // The clamp keeps a short last step from overshooting: 0.98 + 0.05 becomes 1, not
            // 1.03. Without it the alpha could swing around the target and not settle.
            canvasGroup.Alpha = a < target ? MathF.Min(a + Step, target) : MathF.Max(a - Step, target);
            return;
        }
        canvasGroup.Alpha = target;
        fading = false;
    }
}

/// <summary>The thumbstick's hints: one horizontal and one vertical meaning.</summary>
public class ThumbstickUI : Behaviour
{
    public ThumbstickVerticalTooltipId verticalId;
    public ThumbstickHorizontlTooltipId horizontalId;
    public Canvas? uiCanvas;
    public TooltipLine? line;
    public SceneObject? verticalArrows, verticalScroll, volumeTooltip, horizontalArrows, horizontalScroll, seekTooltip, cursorTooltip;
    public bool isVisible;

    protected override void OnEnabled() => Refresh();

    public void Show(bool visible)
    {
        isVisible = visible;
        Refresh();
    }

    public void SetHorizontalTooltip(ThumbstickHorizontlTooltipId id)
    {
        horizontalId = id;
        Refresh();
    }

    public void SetVerticalTooltip(ThumbstickVerticalTooltipId id)
    {
        verticalId = id;
        Refresh();
    }

    /// <summary>
    /// Derives everything from verticalId, horizontalId and isVisible, so it can run at any time
    /// and as often as needed. A slot left null is skipped.
    /// </summary>
    public void Refresh()
    {
        verticalArrows?.SetActive(verticalId == ThumbstickVerticalTooltipId.Arrows);
        verticalScroll?.SetActive(verticalId == ThumbstickVerticalTooltipId.Scroll);
        volumeTooltip?.SetActive(verticalId == ThumbstickVerticalTooltipId.Volume);
        horizontalArrows?.SetActive(horizontalId == ThumbstickHorizontlTooltipId.Arrows);
        horizontalScroll?.SetActive(horizontalId == ThumbstickHorizontlTooltipId.Scroll);
        seekTooltip?.SetActive(horizontalId == ThumbstickHorizontlTooltipId.Seek);
        cursorTooltip?.SetActive(horizontalId == ThumbstickHorizontlTooltipId.TextCursor);
        // Visibility needs both the wish and a meaning on at least one axis, so a mode that gives
        // None twice hides the canvas even while hints are wanted.
        bool on = isVisible && (verticalId != ThumbstickVerticalTooltipId.None || horizontalId != ThumbstickHorizontlTooltipId.None);
        if (uiCanvas != null) uiCanvas.Enabled = on;
        // The canvas switches at once, whereas the line fades out by itself.
        line?.Show(on);
    }
}

/// <summary>Shows its tooltip's object while it is enabled.</summary>
public class TooltipOwner : Behaviour
{
    public TooltipUI? tooltip;
    protected override void OnEnabled() => tooltip?.Object.SetActive(true);
    protected override void OnDisabled() => tooltip?.Object.SetActive(false);
}

/// <summary>
/// A controller model's hints: what each control does now (the mode), shown while wanted and while the
/// controller's face is turned towards the eyes.
/// </summary>
public class TooltipManager : Behaviour, ITooltipManager
{
    public TooltipMode mode;
    public TooltipUI? modeTooltip;
    public TooltipGroup? tooltips;
    public ThumbstickUI? thumbstick;
    public TooltipGroup? thumbstickTooltips;
    public Transform? customHandOrigin;
    public Theater? theater;
    public Camera? targetCamera;
    public bool isVisible = true;
    public bool isDirty = true;
    public bool isCulling;
    /// <summary>
    /// Set after the first lookup whatever it found, so the scene is searched at most once per
    /// manager.
    /// </summary>
    bool theaterSearched;

    Transform HandOrigin => customHandOrigin ?? Transform;

    protected override void OnCreate()
    {
        // Overrides the field's initial true: the hints stay hidden until Show(true) is called.
        isVisible = false;
        thumbstickTooltips ??= thumbstick?.Get<TooltipGroup>();
    }

    protected override void OnFirstFrame()
    {
        // These events belong to types, not to objects in the scene, so they would keep calling a
        // destroyed manager; OnDestroyed removes the same four handlers.
        Navigator.OnOpenRoom += OnRoom;
        FocusManager.OnTargetChange += MarkDirty;
        EventVirtualKeyboard.OnVirtualKeyboardShow += OnKeyboardShow;
        EventVirtualKeyboard.OnVirtualKeyboardHide += MarkDirty;
    }

    protected override void OnDestroyed()
    {
        Navigator.OnOpenRoom -= OnRoom;
        FocusManager.OnTargetChange -= MarkDirty;
        EventVirtualKeyboard.OnVirtualKeyboardShow -= OnKeyboardShow;
        EventVirtualKeyboard.OnVirtualKeyboardHide -= MarkDirty;
    }

    protected override void OnEnabled() => isDirty = true;

    /// <summary>
    /// The handlers ignore what the events carry, because UpdateState reads the current room, focus
    /// and keyboard itself. Several events before a frame thus cost a single update.
    /// </summary>
    void MarkDirty() => isDirty = true;
    void OnRoom(Navigator.Room room) => isDirty = true;
    void OnKeyboardShow(EventVirtualKeyboard.KeyboardShowData data) => isDirty = true;

    public void Show(bool visible)
    {
        isVisible = visible;
        isDirty = true;
    }

    /// <summary>What the controls do in the current situation.</summary>
    public static TooltipMode ModeFor(bool keyboardVisible, bool browserFocused, Navigator.Room room, bool live)
    {
        // The order of the tests is the priority: an open keyboard wins over a focused browser,
        // and both win over the room. The live flag matters only in the two theater rooms.
        if (keyboardVisible) return TooltipMode.TextEdit;
        if (browserFocused) return TooltipMode.Browser;
        if (room is Navigator.Room.Theater or Navigator.Room.LobbyAndTheater) return live ? TooltipMode.Stream : TooltipMode.Video;
        return TooltipMode.Common;
    }

    /// <summary>Faces the eyes when the camera's forward plus the hand's up stays within these bounds.</summary>
    public static bool FacesEyes(Vector3 cameraForward, Vector3 handUp)
    {
        // With unit vectors, opposite directions cancel out: forward (0,0,1) and up (0,0,-1) sum
        // to zero and pass. With up (0,0,1) Z is 2, its square 4 exceeds 1, and the test fails. Y
        // has only an upper bound.
        var v = cameraForward + handUp;
        return v.X * v.X <= 1 && v.Z * v.Z <= 1 && v.Y < 1.2f;
    }

    protected override void OnFrame()
    {
        // Looked up again each frame until a camera exists; an assigned one is kept.
        targetCamera ??= Camera.Main;
        if (targetCamera != null)
        {
            bool culling = !FacesEyes(targetCamera.Transform.Forward, HandOrigin.Up);
            // Only a change of the result marks the state dirty; otherwise each frame would
            // rebuild the hints and restart their fades.
            if (culling != isCulling)
            {
                isCulling = culling;
                isDirty = true;
            }
        }
        if (!isDirty) return;
        UpdateState();
        isDirty = false;
    }

    void UpdateState()
    {
        if (!theaterSearched)
        {
            // A theater assigned beforehand wins over the search.
            theater ??= Scenes.FindFirst<Theater>();
            theaterSearched = true;
        }
        // Without a theater the live flag is false, so a theater room gives Video rather than
        // Stream.
        mode = ModeFor(EventVirtualKeyboard.isKeyboardVisible, FocusManager.IsInFocus(FocusTarget.Browser), Navigator.currentRoom,
            theater != null && theater.IsLive());
        if (thumbstick != null)
        {
            // The pair is horizontal first, then vertical. Common falls to the last case, and two
            // None values make ThumbstickUI hide itself whatever is passed to its Show.
            var (h, v) = mode switch
            {
                TooltipMode.Browser => (ThumbstickHorizontlTooltipId.Arrows, ThumbstickVerticalTooltipId.Scroll),
                TooltipMode.Video => (ThumbstickHorizontlTooltipId.Seek, ThumbstickVerticalTooltipId.Volume),
                TooltipMode.Stream => (ThumbstickHorizontlTooltipId.None, ThumbstickVerticalTooltipId.Volume),
                TooltipMode.TextEdit => (ThumbstickHorizontlTooltipId.TextCursor, ThumbstickVerticalTooltipId.Arrows),
                _ => (ThumbstickHorizontlTooltipId.None, ThumbstickVerticalTooltipId.None),
            };
            thumbstick.SetHorizontalTooltip(h);
            thumbstick.SetVerticalTooltip(v);
        }
        // The wish and the culling are stored apart, so turning the hand back brings the hints up
        // again without a new call to Show.
        bool shown = isVisible && !isCulling;
        tooltips?.Show(shown);
        thumbstick?.Show(shown);
        thumbstickTooltips?.Show(shown);
        // Joins the translated prefix and mode name with a space; a mode with no row passes an
        // empty key instead of null. SetText marks the label dirty, so it is resized to fit.
        modeTooltip?.SetText(LC.TR(TooltipTextKeys.ModeKey) + " " + LC.TR(TooltipTextKeys.GetMode(mode) ?? ""));
    }
}
