using Stage.Core;
using Stage.Input;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Widgets;
using Veyra.UI.Widgets;

namespace Veyra.Input;

/// <summary>
/// A text field that asks for the Browser virtual keyboard when it is selected or clicked, and while it edits
/// takes the physical keyboard's events of the frame and then the virtual keyboard's queued ones.
/// </summary>
public class VirtualKeyboardInputField : NoTouchKeyboardInputField
{
    public readonly UIEvent<string> m_OnEnter = new();
    public readonly UIEvent m_OnSelect = new();
    public Transform? m_InputFieldAnchor;
    /// <summary>What the keyboard shown for the field must not cover (a dialog around the field); the field itself when not set.</summary>
    public RectTransform? m_KeepClearOf;
    /// <summary>Panels near the field that the keyboard standing above it must not cover either (the menu above the browser's toolbar).</summary>
    public RectTransform[] m_AlsoKeepClearOf = [];
    public KeyEvent m_ProcessingVRKeyboardEvent;
    public bool m_ConsumedEvent;

    public override void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        m_ConsumedEvent = false;
        var done = false;
        while (!done && KeyEvents.TryPop(out m_ProcessingVRKeyboardEvent)) done = Step(m_ProcessingVRKeyboardEvent);
        while (!done && EventVirtualKeyboard.PopEvent(out m_ProcessingVRKeyboardEvent)) done = Step(m_ProcessingVRKeyboardEvent);
        if (m_ConsumedEvent) UpdateLabel();
        eventData.Use();
        if (done && EventSystem.Current is { } es && es.CurrentSelected == Object) es.SetSelected(null);
    }

    /// <summary>One key: Enter submits and ends the edit; Escape ends it too, so the text of the edit's start comes back.</summary>
    private bool Step(KeyEvent e)
    {
        if (e.KeyCode is KeyCode.Return or KeyCode.KeypadEnter)
        {
            m_OnEnter.Invoke(Text);
            EventVirtualKeyboard.Clear();
            return true;
        }
        if (e.Type != KeyEventType.KeyDown) return false;
        m_ConsumedEvent = true;
        return KeyPressed(e) == EditResult.Finish && e.KeyCode == KeyCode.Escape;
    }

    public override void OnSelect(BaseEventData eventData)
    {
        Log.Info("Input.OnSelect");
        base.OnSelect(eventData);
        m_OnSelect.Invoke();
        SelectAll();
        RequestKeyboard();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (!EventVirtualKeyboard.isKeyboardVisible) RequestKeyboard();
    }

    private void RequestKeyboard()
    {
        if (m_InputFieldAnchor is not null)
        {
            EventVirtualKeyboard.ShowVirtualKeyboard(Object, null, m_InputFieldAnchor, false, EventVirtualKeyboard.KeyboardType.Browser);
            return;
        }
        // Without an anchor of its own the keyboard stands beside the field, where the eye already is.
        var (bottom, top) = Edges(m_KeepClearOf ?? Object.RectTransform);
        var others = m_AlsoKeepClearOf.Where(r => r.Object.ActiveInHierarchy).Select(Edges).ToList();
        EventVirtualKeyboard.ShowBesideField(Object, null, bottom, top, false, EventVirtualKeyboard.KeyboardType.Browser, others);
    }

    // The middles of a panel's lower and upper edges, in the world.
    private static (System.Numerics.Vector3 Bottom, System.Numerics.Vector3 Top) Edges(RectTransform rect)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        return ((corners[0] + corners[3]) / 2, (corners[1] + corners[2]) / 2);
    }

    protected override void OnDisabled()
    {
        StopAllRoutines();
        try
        {
            base.OnDisabled();
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            Log.Info($"Input field disable: {e.Message}");
        }
    }
}
