using Stage.Core;

namespace Veyra.Shell;

/// <summary>
/// The manual error-report window: a title and a description the user types, Send and Close. This holds the
/// window's behaviour; its view (input fields, buttons) is built with the shell's windows.
/// </summary>
public sealed class ExceptionManualUIWindow : Behaviour
{
    private Action? onSend;

    /// <summary>The report title typed by the user.</summary>
    public string title { get; set; } = "";

    /// <summary>The report description typed by the user.</summary>
    public string about { get; set; } = "";

    /// <summary>Whether the window is shown.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Shows the window and keeps the send action.</summary>
    public void Show(Action onSend)
    {
        this.onSend = onSend;
        IsShown = true;
    }

    /// <summary>The Send button: runs the kept action once, forgets it and hides the window.</summary>
    public void Send()
    {
        var action = onSend;
        onSend = null;
        action?.Invoke();
        Hide();
    }

    /// <summary>The Close button: hides the window without sending.</summary>
    public void Close() => Hide();

    /// <summary>Hides the window.</summary>
    public void Hide()
    {
        IsShown = false;
        onSend = null;
    }
}
