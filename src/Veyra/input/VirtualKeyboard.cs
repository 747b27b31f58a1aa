using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Input.Pointers;
using Veyra.UI.Widgets;

namespace Veyra.Input;

/// <summary>
/// An in-world keyboard panel for one keyboard type. It shows itself on a show request of its type, is placed
/// around the viewer by its drag helper, and turns key clicks and controller direction releases into queued key
/// events; modifier keys latch on click and apply to the next regular key.
/// </summary>
public sealed class VirtualKeyboard : Behaviour, IPointerClickHandler
{
    public const string KeyboardTag = "Keyboard";
    public const float KeyUnit = 64, KeyGap = 6, SphereRadius = 1.5f;

    public VirtualKeyboardLayout? layout;
    public EventVirtualKeyboard.KeyboardType keyboardType;
    public MisclickHandler? misclickHandler;
    public bool stickyShiftMode;
    public TransformDragHelper? dragHelper;
    public Canvas? canvas;
    public Transform? anchor;
    public Transform? defaultParent;
    public Vector3 offset = new(0, -0.33f, 0);
    public VirtualKeyboardButton? upArrowButton, downArrowButton, leftArrowButton, rightArrowButton;
    public bool up, down, left, right;
    public readonly List<VirtualKeyboardButton> specialButons = [];
    public readonly List<VirtualKeyboardButton> specialToggleablButons = [];
    public bool isAltMode;
    public Transform? lastParent, lastPositionTransform;
    public SceneObject? lastRequester;
    public bool visible, hide;
    public InputManager? inputManager;
    public bool isDrag;

    public readonly List<VirtualKeyboardButton> buttons = [];
    private int shownFrame = int.MinValue / 2;

    /// <summary>Whether a press on a key counts: not in the frame the keyboard appears, whose press is the click that asked for it.</summary>
    public bool TakesPresses => Time.FrameCount > shownFrame;
    private bool subscribedToHub;

    protected override void OnCreate()
    {
        canvas ??= Get<Canvas>();
        anchor ??= Transform.Parent;
        defaultParent ??= anchor?.Parent;
        if (layout is not null) stickyShiftMode = layout.StickyShiftMode;
        foreach (var b in Object.GetAll<VirtualKeyboardButton>(inChildren: true, includeInactive: true))
        {
            b.virtualKeyboard = this;
            b.OnClick += OnButtonClick;
            buttons.Add(b);
            switch (b.key)
            {
                case KeyCode.UpArrow: upArrowButton = b; break;
                case KeyCode.DownArrow: downArrowButton = b; break;
                case KeyCode.RightArrow: rightArrowButton = b; break;
                case KeyCode.LeftArrow: leftArrowButton = b; break;
            }
        }
        EventVirtualKeyboard.OnVirtualKeyboardShow += OnShow;
        EventVirtualKeyboard.OnVirtualKeyboardHide += OnHide;
        if (dragHelper is not null)
        {
            dragHelper.OnStartDrag += OnStartDrag;
            dragHelper.OnEndDrag += OnEndDrag;
            dragHelper.OnJump += OnJump;
            dragHelper.OnJumpBack += OnJumpBack;
        }
        if (misclickHandler is not null) misclickHandler.onMiscklickEventGo.AddListener(OnMisclick);
    }

    protected override void OnFirstFrame()
    {
        inputManager ??= InputManager.instance;
        if (inputManager is null) Log.Warning("InputManager does not exist!");
        else
        {
            inputManager.OnBottomUp += BottomUp; inputManager.OnSwipeBottom += BottomUp; inputManager.OnSecondarySwipeBottom += BottomUp;
            inputManager.OnTopUp += TopUp; inputManager.OnSwipeTop += TopUp; inputManager.OnSecondarySwipeTop += TopUp;
            inputManager.OnLeftUp += LeftUp; inputManager.OnSwipeLeft += LeftUp; inputManager.OnSecondarySwipeLeft += LeftUp;
            inputManager.OnRightUp += RightUp; inputManager.OnSwipeRight += RightUp; inputManager.OnSecondarySwipeRight += RightUp;
            subscribedToHub = true;
        }
        if (!visible) Object.SetActive(false);
    }

