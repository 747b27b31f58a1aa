/*
 * Keeps one controller's hints in step with what its controls currently do. Room, focus and
 * keyboard events, Show and enabling only set isDirty; OnFrame sets it too when the hand turns
 * towards or away from the eyes. OnFrame then runs UpdateState at most once per frame, so several
 * changes within a frame cost one refresh. UpdateState takes nothing from the events: it reads the
 * keyboard, focus, room and theater afresh, picks the mode through ModeFor and pushes texts and
 * visibility to the widgets.
 */
using System.Numerics;
using Stage.Core;
using Stage.Rendering;
using Veyra.Input;
using Veyra.Playback.Cinema;
using Veyra.Session;
using Veyra.UI.L10n;
using Veyra.UI.Tooltips;

namespace Veyra.Session;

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
    /// Set after the first lookup even when that found nothing, so the scene is searched once at
    /// most; theater may then stay null.
    /// </summary>
    bool theaterSearched;

    Transform HandOrigin => customHandOrigin ?? Transform;

    protected override void OnCreate()
    {
        // Overrides the field's initial true: hints stay hidden until Show(true).
        isVisible = false;
        thumbstickTooltips ??= thumbstick?.Get<TooltipGroup>();
    }

    protected override void OnFirstFrame()
    {
        Navigator.OnOpenRoom += OnRoom;
        FocusManager.OnTargetChange += MarkDirty;
        EventVirtualKeyboard.OnVirtualKeyboardShow += OnKeyboardShow;
        EventVirtualKeyboard.OnVirtualKeyboardHide += MarkDirty;
    }

    protected override void OnDestroyed()
    {
        // Mirrors OnFirstFrame; a handler left on these static events would keep this object
        // reachable after its destruction.
        Navigator.OnOpenRoom -= OnRoom;
        FocusManager.OnTargetChange -= MarkDirty;
        EventVirtualKeyboard.OnVirtualKeyboardShow -= OnKeyboardShow;
        EventVirtualKeyboard.OnVirtualKeyboardHide -= MarkDirty;
    }

    protected override void OnEnabled() => isDirty = true;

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
        // The order is the priority: an open keyboard over a focused browser in the theater gives
        // TextEdit, and the room counts only when neither applies.
        if (keyboardVisible) return TooltipMode.TextEdit;
        if (browserFocused) return TooltipMode.Browser;
        if (room is Navigator.Room.Theater or Navigator.Room.LobbyAndTheater) return live ? TooltipMode.Stream : TooltipMode.Video;
        return TooltipMode.Common;
    }

    /// <summary>Faces the eyes when the camera's forward plus the hand's up stays within these bounds.</summary>
    public static bool FacesEyes(Vector3 cameraForward, Vector3 handUp)
    {
        var v = cameraForward + handUp;
        // Forward (0,0,-1) with up (0,1,0) sums to (0,1,-1) and passes; with up (0,0,-1) the sum
        // is (0,0,-2), and 4 > 1 fails. Y has no lower bound.
        return v.X * v.X <= 1 && v.Z * v.Z <= 1 && v.Y < 1.2f;
    }

    protected override void OnFrame()
    {
        targetCamera ??= Camera.Main;
        if (targetCamera != null)
        {
            bool culling = !FacesEyes(targetCamera.Transform.Forward, HandOrigin.Up);
            // Only a flip marks the state dirty, so a steady pose triggers no refresh.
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
            theater ??= Scenes.FindFirst<Theater>();
            theaterSearched = true;
        }
        // Without a theater live is false, so a theater room gives Video.
        mode = ModeFor(EventVirtualKeyboard.isKeyboardVisible, FocusManager.IsInFocus(FocusTarget.Browser), Navigator.currentRoom,
            theater != null && theater.IsLive());
        if (thumbstick != null)
        {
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
        // Culling leaves isVisible untouched, so wanted hints return once the hand faces the eyes
        // again.
        bool shown = isVisible && !isCulling;
        tooltips?.Show(shown);
        thumbstick?.Show(shown);
        thumbstickTooltips?.Show(shown);
        modeTooltip?.SetText(LC.TR(TooltipTextKeys.ModeKey) + " " + LC.TR(TooltipTextKeys.GetMode(mode) ?? ""));
    }
}
