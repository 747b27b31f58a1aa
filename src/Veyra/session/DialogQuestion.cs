namespace Veyra.Session;

/// <summary>
/// One question of a kind in the app's dialog at a time, for what only the user may approve (an outside address,
/// a download a page started). Yes runs only from the button of the question it answers; a question that another
/// dialog replaced, or that was closed without a button, counts as no, and while one is open the next is refused.
/// </summary>
public sealed class DialogQuestion
{
    private UIController? ui;
    private Action? pendingNo;
    private bool open;
    private int asked;

    /// <summary>A question is shown and not yet answered.</summary>
    public bool IsOpen => open && (ui?.warningDialog?.IsOpen ?? true);

    /// <summary>
    /// Shows the question through <paramref name="show"/>, which gets the yes and no actions for its two buttons;
    /// false (nothing shown) while another question of this kind is open.
    /// </summary>
    public bool TryAsk(UIController ui, Action<Action, Action> show, Action yes, Action? no = null)
    {
        if (IsOpen)
            return false;
        Release();
        int id = ++asked;
        show(() => Answer(id, yes), () => Answer(id, no));
        this.ui = ui;
        pendingNo = no;
        open = true;
        // Subscribed after showing: the show itself replaces whatever was open before.
        ui.OnDialogOverwrite += Replaced;
        return true;
    }

    private void Answer(int id, Action? action)
    {
        if (id != asked || !open)
            return;
        Release();
        action?.Invoke();
    }

    private void Replaced()
    {
        var no = pendingNo;
        Release();
        no?.Invoke();
    }

    private void Release()
    {
        if (ui is not null)
            ui.OnDialogOverwrite -= Replaced;
        ui = null;
        pendingNo = null;
        open = false;
    }
}