    // The hub outlives the keyboards, so a destroyed keyboard takes its direction handlers with it.
    protected override void OnDestroyed()
    {
        EventVirtualKeyboard.OnVirtualKeyboardShow -= OnShow;
        EventVirtualKeyboard.OnVirtualKeyboardHide -= OnHide;
        if (subscribedToHub && inputManager is not null)
        {
            inputManager.OnBottomUp -= BottomUp; inputManager.OnSwipeBottom -= BottomUp; inputManager.OnSecondarySwipeBottom -= BottomUp;
            inputManager.OnTopUp -= TopUp; inputManager.OnSwipeTop -= TopUp; inputManager.OnSecondarySwipeTop -= TopUp;
            inputManager.OnLeftUp -= LeftUp; inputManager.OnSwipeLeft -= LeftUp; inputManager.OnSecondarySwipeLeft -= LeftUp;
            inputManager.OnRightUp -= RightUp; inputManager.OnSwipeRight -= RightUp; inputManager.OnSecondarySwipeRight -= RightUp;
        }
        subscribedToHub = false;
    }

    public void OnPointerClick(PointerEventData eventData) { }
    public void OnStartDrag() => isDrag = true;
    public void OnEndDrag() => isDrag = false;
    public void OnJump() { }
    public void OnJumpBack() { }

    public void ShowSymbolKeyboard() => SwitchTo(EventVirtualKeyboard.KeyboardType.Symbol);
    public void ShowBrowserKeyboard() => SwitchTo(EventVirtualKeyboard.KeyboardType.Browser);

    private void SwitchTo(EventVirtualKeyboard.KeyboardType type) =>
        EventVirtualKeyboard.ShowVirtualKeyboard(lastRequester, lastParent, (anchor ?? Transform).Position, EventVirtualKeyboard.browserHasFocus, type, false);

    public void Quit() => EventVirtualKeyboard.HideVirtualKeyboard();

    private void OnShow(EventVirtualKeyboard.KeyboardShowData data)
    {
        if (IsDestroyed) return;
        if (data.keyboardType != keyboardType)
        {
            OnHide();
            return;
        }
        // A switch key shows the other layout where this one stands: take over its place before it hides.
        var wasVisible = visible;
        Object.SetActive(true);
        lastRequester = data.requester;
        hide = false;
        if (!visible)
        {
            if (canvas is not null) canvas.Enabled = true;
            visible = true;
            shownFrame = Time.FrameCount;
        }
        var parent = data.parent ?? defaultParent;
        if (anchor is not null && parent != lastParent)
        {
            anchor.SetParent(parent, true);
            lastParent = parent;
        }
        lastPositionTransform = data.positionTransform;
        if (!wasVisible) Place(data);
        misclickHandler?.Open();
    }

    private void Place(EventVirtualKeyboard.KeyboardShowData data)
    {
        if (data.fieldTop is { } top && dragHelper is not null)
        {
            dragHelper.JumpOnWorldPosition(BesideField(data.position, top, dragHelper.sphereCenter, data.alsoClearOf));
            return;
        }
        var target = anchor ?? Transform;
        var position = data.positionTransform is { } t ? t.Position : data.useOffset ? data.position + offset : data.position;
        if (dragHelper is not null)
        {
            if (data.positionTransform is { } p) dragHelper.JumpOnSphere(p.Position, p.Rotation);
            else dragHelper.JumpOnWorldPosition(position);
            return;
        }
        target.Position = position;
        if (data.positionTransform is { } r) target.Rotation = r.Rotation;
    }

