/*
 * Checks what the dialog hub shows for each warning type and how an open dialog is replaced,
 * closed or left alone. A table of expectations drives the main test, which turns each row into
 * one line of text and compares it with the rig's description of the dialog. The other tests cover
 * a type outside the table, a second warning over the first, and the back action. Expected texts
 * are looked up in the English language that the rig selects, so the rig must exist before they
 * are resolved.
 */
using Veyra.Session;
using Veyra.Shell;
using static Veyra.Tests.Session.SessionRig;
using Icon = Veyra.Shell.WarningDialogUIWindow.Icon;
using WarningType = Veyra.Session.UIController.WarningType;

namespace Veyra.Tests.Session;

public sealed class DialogHubTests : IDisposable
{
    /// <summary>
    /// The hub and the dialog are built by the rig's constructor, so these tests do without a
    /// started session.
    /// </summary>
    readonly SessionRig rig = new(start: false);

    public void Dispose() => rig.Dispose();

    // type, message, title key (or "=" + the message), text key (or "=" + literal), first, second (or null), icon (or "loader")
    public static TheoryData<WarningType, string, string, string, string, string?, string> Rows => new()
    {
        { WarningType.VideoFailed, "M", "ui.warning.title", "=M", "common.cancel", null, "Error" },
        { WarningType.LiveVideoFailed, "M", "ui.warning.title", "=M", "common.retry", "common.cancel", "Error" },
        { WarningType.PopupNewTab, "M", "browser.popup.title", "=M", "browser.popup.button.open", "common.cancel", "Browser" },
        { WarningType.PopupAlert, "M", "browser.dialog.jsAlert.title", "=M", "common.ok", null, "Storage" },
        { WarningType.PopupConfirm, "M", "browser.dialog.jsConfigrm.title", "=M", "common.ok", "common.cancel", "Storage" },
        { WarningType.PopupPrompt, "M", "browser.dialog.jsPrompt.title", "=M", "common.ok", null, "Storage" },
        { WarningType.PopupPageUnload, "M", "browser.dialog.pageNavConfirm.title", "unload", "common.ok", "common.cancel", "Error" },
        { WarningType.PopupPageReload, "M", "browser.dialog.pageReload.title", "reload", "common.ok", "common.cancel", "Error" },
        { WarningType.PopupGetAuth, "M", "browser.dialog.jsGetAuth.title", "=M", "common.ok", null, "Error" },
        { WarningType.BrowserMediaPermission, "site.test", "browser.mediaPermission.title", "permission", "browser.mediaPermission.allow", "browser.mediaPermission.block", "WebCamera" },
        { WarningType.LibraryError, "M", "ui.warning.title", "=M", "common.ok", null, "Error" },
        { WarningType.AndroidPermission, "T", "=T", "=", "browser.mediaPermission.allow", "browser.mediaPermission.block", "Storage" },
        { WarningType.GlobalVideoFailed, "M", "ui.warning.title", "ui.warning.cantload", "common.cancel", null, "Error" },
        { WarningType.CantLoadSubtitles, "M", "ui.warning.title", "ui.warning.cantloadsubtitles", "common.cancel", null, "Error" },
        { WarningType.ContinueFrom, "M", "ui.warning.continueFrom", "=M", "common.yes", "common.no", "Play" },
        { WarningType.OpenLocalVideo, "M", "ui.confirm.openlocal", "=M", "common.yes", "common.no", "Play" },
        { WarningType.DeleteVideo, "M", "library.deletevideo", "=M", "common.yes", "common.no", "Delete" },
        { WarningType.Loading, "M", "common.loading", "ui.info.import.message", "common.cancel", null, "loader" },
        { WarningType.Warning, "M", "=M", "=", "common.yes", null, "Storage" },
    };

