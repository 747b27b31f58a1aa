/*
 * Turns pointer and physical-key events into one key's look and its OnClick events. A pointer
 * press paints the key, raises OnClick and then starts a routine that raises it again at shrinking
 * intervals until the pointer is released or the key is reset. Physical key events and Hold change
 * only the look. Because these sources share the same layers, each release handler checks the
 * other sources' flags before it restores the idle colours. The label comes from fixed text, an
 * icon name or the key code, in that order of precedence.
 */
using System.Collections;
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;

namespace Veyra.Input;

/// <summary>One key of a virtual keyboard: its look, its latch for modifiers, and the auto-repeat while the pointer holds it.</summary>
public sealed class VirtualKeyboardButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Text? text;
    public Image? icon, background, hover, border;
    public string doubleClickSprite = "", defaultSprite = "";

    /// <summary>Raised on a press and on every repeat.</summary>
    public event Action<VirtualKeyboardButton>? OnClick;

    public Color hoverColor = new(0.7f, 0.7f, 0.7f, 1);
    public Color pressColor = new(0.25f, 0.25f, 0.25f, 1);
    public Color borderColor = new(0, 0, 0, 0.3f);
    public Color textColor = new(0, 0, 0, 1);
    public Color backgroundColor = new(1, 1, 1, 0.5f);

    /// <summary>
    /// Separate flags for the pointer press, the physical key press and the pointer being over the
    /// key, so that ending one does not wipe the look another still needs.
    /// </summary>
    public bool presssed, keyPresssed, enter;
    private int m_clickCount;

    public KeyCode key, altKey;
    public bool hasAltKey, invert;
    public string textString = "";
    public bool hasText;
    public char character;
    public bool isSpecial, isHolded;
    public string action = "";
    public VirtualKeyboard? virtualKeyboard;

    /// <summary>
    /// First repeat delay, shortest delay and the factor applied after each repeat, with times in
    /// seconds.
    /// </summary>
    public float maxTime = 0.5f, minTime = 0.07f, coef = 0.7f;

    /// <summary>The icon shown (a sprite name; the double-click one while Shift is locked).</summary>
    public string sprite { get; private set; } = "";

    private Routine? repeat;

    /// <summary>Position in the Shift click cycle; 2 shows the double-click icon.</summary>
    public int clickCount
    {
        get => m_clickCount;
        set
        {
            m_clickCount = value;
            SetIcon(value == 2 && doubleClickSprite.Length > 0 ? doubleClickSprite : defaultSprite);
        }
    }

    protected override void OnCreate() => Reset();

    /// <summary>
    /// Disabling ends the repeat and clears the press flags, so the key does not come back looking
    /// pressed. Reset leaves isHolded and the click count as they are.
    /// </summary>
    protected override void OnDisabled() => Reset();

    /// <summary>
    /// Set invert and virtualKeyboard first, since the relabelling here reads them.
    /// </summary>
    public void SetKey(KeyCode k)
    {
        key = k;
        isSpecial = VirtualKeyboardRules.IsSpecial(k);
        Relabel(false);
    }

    public void SetText(string s)
    {
        // Empty text is ignored, so hasText stays false and the label can still come from the icon
        // or key code.
        if (string.IsNullOrEmpty(s)) return;
        hasText = true;
        textString = s;
        if (text is not null) text.Value = s;
    }

    public void SetSprite(string s)
    {
        defaultSprite = s;
        SetIcon(s);
    }

    // The keyboards ship no icon images: an icon key shows its icon's name as its label.
    private void SetIcon(string s)
    {
        sprite = s;
        if (icon is not null) icon.Enabled = false;
        if (s.Length > 0 && text is not null && !hasText) text.Value = IconLabel(s);
    }

    /// <summary>The label of an icon key.</summary>
    private static string IconLabel(string sprite) => sprite switch
    {
        "shift" => "Shift", "shiftLocked" => "SHIFT", "backspace" => "<-", "enter" => "Enter", "close" => "X", "left" => "<", "right" => ">",
        "up" => "^", "down" => "v", _ => sprite,
    };

    /// <summary>Shows and sends the alternative key while the keyboard is in alt mode.</summary>
    public void SwitchToAlt(bool on) => Relabel(on);

    /// <summary>
    /// The alternative key is chosen by the argument, but the character rules follow the keyboard's
    /// own alt mode when there is a keyboard.
    /// </summary>
    private void Relabel(bool alt)
    {
        var k = alt && hasAltKey ? altKey : key;
        var normal = virtualKeyboard?.keyboardType == EventVirtualKeyboard.KeyboardType.Normal;
        var altMode = virtualKeyboard?.isAltMode ?? alt;
        // Runs before the early return below, so keys with fixed text or an icon also get their
        // character. When the rules give none, the previous one stays.
        if (VirtualKeyboardRules.Character(k, invert, altMode, normal) is { } c) character = c;
        if (text is null || hasText || sprite.Length > 0) return;
        // Without a character the label is the key code's name, except for Space, which stays
        // blank.
        text.Value = VirtualKeyboardRules.Character(k, invert, altMode, normal) is { } l ? l.ToString() : k == KeyCode.Space ? "" : k.ToString();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        enter = true;
        if (keyPresssed) return;
        if (!isHolded) Paint(hover, hoverColor);
        Show(hover, true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        enter = false;
        // A key left while still pressed keeps its look; OnPointerUp later sees enter as false and
        // hides the hover layer.
        if (presssed || keyPresssed || isHolded) return;
        Show(hover, false);
        Restore();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // A refused press leaves presssed false, so the matching OnPointerUp does nothing.
        if (virtualKeyboard is { TakesPresses: false })
            return;
        presssed = true;
        Pressed();
        OnClick?.Invoke(this);
        // Tested after OnClick because a handler may latch or deactivate the key, and then no
        // repeat must start.
        if (!isHolded && Object.ActiveInHierarchy) repeat = StartRoutine(Repeat(maxTime));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!presssed) return;
        presssed = false;
        StopAllRoutines();
        repeat = null;
        if (keyPresssed || isHolded) return;
        Restore();
        if (!enter) Show(hover, false);
    }

    private IEnumerator Repeat(float t)
    {
        while (true)
        {
            yield return Wait.Seconds(t);
            OnClick?.Invoke(this);
            // With the defaults the waits run 0.5, 0.35, 0.245, 0.1715, about 0.12 and 0.084, then
            // stay at 0.07, since 0.084 * 0.7 falls below minTime.
            t = MathF.Max(t * coef, minTime);
        }
    }

    /// <summary>The repeat routine is running.</summary>
    public bool repeating => repeat is { IsDone: false };

    public void OnKeyDown()
    {
        keyPresssed = true;
        if (!presssed) Pressed();
    }

    public void OnKeyUp()
    {
        keyPresssed = false;
        if (presssed || isHolded) return;
        Restore();
        if (!enter) Show(hover, false);
    }

    public void Hold(bool on)
    {
        isHolded = on;
        if (on)
        {
            Pressed();
            Paint(background, pressColor);
            return;
        }
        Paint(background, backgroundColor);
        Restore();
        if (!enter) Show(hover, false);
        // Unlatching also restarts the Shift cycle, which brings the default icon back through the
        // setter.
        clickCount = 0;
    }

    public void Reset()
    {
        StopAllRoutines();
        repeat = null;
        Show(background, false);
        Show(hover, false);
        Restore();
        presssed = keyPresssed = enter = false;
    }

    private void Pressed()
    {
        Show(hover, true);
        Paint(hover, pressColor);
        Paint(border, pressColor);
        if (text is not null) text.Color = Color.White;
        Paint(icon, Color.White);
    }

    /// <summary>
    /// Resets colours only; callers hide the hover layer themselves, as it should stay on while the
    /// pointer is over the key.
    /// </summary>
    private void Restore()
    {
        Paint(hover, hoverColor);
        Paint(border, borderColor);
        if (text is not null) text.Color = textColor;
        Paint(icon, textColor);
    }

    private static void Paint(Image? i, Color c) { if (i is not null) i.Color = c; }

    private static void Show(Image? i, bool on) { if (i is not null) i.Enabled = on; }

    /// <summary>The colour the key shows now: the hover layer when it is on, else the background when it is on, else none.</summary>
    public Color shownColor => hover is { Enabled: true } ? hover.Color : background is { Enabled: true } ? background.Color : Color.Clear;
}