    /// <summary>Gap between a field and the keyboard beside it, in degrees of the view.</summary>
    public const float FieldGapDegrees = 1.5f;

    /// <summary>
    /// Where the keyboard's centre goes beside a field, seen from the eye: its top edge just below the field's lower
    /// edge, or, when that would put the keyboard below the bottom of the view, its bottom edge just above the field,
    /// and above each of the other panels (lower and upper edges) that it would cover there.
    /// </summary>
    public Vector3 BesideField(Vector3 fieldBottom, Vector3 fieldTop, Vector3 eye, IReadOnlyList<(Vector3 Bottom, Vector3 Top)>? alsoClearOf = null)
    {
        float half = HalfHeightDegrees() + FieldGapDegrees;
        var below = Turned(fieldBottom - eye, -half);
        if (Camera.Main is { } camera)
        {
            float lowest = Elevation(below) - HalfHeightDegrees();
            float viewBottom = Elevation(camera.Transform.Forward) - camera.FieldOfView / 2;
            if (lowest < viewBottom)
                return eye + Above(Turned(fieldTop - eye, half), eye, half, alsoClearOf ?? []);
        }
        return eye + below;
    }

    // The keyboard's centre direction raised over every panel its band (half the height and the gap each way) reaches,
    // the lowest first, so a panel it clears by rising over another is not passed over. It keeps the field's heading.
    private static Vector3 Above(Vector3 centre, Vector3 eye, float half, IReadOnlyList<(Vector3 Bottom, Vector3 Top)> panels)
    {
        foreach (var (bottom, top) in panels.OrderBy(p => Elevation(p.Bottom - eye)))
        {
            float at = Elevation(centre);
            if (Elevation(bottom - eye) < at + half && Elevation(top - eye) > at - half)
                centre = Turned(centre, Elevation(top - eye) + half - at);
        }
        return centre;
    }

    // Half the keyboard's height as an angle at the distance it is shown at.
    private float HalfHeightDegrees()
    {
        var rect = Object.RectTransform;
        float height = rect.Rect.Height * Transform.LossyScale.Y;
        float distance = dragHelper?.sphereRadius ?? SphereRadius;
        return MathF.Atan2(height / 2, distance) * 180 / MathF.PI;
    }

    private static float Elevation(Vector3 direction) => MathF.Asin(Math.Clamp(Vector3.Normalize(direction).Y, -1, 1)) * 180 / MathF.PI;

    // The direction with its elevation changed by the given degrees (up for positive), its length and heading kept.
    private static Vector3 Turned(Vector3 direction, float degrees)
    {
        float length = direction.Length();
        float elevation = (Elevation(direction) + degrees) * MathF.PI / 180;
        float heading = MathF.Atan2(direction.X, direction.Z);
        return new Vector3(MathF.Cos(elevation) * MathF.Sin(heading), MathF.Sin(elevation), MathF.Cos(elevation) * MathF.Cos(heading)) * length;
    }

    private void OnHide()
    {
        if (IsDestroyed) return;
        lastRequester = null;
        if (!visible) return;
        hide = true;
        if (Object.ActiveInHierarchy) StartRoutine(HideSoon());
        else FinishHide();
    }

    private IEnumerator HideSoon()
    {
        for (var i = 0; i < 3; i++) yield return Wait.EndOfFrame;
        if (hide) FinishHide();
    }

    private void FinishHide()
    {
        if (canvas is not null) canvas.Enabled = false;
        visible = false;
        if (misclickHandler is not null) misclickHandler.Enabled = false;
        hide = false;
        up = down = left = right = false;
        Object.SetActive(false);
    }

    public void OnMisclick(SceneObject? o)
    {
        Log.Info($"OnMisclick req = {o?.Name} , lstReq = {(lastRequester is null ? "null" : lastRequester.Name)}");
        if (lastRequester is null || lastRequester != o) EventVirtualKeyboard.HideVirtualKeyboard();
    }

