using Stage.Core;
using Veyra.Playback.Controls;
using Veyra.Shell;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using DialogType = Veyra.Shell.WarningDialogUIWindow.DialogType;
using Icon = Veyra.Shell.WarningDialogUIWindow.Icon;

namespace Veyra.Session;

/// <summary>
/// The dialog hub of the main scene: fills the app's single modal dialog from the <see cref="WarningType"/>
/// table or from free texts, keeps the modal window on top for the back button, dims the registered components
/// while a modal window has the focus, and relays the change of the main window.
/// </summary>
public class UIController : Behaviour, ISubtitlesWarnings
{
    /// <summary>What a dialog is about; each value is one row of the dialog table.</summary>
    public enum WarningType
    {
        VideoFailed = 0, LiveVideoFailed = 1, PopupNewTab = 2, PopupAlert = 3, PopupConfirm = 4, PopupPrompt = 5,
        PopupPageUnload = 6, PopupPageReload = 7, PopupGetAuth = 8, BrowserMediaPermission = 9, LibraryError = 10,
        AndroidPermission = 11, GlobalVideoFailed = 12, CantLoadSubtitles = 13, ContinueFrom = 14, OpenLocalVideo = 15,
        DeleteVideo = 16, Loading = 17, Warning = 18, Count = 19,
    }

    /// <summary>One row of the dialog table: keys (null for none), and whether the title is the caller's message.</summary>
    public readonly record struct Row(string? Title, string First, string? Second, Icon? Icon, bool TitleIsMessage = false);

    /// <summary>The dialog table by <see cref="WarningType"/>; a null icon means the caller's.</summary>
    public static readonly IReadOnlyList<Row> Rows =
    [
        new("ui.warning.title", "common.cancel", null, Icon.Error),
        new("ui.warning.title", "common.retry", "common.cancel", Icon.Error),
        new("browser.popup.title", "browser.popup.button.open", "common.cancel", Icon.Browser),
        new("browser.dialog.jsAlert.title", "common.ok", null, null),
        new("browser.dialog.jsConfigrm.title", "common.ok", "common.cancel", null),
        new("browser.dialog.jsPrompt.title", "common.ok", null, null),
        new("browser.dialog.pageNavConfirm.title", "common.ok", "common.cancel", Icon.Error),
        new("browser.dialog.pageReload.title", "common.ok", "common.cancel", Icon.Error),
        new("browser.dialog.jsGetAuth.title", "common.ok", null, Icon.Error),
        new("browser.mediaPermission.title", "browser.mediaPermission.allow", "browser.mediaPermission.block", Icon.WebCamera),
        new("ui.warning.title", "common.ok", null, Icon.Error),
        new(null, "browser.mediaPermission.allow", "browser.mediaPermission.block", null, TitleIsMessage: true),
        new("ui.warning.title", "common.cancel", null, Icon.Error),
        new("ui.warning.title", "common.cancel", null, Icon.Error),
        new("ui.warning.continueFrom", "common.yes", "common.no", Icon.Play),
        new("ui.confirm.openlocal", "common.yes", "common.no", Icon.Play),
        new("library.deletevideo", "common.yes", "common.no", Icon.Delete),
        new("common.loading", "common.cancel", null, null),
        new(null, "common.yes", null, null, TitleIsMessage: true),
    ];

    /// <summary>The single modal dialog.</summary>
    public WarningDialogUIWindow? warningDialog;
    /// <summary>Components dimmed while a modal window has the focus (those implementing <see cref="IFadeableUI"/>).</summary>
    public Component[] fadeableUIs = [];
    /// <summary>The modal window on top.</summary>
    public Behaviour? currentTopModalWindow;

    /// <summary>The dialog was shown again while open (its content was replaced).</summary>
    public event Action? OnDialogOverwrite;
    /// <summary>The main window changed.</summary>
    public event Action<IVeyraWindow>? OnMainWindowChange;

    /// <summary>The current main window; none until the first change.</summary>
    public IVeyraWindow? mainWindow { get; private set; }
    bool bInit;

    /// <summary>Once: relays the dialog's overwrite notice.</summary>
    public void Init()
    {
        if (bInit) return;
        bInit = true;
        if (warningDialog != null) warningDialog.OnOverwrite += OnOverwriteHandler;
    }

    protected override void OnDestroyed()
    {
        if (bInit && warningDialog != null) warningDialog.OnOverwrite -= OnOverwriteHandler;
    }

    void ISubtitlesWarnings.ShowCantLoadSubtitles() => ShowWarning(WarningType.CantLoadSubtitles, null, null);

    public void ShowWarning(WarningType type, Action? activeButtonCallback, Action? secondButtonCallback) =>
        ShowWarning(type, "", activeButtonCallback, secondButtonCallback, Icon.Default);

