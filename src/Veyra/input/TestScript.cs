/*
 * Writes the name of the latest input handler, in most cases with its device, into a text field,
 * so that controller input can be watched live. Enabling the panel subscribes one small handler
 * per hub event and disabling it removes them again. The handlers all go through Show, so each new
 * event replaces the text of the one before.
 */
using Stage.Core;
using Stage.UI.Typography;

namespace Veyra.Input;

/// <summary>A developer panel that shows the last of a set of hub events and the device that caused it.</summary>
public sealed class TestScript : Behaviour
{
    public InputManager? inputManager;
    public Text? test;
    /// <summary>
    /// The hub that holds the handlers, or null while there are none. It is remembered so that they
    /// are removed from the same hub they were added to, even if InputManager.instance has changed
    /// since.
    /// </summary>
    private InputManager? subscribed;

    /// <summary>
    /// Only fills the public field; the subscriptions take the hub from InputManager.instance
    /// themselves.
    /// </summary>
    protected override void OnFirstFrame() => inputManager = InputManager.instance;

    protected override void OnEnabled()
    {
        // With no hub at this moment nothing is subscribed, and the next attempt comes only when
        // the panel is enabled again.
        if (InputManager.instance is not { } im) return;
        subscribed = im;
        // Each event added here needs its matching removal in OnDisabled, or the hub would keep
        // calling a disabled panel and call it twice after the next enable.
        im.OnBackUp += OnBackClick;
        im.OnAUp += OnAClick;
        im.OnBUp += OnBClick;
        im.OnXUp += OnXClick;
        im.OnYUp += OnYClick;
        im.OnMenuUp += OnMenuClick;
        im.OnSwipeBottom += OnSwipeBottom;
        im.OnSwipeTop += OnSwipeTop;
        im.OnSwipeLeft += OnSwipeLeft;
        im.OnSwipeRight += OnSwipeRight;
        im.OnSecondarySwipeBottom += OnSecondarySwipeBottom;
        im.OnSecondarySwipeTop += OnSecondarySwipeTop;
        im.OnSecondarySwipeLeft += OnSecondarySwipeLeft;
        im.OnSecondarySwipeRight += OnSecondarySwipeRight;
        im.OnBottomUp += OnBottom;
        im.OnTopUp += OnTop;
        im.OnLeftUp += OnLeft;
        im.OnRightUp += OnRight;
        im.OnPlayUp += OnPlayClick;
    }

    protected override void OnDisabled()
    {
        if (subscribed is not { } im) return;
        // Cleared so that a further disable without an enable between returns above.
        subscribed = null;
        im.OnBackUp -= OnBackClick;
        im.OnAUp -= OnAClick;
        im.OnBUp -= OnBClick;
        im.OnXUp -= OnXClick;
        im.OnYUp -= OnYClick;
        im.OnMenuUp -= OnMenuClick;
        im.OnSwipeBottom -= OnSwipeBottom;
        im.OnSwipeTop -= OnSwipeTop;
        im.OnSwipeLeft -= OnSwipeLeft;
        im.OnSwipeRight -= OnSwipeRight;
        im.OnSecondarySwipeBottom -= OnSecondarySwipeBottom;
        im.OnSecondarySwipeTop -= OnSecondarySwipeTop;
        im.OnSecondarySwipeLeft -= OnSecondarySwipeLeft;
        im.OnSecondarySwipeRight -= OnSecondarySwipeRight;
        im.OnBottomUp -= OnBottom;
        im.OnTopUp -= OnTop;
        im.OnLeftUp -= OnLeft;
        im.OnRightUp -= OnRight;
        im.OnPlayUp -= OnPlayClick;
    }

    /// <summary>
    /// A release of A on the keyboard device, for example, shows "OnAClick Keyboard".
    /// </summary>
    private void Show(string label, InputManager.Device device) => Show($"{label} {device}");

    private void Show(string text)
    {
        if (test is not null) test.Value = text;
    }

    private void OnBackClick(InputManager.Device d) => Show("OnBackClick", d);
    private void OnAClick(InputManager.Device d) => Show("OnAClick", d);
    private void OnBClick(InputManager.Device d) => Show("OnBClick", d);
    private void OnXClick(InputManager.Device d) => Show("OnXClick", d);
    private void OnYClick(InputManager.Device d) => Show("OnYClick", d);
    private void OnMenuClick(InputManager.Device d) => Show("OnMenuClick", d);
    private void OnSwipeBottom(InputManager.Device d) => Show("OnSwipeBottom", d);
    private void OnSwipeTop(InputManager.Device d) => Show("OnSwipeTop", d);
    private void OnSwipeLeft(InputManager.Device d) => Show("OnSwipeLeft", d);
    private void OnSwipeRight(InputManager.Device d) => Show("OnSwipeRight", d);
    private void OnSecondarySwipeBottom(InputManager.Device d) => Show("OnSecondarySwipeBottom", d);
    private void OnSecondarySwipeTop(InputManager.Device d) => Show("OnSecondarySwipeTop", d);
    private void OnSecondarySwipeLeft(InputManager.Device d) => Show("OnSecondarySwipeLeft", d);
    private void OnSecondarySwipeRight(InputManager.Device d) => Show("OnSecondarySwipeRight", d);
    /// <summary>
    /// The label is the handler's name, not the event's: OnBottomUp shows as "OnBottom".
    /// </summary>
    private void OnBottom(InputManager.Device d) => Show("OnBottom", d);
    private void OnTop(InputManager.Device d) => Show("OnTop", d);
    private void OnLeft(InputManager.Device d) => Show("OnLeft", d);
    private void OnRight(InputManager.Device d) => Show("OnRight", d);
    /// <summary>
    /// The device is dropped here, so the text is the label alone.
    /// </summary>
    private void OnPlayClick(InputManager.Device d) => Show("OnPlayClick");
}