    private void TopUp(InputManager.Device d) => Direction(d, KeyCode.UpArrow);
    private void BottomUp(InputManager.Device d) => Direction(d, KeyCode.DownArrow);
    private void LeftUp(InputManager.Device d) => Direction(d, KeyCode.LeftArrow);
    private void RightUp(InputManager.Device d) => Direction(d, KeyCode.RightArrow);

    private void Direction(InputManager.Device d, KeyCode k)
    {
        if (!visible || d == InputManager.Device.Keyboard) return;
        EventVirtualKeyboard.PushEvent(new KeyEvent(k));
    }

    protected override void OnFrame()
    {
        foreach (var b in buttons)
        {
            if (b.key == KeyCode.None) continue;
            if (InputState.GetKeyDown(b.key)) b.OnKeyDown();
            if (InputState.GetKeyUp(b.key)) b.OnKeyUp();
        }
        if (inputManager is null) return;
        Highlight(inputManager.GetUp(), ref up, upArrowButton);
        Highlight(inputManager.GetDown(), ref down, downArrowButton);
        Highlight(inputManager.GetLeft(), ref left, leftArrowButton);
        Highlight(inputManager.GetRight(), ref right, rightArrowButton);

        static void Highlight(bool held, ref bool was, VirtualKeyboardButton? b)
        {
            if (held != was && b is not null)
            {
                if (held) b.OnKeyDown();
                else b.OnKeyUp();
            }
            was = held;
        }
    }

    public void OnButtonClick(VirtualKeyboardButton b)
    {
        switch (b.action)
        {
            case VirtualKeyboardLayout.SymbolAction: ShowSymbolKeyboard(); return;
            case VirtualKeyboardLayout.BrowserAction: ShowBrowserKeyboard(); return;
            case VirtualKeyboardLayout.QuitAction: Quit(); return;
        }
        if (b.isSpecial) ModifierClick(b);
        else RegularKey(b);
    }

    private void RegularKey(VirtualKeyboardButton b)
    {
        if (b.key == KeyCode.None)
        {
            foreach (var c in b.textString) EventVirtualKeyboard.PushEvent(VirtualKeyboardRules.TextCharacter(c));
            ReleaseOneShots();
            return;
        }
        PushKey(b);
        ReleaseOneShots();
    }

    /// <summary>The key event a regular key sends now, with the latched and locked modifiers.</summary>
    public KeyEvent KeyEventOf(VirtualKeyboardButton b)
    {
        var k = isAltMode && b.hasAltKey ? b.altKey : b.key;
        var invert = b.invert;
        if (!invert && VirtualKeyboardRules.invertKeyKodes.TryGetValue(k, out var baseKey))
        {
            k = baseKey;
            invert = true;
        }
        var useAlternative = VirtualKeyboardRules.IsLetter(k) || keyboardType == EventVirtualKeyboard.KeyboardType.Normal;
        var prefix = VirtualKeyboardRules.ModifierText(specialButons.Select(s => s.key), specialToggleablButons.Select(s => s.key), useAlternative, invert);
        var e = VirtualKeyboardRules.Parse(prefix + k);
        if (specialToggleablButons.Any(s => s.key == KeyCode.CapsLock)) e.Modifiers |= KeyModifiers.CapsLock;
        e.Character = b.character;
        return e;
    }

    private void PushKey(VirtualKeyboardButton b) => EventVirtualKeyboard.PushEvent(KeyEventOf(b));

    private void ReleaseOneShots()
    {
        foreach (var s in specialButons)
        {
            if (VirtualKeyboardRules.ShiftKeys.Contains(s.key)) SwitchButtonsToAlt(!isAltMode);
            s.Hold(false);
        }
        specialButons.Clear();
    }