    /// <summary>
    /// Turns a row's text form into the expected info text. The three named forms are matched
    /// first, then a leading "=" gives the literal after it ("=M" gives "M", "=" gives an empty
    /// text), and anything else is a language key. A new named form must therefore come before the
    /// last two cases and must not equal a key.
    /// </summary>
    static string Text(string form, string msg) => form switch
    {
        "unload" => En("browser.dialog.pageMsg") + msg + "\n" + En("browser.dialog.pageNavConfirm.question") + "\n",
        "reload" => En("browser.dialog.pageMsg") + msg + "\n" + En("browser.dialog.pageReload.question") + "\n",
        "permission" => string.Format(En("browser.mediaPermission.message"), msg),
        _ when form.StartsWith('=') => form[1..],
        _ => En(form),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_warning_type_shows_its_title_text_buttons_and_icon(WarningType type, string msg, string title, string text, string first, string? second, string icon)
    {
        var clicked = new List<string>();
        // The caller's icon (Storage) shows only where the row takes the given one.
        rig.UI.ShowWarning(type, msg, () => clicked.Add("first"), () => clicked.Add("second"), Icon.Storage);

        // Titles know only the "=" form and the key form. The AndroidPermission row uses "=T"
        // because there the message becomes the title and the info stays empty.
        var shownTitle = title.StartsWith('=') ? title[1..] : En(title);
        var buttons = En(first) + (second is null ? "" : " / " + En(second));
        var info = Text(text, msg);
        // The line follows the format of the rig's DialogText, so a change to either must be made
        // in both. For LiveVideoFailed it is the title, "M", the retry and cancel texts joined by
        // " / ", and "Error", with " | " between them.
        Assert.Equal($"{shownTitle} | {(info.Length == 0 ? "" : info)} | {buttons} | {icon}", rig.DialogText);

        // One click must run the first callback alone and close the dialog, even for types that
        // show a second button.
        rig.Dialog.ActiveButtonClickHandler();
        Assert.Equal(["first"], clicked);
        Assert.False(rig.Dialog.IsOpen);
    }

    [Fact]
    public void A_type_past_the_table_shows_nothing_and_runs_no_callback()
    {
        bool ran = false;
        // Count is used here as a value with no dialog of its own: the hub must neither open the
        // dialog nor treat the request as confirmed.
        rig.UI.ShowWarning(WarningType.Count, "M", () => ran = true, null, Icon.Default);
        Assert.Equal("closed", rig.DialogText);
        Assert.False(ran);
    }

    [Fact]
    public void A_dialog_shown_over_an_open_one_replaces_it_and_drops_its_callbacks()
    {
        var ran = new List<string>();
        int overwrites = 0;
        rig.UI.Init();
        rig.UI.OnDialogOverwrite += () => overwrites++;
        rig.UI.ShowWarning(WarningType.ContinueFrom, "old", () => ran.Add("old"), null, Icon.Default);
        rig.UI.ShowWarning(WarningType.VideoFailed, "new", () => ran.Add("new"), null, Icon.Default);

        rig.Dialog.ActiveButtonClickHandler();

        // Two warnings give one overwrite, since the first opened over nothing. The click then
        // runs "new" only, which shows that the older callback was dropped and not queued.
        Assert.Equal(1, overwrites);
        Assert.Equal(["new"], ran);
    }

    [Fact]
    public void Back_closes_the_modal_window_on_top_but_not_the_warning_dialog()
    {
        rig.UI.ShowWarning(WarningType.VideoFailed, "M", null, null, Icon.Default);
        // The warning was shown without being reported through OnModalEnterFocus, and Back leaves
        // it open.
        rig.UI.Back();
        Assert.True(rig.Dialog.IsOpen);

        var modal = new Stage.Core.SceneObject("Modal").Add<Veyra.UI.Binding.UIWindow>();
        // Reporting the window as focused makes it the one Back acts on; closing it turns its
        // object off.
        rig.UI.OnModalEnterFocus(modal);
        rig.UI.Back();
        Assert.False(modal.Object.ActiveSelf);
    }

    [Fact]
    public void Back_closes_a_data_bound_modal_window_on_top_as_well()
    {
        rig.UI.ShowWarning(WarningType.VideoFailed, "M", null, null, Icon.Default);
        // The same dialog that Back left alone in the previous test does close once it has been
        // reported as a focused modal.
        rig.UI.OnModalEnterFocus(rig.Dialog);
        rig.UI.Back();
        Assert.False(rig.Dialog.IsOpen);
    }
}
