using System.Collections;
using Stage.Core;
using Veyra.Browser.Backend;
using Veyra.Core.Util;
using Veyra.Session;
using Icon = Veyra.Shell.WarningDialogUIWindow.Icon;
using WarningType = Veyra.Session.UIController.WarningType;

namespace Veyra.Browser.Dialogs;

/// <summary>
/// Shows the page's dialogs (alerts, questions, new windows) one at a time as the app's modal dialog and answers
/// the page; page input stays off while one is shown and comes back one frame after it closes.
/// </summary>
public sealed class BrowserPopupController : Behaviour
{
    public WebBrowser? webBrowser;
    public UIController? uiController;
    public bool isPopupVisible;

    private IBrowserImpl? backend;
    private bool shownIsScriptDialog;
    private int droppedScriptDialogs;

    /// <summary>The dialog hub's type for a page dialog: the popup type plus 2; an unknown type asks as a confirm.</summary>
    public static WarningType GetWarningType(PopupType type)
        => (int)type is >= 0 and <= 6 ? (WarningType)((int)type + 2) : WarningType.PopupConfirm;

    protected override void OnFirstFrame()
    {
        backend = webBrowser?.BrowserImpl;
        if (backend is not null)
            backend.OnPopup += BrowserPopupHandler;
    }

    protected override void OnDestroyed()
    {
        if (backend is not null)
            backend.OnPopup -= BrowserPopupHandler;
    }

    public void BrowserPopupHandler(PopupType type, string text)
    {
        if (isPopupVisible)
        {
            Log.Warning("A popup already shown, suppressing new popup for url: " + UrlMask.Apply(WebApi.VeyraAPIHelper.ForLog(text)));
            DropScriptDialog(type);
            return;
        }
        uiController ??= Scenes.FindFirst<UIController>();
        if (uiController is null)
        {
            // Nobody could ever answer: the page would wait for good.
            Log.Warning("No dialog hub: a page dialog is answered as cancelled");
            backend?.CloseDialog(false);
            return;
        }
        isPopupVisible = true;
        shownIsScriptDialog = type != PopupType.NewTab;
        string url = type == PopupType.NewTab ? text : "";
        var warning = GetWarningType(type);
        bool twoButtons = warning is WarningType.PopupNewTab or WarningType.PopupConfirm or WarningType.PopupPageUnload or WarningType.PopupPageReload;
        if (type == PopupType.Prompt)
            // The page gets what was typed, or null for Cancel, as a browser's own prompt gives it.
            uiController.ShowPrompt(text, backend?.PromptDefault ?? "", typed => Answer(() => backend?.AnswerPrompt(typed)), () => Answer(() => backend?.AnswerPrompt(null)));
        else
            uiController.ShowWarning(warning, text, () => Approve(url), twoButtons ? Cancel : null, Icon.Default);
        if (webBrowser is not null)
            webBrowser.InputEnabled = false;
    }

    // A page waits for its script dialog, and so does every script the app runs there: a dropped one is
    // answered as cancelled, at once when the shown dialog is no script dialog, else once that one is answered.
    private void DropScriptDialog(PopupType type)
    {
        if (type == PopupType.NewTab)
            return;
        if (shownIsScriptDialog)
            droppedScriptDialogs++;
        else
            backend?.CloseDialog(false);
    }

    private void Approve(string url)
    {
        Answer(true);
        if (url.Length > 0)
            webBrowser?.Open(url);
    }

    private void Cancel() => Answer(false);

    private void Answer(bool confirmed) => Answer(() => backend?.CloseDialog(confirmed));

    private void Answer(Action answer)
    {
        answer();
        for (; droppedScriptDialogs > 0; droppedScriptDialogs--)
            backend?.CloseDialog(false);
        isPopupVisible = false;
        shownIsScriptDialog = false;
        if (Object.ActiveInHierarchy)
            StartRoutine(EnableInputNextFrame());
    }

    private IEnumerator EnableInputNextFrame()
    {
        yield return null;
        if (webBrowser is not null)
            webBrowser.InputEnabled = true;
    }
}