    private void ModifierClick(VirtualKeyboardButton b)
    {
        var shift = VirtualKeyboardRules.ShiftKeys.Contains(b.key);
        if (stickyShiftMode && shift)
        {
            b.clickCount = (b.clickCount + 1) % 3;
            switch (b.clickCount)
            {
                case 1:
                    SwitchButtonsToAlt(!isAltMode);
                    ToggleLatch(b, specialButons);
                    break;
                case 2:
                    specialButons.Remove(b);
                    specialToggleablButons.Add(b);
                    b.clickCount = 2;
                    break;
                default:
                    SwitchButtonsToAlt(!isAltMode);
                    ToggleLatch(b, specialToggleablButons);
                    break;
            }
            return;
        }
        if (shift) SwitchButtonsToAlt(!isAltMode);
        ToggleLatch(b, b.key == KeyCode.CapsLock ? specialToggleablButons : specialButons);
    }

    private void ToggleLatch(VirtualKeyboardButton b, List<VirtualKeyboardButton> set)
    {
        var count = b.clickCount;
        b.Hold(!b.isHolded);
        if (b.isHolded)
        {
            b.clickCount = count;
            if (!set.Contains(b)) set.Add(b);
            return;
        }
        set.Remove(b);
        if (VirtualKeyboardRules.SpecialActiveKeys.Contains(b.key)) PushKey(b);
    }

    public void SwitchButtonsToAlt(bool on)
    {
        isAltMode = on;
        foreach (var b in buttons) b.SwitchToAlt(on);
    }

    /// <summary>
    /// Builds a keyboard panel from a layout under a new anchor: a curved world canvas of key objects tagged for the
    /// keyboard, its appearance, drag helper and misclick handler. It starts hidden after its first frame.
    /// </summary>
    public static VirtualKeyboard Create(VirtualKeyboardLayout layout, Transform? parent = null, float scale = 0.001f)
    {
        var anchorObject = new SceneObject(layout.Type + " Keyboard Anchor");
        anchorObject.Transform.SetParent(parent, false);
        var drag = anchorObject.Add<TransformDragHelper>();
        // Nearer than the panels (2 m and more), so the keyboard is drawn over the field that asked for it.
        drag.SetSphereRadius(SphereRadius);
        var root = SceneObject.CreateUI(layout.Type + " Keyboard", anchorObject.Transform);
        root.Tag = KeyboardTag;
        var widest = layout.Rows.Max(r => r.Sum(k => k.Size * KeyUnit + KeyGap)) + KeyGap;
        var height = layout.Rows.Count * (KeyUnit + KeyGap) + KeyGap;
        root.RectTransform.SizeDelta = new Vector2(widest, height);
        root.Transform.LocalScale = new Vector3(scale);
        var canvas = root.Add<Canvas>();
        canvas.Shape = CanvasShape.Curved;
        root.Add<GraphicRaycaster>();
        root.Add<CanvasGroup>();
        root.Add<KeyboardAppearance>();
        var back = root.Add<Image>();
        back.Color = new Color(0.78f, 0.79f, 0.82f, 1);
        var keyboardButtons = new List<VirtualKeyboardButton>();
        var y = height / 2 - KeyGap;
        foreach (var row in layout.Rows)
        {
            var rowWidth = row.Sum(k => k.Size * KeyUnit + KeyGap) - KeyGap;
            var x = -rowWidth / 2;
            foreach (var k in row)
            {
                var w = k.Size * KeyUnit;
                keyboardButtons.Add(Key(root.Transform, k, new Vector2(x + w / 2, y - KeyUnit / 2), new Vector2(w, KeyUnit)));
                x += w + KeyGap;
            }
            y -= KeyUnit + KeyGap;
        }
        var misclick = root.Add<MisclickHandler>();
        misclick.tag = KeyboardTag;
        misclick.target = root;
        misclick.Enabled = false;
        // The keyboard reads its references when it is created, so it is added while its object is inactive.
        root.SetActive(false);
        var keyboard = root.Add<VirtualKeyboard>();
        keyboard.layout = layout;
        keyboard.keyboardType = layout.Type;
        keyboard.dragHelper = drag;
        keyboard.misclickHandler = misclick;
        keyboard.canvas = canvas;
        root.SetActive(true);
        return keyboard;
    }

