/*
 * Keeps an on/off state, shows it with a checkmark and coordinates it with the other toggles of a
 * group. Clicks, submits and the IsOn setter end in Set, which may refuse the change, then stores
 * it, has the group switch the others off and raises the event. Toggles are in their group's list
 * only while active and enabled: OnEnabled and the Group setter register them, OnDisabled removes
 * them.
 */
using Stage.Core;
using Stage.UI.Events;

namespace Stage.UI.Widgets;

/// <summary>An on/off switch; in a group only one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? checkmark;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Checkmark { get => checkmark; set { checkmark = value; ShowCheckmark(); } }

    public bool IsOn { get => isOn; set => Set(value, true); }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            // The old group is left before the new one is joined. An inactive toggle only
            // remembers its group here, and OnEnabled registers it later.
            group?.Unregister(this);
            group = value;
            if (group is not null && IsActiveAndEnabled) group.Register(this);
            if (group is not null && isOn && IsActiveAndEnabled) group.NotifyToggleOn(this);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // A toggle that comes back already on switches the others off silently, so enabling a
        // piece of UI raises no value events in the group.
        if (group is not null) { group.Register(this); if (isOn) group.NotifyToggleOn(this, sendCallback: false); }
        ShowCheckmark();
    }

    protected override void OnDisabled()
    {
        // While disabled the toggle is out of the list: it does not count as the one that is on,
        // and the group does not switch it off.
        group?.Unregister(this);
        base.OnDisabled();
    }

    private void Set(bool value, bool sendCallback)
    {
        if (isOn == value) return;
        var grouped = group is not null && IsActiveAndEnabled;
        // The last toggle that is on in a group stays on unless the group allows none.
        if (grouped && !value && !group!.AllowSwitchOff && !group.Toggles.Any(t => t != this && t.IsOn)) return;
        // Must be stored before the group is told. The others are switched off through their own
        // Set, which refuses unless it finds another toggle on in the list: this one.
        isOn = value;
        if (grouped && isOn) group!.NotifyToggleOn(this, sendCallback);
        ShowCheckmark();
        // Raised last, after the others have raised theirs for going off. The field is read again,
        // so the event carries the state as it is now, even if one of those handlers changed it.
        if (sendCallback) OnValueChanged.Invoke(isOn);
    }

    private void ShowCheckmark()
    {
        if (checkmark is not null) checkmark.Enabled = isOn;
    }

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    /// <summary>Whether the last toggle that is on may be switched off.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>
    /// The test for an entry already there keeps the list free of duplicates, since both OnEnabled
    /// and the Group setter register.
    /// </summary>
    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        // Walks a copy, because handlers run by the change may enable, disable or regroup toggles
        // and so alter the list during the loop.
        foreach (var t in toggles.ToArray())
        {
            if (t == on) continue;
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = AllowSwitchOff;
        // Without this the last toggle still on would refuse to go off in its Set. The group's own
        // setting is put back afterwards.
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray()) if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = old;
    }
}
