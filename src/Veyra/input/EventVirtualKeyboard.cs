using System.Numerics;
using Stage.Core;
using Stage.UI.Widgets;
using Veyra.Core.Util;

namespace Veyra.Input;

/// <summary>
/// The broker between the parts that want text input and the virtual keyboards: show and hide requests, and
/// the short-lived queue of the keyboards' key events, which the browser or a focused text field drains.
/// Entries expire after <see cref="eventLifetime"/> seconds of real time, so keys nobody took do not arrive later.
/// </summary>
public sealed class EventVirtualKeyboard : SceneSingleton<EventVirtualKeyboard>
{
    public enum KeyboardType { Browser = 0, Symbol = 1, Normal = 2 }

    /// <summary>
    /// What a show request carries to the keyboards. With <paramref name="fieldTop"/> the position is a text field's lower
    /// edge and <paramref name="fieldTop"/> its upper edge: the keyboard stands beside the field, never over it, and
    /// never over the panels of <paramref name="alsoClearOf"/> (their lower and upper edges) either.
    /// </summary>
    public readonly record struct KeyboardShowData(
        SceneObject? requester, Transform? parent, Transform? positionTransform, Vector3 position, KeyboardType keyboardType, bool useOffset,
        Vector3? fieldTop = null, IReadOnlyList<(Vector3 Bottom, Vector3 Top)>? alsoClearOf = null);

    /// <summary>A queued key event and the real time at which it expires.</summary>
    public readonly record struct TimeEvent(float m_lifetime, KeyEvent m_event);

    // The keyboards' listeners and flags of one world: a show request reaches the keyboards of its own world.
    private sealed class Requests
    {
        public Action<KeyboardShowData>? Show;
        public Action? Hide;
        public bool BrowserHasFocus, IsKeyboardVisible;
    }

    private static Requests State => WorldState.Of<Requests>();

    public static event Action<KeyboardShowData>? OnVirtualKeyboardShow
    {
        add => State.Show += value;
        remove => State.Show -= value;
    }

    public static event Action? OnVirtualKeyboardHide
    {
        add => State.Hide += value;
        remove => State.Hide -= value;
    }

    /// <summary>The keys go to the browser (set by the last show request, cleared by any hide).</summary>
    public static bool browserHasFocus
    {
        get => WorldState.Find<Requests>()?.BrowserHasFocus ?? false;
        set => State.BrowserHasFocus = value;
    }

    /// <summary>A show request reached a keyboard and no hide followed.</summary>
    public static bool isKeyboardVisible
    {
        get => WorldState.Find<Requests>()?.IsKeyboardVisible ?? false;
        set => State.IsKeyboardVisible = value;
    }

    public readonly Queue<TimeEvent> events = new();
    public bool full;
    public float eventLifetime = 1;
    public float stepTime = 0.5f;
    public float nextTime;

    private static EventVirtualKeyboard? Live => hasInstance ? instance : null;

    public static void ShowVirtualKeyboard(SceneObject? requester, Transform? parent, Transform? positionTransform, bool browser, KeyboardType keyboardType) =>
        Show(new KeyboardShowData(requester, parent, positionTransform, Vector3.Zero, keyboardType, true), browser);

    public static void ShowVirtualKeyboard(Transform? parent, Transform? positionTransform, bool browser, KeyboardType keyboardType) =>
        ShowVirtualKeyboard(null, parent, positionTransform, browser, keyboardType);

    public static void ShowVirtualKeyboard(SceneObject? requester, Transform? parent, Vector3 position, bool browser, KeyboardType keyboardType, bool useOffset) =>
        Show(new KeyboardShowData(requester, parent, null, position, keyboardType, useOffset), browser);

    public static void ShowVirtualKeyboard(Transform? parent, Vector3 position, bool browser, KeyboardType keyboardType) =>
        ShowVirtualKeyboard(null, parent, position, browser, keyboardType, true);

    /// <summary>
    /// A keyboard beside a text field whose lower and upper edges (world points) are given: below it, or above it when
    /// below is out of view, and then also above the panels of <paramref name="alsoClearOf"/> it would cover.
    /// </summary>
    public static void ShowBesideField(SceneObject? requester, Transform? parent, Vector3 fieldBottom, Vector3 fieldTop, bool browser, KeyboardType keyboardType,
        IReadOnlyList<(Vector3 Bottom, Vector3 Top)>? alsoClearOf = null) =>
        Show(new KeyboardShowData(requester, parent, null, fieldBottom, keyboardType, false, fieldTop, alsoClearOf), browser);

    private static void Show(KeyboardShowData data, bool browser)
    {
        var state = State;
        if (state.Show is { } show)
        {
            show(data);
            state.IsKeyboardVisible = true;
        }
        state.BrowserHasFocus = browser;
    }

    public static void HideVirtualKeyboard()
    {
        var state = State;
        state.Hide?.Invoke();
        state.BrowserHasFocus = false;
        state.IsKeyboardVisible = false;
    }

    /// <summary>Queues a key event; dropped without the scene's broker.</summary>
    public static void PushEvent(KeyEvent keyEvent)
    {
        if (Live is not { } k) return;
        k.events.Enqueue(new TimeEvent(Time.RealTimeSinceStartup + k.eventLifetime, keyEvent));
        k.full = true;
    }

    /// <summary>Takes the oldest queued event, whatever its age (the purge drops old ones).</summary>
    public static bool PopEvent(out KeyEvent keyEvent)
    {
        keyEvent = default;
        if (Live is not { } k) return false;
        if (k.events.TryDequeue(out var e))
        {
            keyEvent = e.m_event;
            return true;
        }
        k.full = false;
        return false;
    }

    /// <summary>
    /// The browser's page input takes the oldest event only while the browser holds the key focus and no
    /// text field of the app is editing: keys meant for the address field never reach the page.
    /// </summary>
    public static bool PopBrowserEvent(out KeyEvent keyEvent)
    {
        keyEvent = default;
        return browserHasFocus && !KeyboardInputController.IsFieldTyping() && PopEvent(out keyEvent);
    }

    public static void Clear()
    {
        if (Live is not { } k) return;
        k.events.Clear();
        k.full = false;
    }

    protected override void OnAfterUpdates()
    {
        var now = Time.RealTimeSinceStartup;
        if (!full || now <= nextTime) return;
        full = false;
        while (events.TryPeek(out var oldest))
        {
            if (now > oldest.m_lifetime) events.Dequeue();
            else
            {
                full = true;
                break;
            }
        }
        nextTime = now + stepTime;
    }
}

/// <summary>A button that shows the Browser keyboard at its anchor, or hides the keyboard that is shown.</summary>
public sealed class RequestKeybord : Behaviour
{
    public Transform? anchor;
    public bool isBrowser;

    public void Toggle()
    {
        if (EventVirtualKeyboard.isKeyboardVisible) EventVirtualKeyboard.HideVirtualKeyboard();
        else EventVirtualKeyboard.ShowVirtualKeyboard(Object, null, anchor, isBrowser, EventVirtualKeyboard.KeyboardType.Browser);
    }
}