    private static VirtualKeyboardButton Key(Transform parent, LayoutKey k, Vector2 at, Vector2 size)
    {
        var o = SceneObject.CreateUI(k.Text.Length > 0 ? k.Text : k.Key.ToString(), parent);
        o.Tag = KeyboardTag;
        o.RectTransform.AnchoredPosition = at;
        o.RectTransform.SizeDelta = size;
        var border = o.Add<Image>();
        var background = Layer(o.Transform, "Background", 2);
        var hover = Layer(o.Transform, "Hover", 2);
        var icon = Layer(o.Transform, "Icon", 16);
        icon.RaycastTarget = false;
        var label = SceneObject.CreateUI("Text", o.Transform);
        Fill(label.RectTransform, 4);
        var text = label.Add<Text>();
        text.FontSize = 26;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        var b = o.Add<VirtualKeyboardButton>();
        b.border = border; b.background = background; b.hover = hover; b.icon = icon; b.text = text;
        b.invert = k.Invert;
        if (k.AltKey != KeyCode.None) { b.hasAltKey = true; b.altKey = k.AltKey; }
        b.action = k.Action;
        b.SetKey(k.Key);
        b.SetText(k.Text);
        b.SetSprite(k.Sprite);
        if (k.Sprite == "shift") b.doubleClickSprite = "shiftLocked";
        background.Color = b.backgroundColor;
        background.Enabled = true;
        return b;

        static Image Layer(Transform parent, string name, float inset)
        {
            var l = SceneObject.CreateUI(name, parent);
            Fill(l.RectTransform, inset);
            var i = l.Add<Image>();
            i.RaycastTarget = false;
            return i;
        }

        static void Fill(RectTransform r, float inset)
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = new Vector2(-2 * inset);
            r.AnchoredPosition = Vector2.Zero;
        }
    }
}

/// <summary>Dims the keyboard while the pointer is away, makes it a little larger and bends its canvas by 60 degrees.</summary>
public sealed class KeyboardAppearance : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    // Nearly opaque also while the pointer is away: what stands behind the keyboard must not run through its keys.
    public const float Bend = 60, AwayOpacity = 0.95f;
    public CanvasGroup? canvasGroup;

    protected override void OnFirstFrame()
    {
        canvasGroup ??= Get<CanvasGroup>();
        if (canvasGroup is not null) canvasGroup.Alpha = AwayOpacity;
        Transform.LocalScale *= 1.1f;
        if (Get<Canvas>() is { } c)
        {
            c.Shape = CanvasShape.Curved;
            c.CurveAngleDeg = Math.Clamp(Bend, 0, 360);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) { if (canvasGroup is not null) canvasGroup.Alpha = 1; }

    public void OnPointerExit(PointerEventData eventData) { if (canvasGroup is not null) canvasGroup.Alpha = AwayOpacity; }
}

/// <summary>The scene's three keyboards (Browser, Symbol, Normal), built from the layout files when the set is created.</summary>
public sealed class VirtualKeyboardSet : Behaviour
{
    /// <summary>Where the layout files are read from; the app's data folder unless set.</summary>
    public string? layoutFolder;
    public readonly List<VirtualKeyboard> keyboards = [];

    protected override void OnCreate()
    {
        foreach (var type in Enum.GetValues<EventVirtualKeyboard.KeyboardType>())
            keyboards.Add(VirtualKeyboard.Create(VirtualKeyboardLayout.Load(type, layoutFolder), Transform));
    }

    public VirtualKeyboard? Find(EventVirtualKeyboard.KeyboardType type) => keyboards.Find(k => !k.IsDestroyed && k.keyboardType == type);
}
