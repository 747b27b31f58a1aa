/*
 * Starts the whole app and shows its three modal windows in turn, checking that the browser's
 * input and the library's raycast blocking go off together and come back after closing. Each
 * window is a pair of show and hide actions run through the same loop, with two frames after each
 * action for the change to arrive.
 */
using Stage.Core;
using Veyra.Browser;
using Veyra.Library.UI;
using Veyra.Session;
using Veyra.Shell;

namespace Veyra.Tests.Shell;

/// <summary>The started app's modal windows take the browser's page and the library's tiles out of reach while shown.</summary>
public sealed class ModalFocusTests
{
    [Fact]
    public void The_dialog_the_report_window_and_the_file_chooser_each_block_the_page_and_the_tiles_until_they_close()
    {
        using var app = new StartedApp();
        var ui = Scenes.FindFirst<UIController>()!;
        var browser = Scenes.FindFirst<WebBrowser>(true)!;
        var library = Scenes.FindFirst<MediaLibraryUIWindow>(true)!;
        Assert.Equal(2, ui.fadeableUIs.Length);
        var modals = new (string Name, Action Show, Action Hide)[]
        {
            ("dialog", () => ui.ShowInfo("t", "i", "OK"), () => ui.warningDialog!.Hide()),
            ("report", () => Scenes.FindFirst<ExceptionManualUIWindow>(true)!.Show(() => { }), () => Scenes.FindFirst<ExceptionManualUIWindow>(true)!.Hide()),
            ("chooser", () => Scenes.FindFirst<Veyra.Library.Chooser.SelectFileDialog>(true)!.Show(), () => Scenes.FindFirst<Veyra.Library.Chooser.SelectFileDialog>(true)!.Hide()),
        };
        foreach (var (name, show, hide) in modals)
        {
            // Input is switched on by hand before each window, and the assertion confirms it;
            // otherwise a page that took no input anyway would pass as blocked.
            browser.OnFadeDisable();
            Assert.True(browser.InputEnabled, "the page takes input before the " + name);
            show();
            app.Frames(2);
            Assert.Equal((false, false), (browser.InputEnabled, library.interactivity!.BlocksRaycasts));
            hide();
            app.Frames(2);
            Assert.Equal((true, true), (browser.InputEnabled, library.interactivity.BlocksRaycasts));
        }
    }
}