    /// <summary>The dialog of the type's row; a type past the table shows nothing.</summary>
    public void ShowWarning(WarningType type, string? msg, Action? activeButtonCallback, Action? secondButtonCallback, Icon icon)
    {
        var text = GetInfoText(type, msg ?? "");
        if ((int)type < 0 || (int)type > (int)WarningType.Warning) return;
        var row = Rows[(int)type];
        var title = row.TitleIsMessage ? msg ?? "" : LC.TR(row.Title!);
        // The loading dialog's text is the import message key, not the caller's.
        if (type == WarningType.Loading) text = LC.TR("ui.info.import.message");
        if (type == WarningType.Warning) text = "";
        warningDialog?.Show(title, text, LC.TR(row.First), row.Second is { } s ? LC.TR(s) : "", DialogType.Warning,
            row.Second != null, activeButtonCallback, secondButtonCallback, row.Icon ?? icon);
        if (type == WarningType.Loading) warningDialog?.ShowLoader();
    }

    /// <summary>
    /// The page's prompt: its message and a text field that starts with the default; OK hands over what was typed,
    /// Cancel hands over nothing.
    /// </summary>
    public void ShowPrompt(string message, string defaultText, Action<string> approve, Action cancel) =>
        warningDialog?.ShowPrompt(LC.TR(Rows[(int)WarningType.PopupPrompt].Title!), message, defaultText, LC.TR("common.ok"), LC.TR("common.cancel"), approve, cancel);

    /// <summary>The given texts with two buttons.</summary>
    public void ShowWarning(string title, string info, string leftButtonText, string rightButtonText, Action? leftCallback, Action? rightCallback,
        Icon icon) =>
        warningDialog?.Show(title, info, leftButtonText, rightButtonText, DialogType.Warning, true, leftCallback, rightCallback, icon);

    public void ShowHeadsetWarning(string title, string info, string leftButtonText, string rightButtonText, Action? leftCallback, Action? rightCallback) =>
        warningDialog?.Show(title, info, leftButtonText, rightButtonText, DialogType.Headset, true, leftCallback, rightCallback, Icon.Default);

    public void ShowHeadsetWarning(string title, string info, string buttonText, Action? leftCallback) =>
        warningDialog?.Show(title, info, buttonText, "", DialogType.Headset, false, leftCallback, null, Icon.Default);

    public void ShowInfo(string title, string info, string buttonText) =>
        warningDialog?.Show(title, info, buttonText, "", DialogType.Warning, false, null, null, Icon.Default);

    /// <summary>The import dialog with its progress bar; the loader flag is not used.</summary>
    public void ShowImportDialog(string title, string info, bool bShowLoader, string buttonText, Action? leftCallback) =>
        warningDialog?.Show(title, info, buttonText, "", DialogType.Import, false, leftCallback, null, Icon.Default);

    /// <summary>The dialog text for a type.</summary>
    public string GetInfoText(WarningType popupType, string text) => popupType switch
    {
        WarningType.PopupPageUnload => LC.TR("browser.dialog.pageMsg") + text + "\n" + LC.TR("browser.dialog.pageNavConfirm.question") + "\n",
        WarningType.PopupPageReload => LC.TR("browser.dialog.pageMsg") + text + "\n" + LC.TR("browser.dialog.pageReload.question") + "\n",
        WarningType.BrowserMediaPermission => FormatSafely(LC.TR("browser.mediaPermission.message"), text),
        WarningType.AndroidPermission => "",
        WarningType.GlobalVideoFailed => LC.TR("ui.warning.cantload"),
        WarningType.CantLoadSubtitles => LC.TR("ui.warning.cantloadsubtitles"),
        _ => text,
    };

    public void SetError(string error) => warningDialog?.SetError(error);
    public void SetTitle(string title) => warningDialog?.SetHeader(title);
    public void SetInfo(string info) => warningDialog?.SetInfo(info);
    public void SetProgress(float progress) => warningDialog?.SetProgress(progress);

    /// <summary>Hides the dialog and the modal window on top.</summary>
    public void HideAll()
    {
        if (warningDialog is { IsOpen: true }) warningDialog.Hide();
        HideTopModal();
        OnModalLostFocus(null);
    }

    /// <summary>A modal window (either window base) took the focus: the registered components are dimmed.</summary>
    public void OnModalEnterFocus(Behaviour? window)
    {
        currentTopModalWindow = window;
        foreach (var c in fadeableUIs) (c as IFadeableUI)?.OnFadeEnable();
    }

    public void OnModalLostFocus(Behaviour? window)
    {
        currentTopModalWindow = null;
        foreach (var c in fadeableUIs) (c as IFadeableUI)?.OnFadeDisable();
    }

    /// <summary>The back button: closes the modal window on top, when there is one.</summary>
    public void Back() => HideTopModal();

    void HideTopModal()
    {
        if (currentTopModalWindow is UIWindow window) window.Hide();
        else if (currentTopModalWindow is UIWindowContext context) context.Hide();
    }

    public void SetMainWindow(IVeyraWindow window)
    {
        mainWindow = window;
        OnMainWindowChange?.Invoke(window);
    }

    public void OnOverwriteHandler() => OnDialogOverwrite?.Invoke();

    static string FormatSafely(string format, string value)
    {
        try { return string.Format(format, value); }
        catch (FormatException) { return format; }
    }
}
