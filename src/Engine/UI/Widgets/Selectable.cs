/*
 * Turns pointer and selection events into one colour on a target graphic. The handlers set or
 * clear three flags (pointer inside, pointer down, selected) and then call DoStateTransition,
 * which reads the flags back through CurrentSelectionState and starts the fade. Disabling the
 * element clears the flags and the tint, and enabling it applies the present state at once. Button
 * builds on this: a left click and a submit both end in Press, which raises the event only while
 * the button is active and interactable.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.UI.Events;

namespace Stage.UI.Widgets;

/// <summary>The colours a selectable's target graphic fades to in each state.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier, FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = new Color(1, 1, 1, 1),
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}

/// <summary>The look states of a selectable.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// The base of interactive UI elements: it follows the pointer's enter, exit, down and up and the
/// selection, and fades its target graphic's colour for each state.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    private bool interactable = true;
    private ColorBlock colors = ColorBlock.Default;
    private bool hasSelection;

    /// <summary>
    /// Switching off the element that is selected clears the event system's selection first, so
    /// input no longer goes to something that can't react. The look then changes without a fade.
    /// Setting the value it already has does nothing.
    /// </summary>
    public bool Interactable { get => interactable; set { if (interactable != value) { interactable = value; if (!value && EventSystem.Current?.CurrentSelected == Object) EventSystem.Current.SetSelected(null); DoStateTransition(true); } } }
    public ColorBlock Colors { get => colors; set { colors = value; DoStateTransition(true); } }
    /// <summary>The graphic whose colour shows the state.</summary>
    public Graphic? TargetGraphic { get; set; }
    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection => hasSelection;

    /// <summary>Interactable, and allowed by the canvas groups above.</summary>
    public virtual bool IsInteractable() => interactable && CanvasGroup.Allows(Transform, raycasts: false);

    /// <summary>The state the look shows now.</summary>
    protected SelectionState CurrentSelectionState
    {
        // The order of the tests is the priority of the looks. An element that is selected and has
        // the pointer inside shows Pressed while held, and Selected after the release, not
        // Highlighted, because the selection is tested before the pointer.
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void OnCreate() => TargetGraphic ??= Get<Graphic>();

    protected override void OnEnabled() => DoStateTransition(true);

    protected override void OnDisabled()
    {
        // The flags start again from false, so a press or hover under way at this moment does not
        // show when the element is enabled later.
        IsPointerInside = false; IsPointerDown = false; hasSelection = false;
        TargetGraphic?.CrossFadeColor(Color.White, 0);
    }

    /// <summary>Fades the target graphic to the colour of the current state.</summary>
    protected virtual void DoStateTransition(bool instant)
    {
        // Flags may change while the element is inactive; nothing is faded then, and OnEnabled
        // applies the state they lead to.
        if (!IsActiveAndEnabled || TargetGraphic is null) return;
        var c = CurrentSelectionState switch
        {
            SelectionState.Highlighted => colors.HighlightedColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Selected => colors.SelectedColor,
            SelectionState.Disabled => colors.DisabledColor,
            _ => colors.NormalColor,
        };
        TargetGraphic.CrossFadeColor(c * colors.ColorMultiplier, instant ? 0 : colors.FadeDuration);
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // The request is dropped, not kept for later, when there is no event system or when it
        // reports that a selection is already being made.
        if (es is null || es.AlreadySelecting) return;
        es.SetSelected(Object);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { IsPointerInside = true; DoStateTransition(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { IsPointerInside = false; DoStateTransition(false); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        // An element that is not interactable takes no selection but still records the press. Its
        // look stays Disabled, since that is tested first; should it become interactable while
        // held, the next transition shows Pressed.
        if (IsInteractable()) eventData.EventSystem.SetSelected(Object, eventData);
        IsPointerDown = true;
        DoStateTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Only the left button sets the flag, so only its release clears it; letting go of another
        // button during a left press leaves the look at Pressed.
        if (eventData.Button != InputButton.Left) return;
        IsPointerDown = false;
        DoStateTransition(false);
    }

    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; DoStateTransition(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; DoStateTransition(false); }
    public virtual void OnMove(AxisEventData eventData) { }
}

/// <summary>A button: a click (or submit) raises <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    private void Press()
    {
        // Checked here and not in the handlers, so that clicks and submits obey the same rule.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
