/*
 * Follows page dialogs, new-window questions and camera or microphone requests from the engine's
 * report to the reply the engine gets. A test raises a report on the rig, steps the world, reads
 * the shown dialog as "title | text | buttons" and presses a button through the dialog's handlers.
 * The rig collects replies to the engine in order, and a dialog that cannot be shown is still
 * answered, as cancelled. The last class runs on a rig without the dialog hub.
 */
using Veyra.Browser.Backend;
using Veyra.Browser.Dialogs;
using WarningType = Veyra.Session.UIController.WarningType;

namespace Veyra.Tests.Browser.Dialogs;

public sealed class PageDialogTests : IDisposable
{
    private readonly BrowserRig rig = new(dialogs: true);

    /// <summary>
    /// Input starts enabled so that its loss while a dialog is open, and its return later, can be
    /// observed.
    /// </summary>
    public PageDialogTests() => rig.Browser.InputEnabled = true;

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Raises an engine report and steps once, so the report has been handled before the caller
    /// looks at the dialog.
    /// </summary>
    private void Page(string report, string text)
    {
        rig.Engine.Report(report, text);
        rig.Step();
    }

    /// <summary>
    /// The values 7 and -1 are made by casts; they fall back to the confirm type instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(PopupType.NewTab, WarningType.PopupNewTab)]
    [InlineData(PopupType.Alert, WarningType.PopupAlert)]
    [InlineData(PopupType.GetAuth, WarningType.PopupGetAuth)]
    [InlineData((PopupType)7, WarningType.PopupConfirm)]
    [InlineData((PopupType)(-1), WarningType.PopupConfirm)]
    public void Page_dialog_kinds_map_to_the_hubs_types(PopupType type, WarningType warning)
        => Assert.Equal(warning, BrowserPopupController.GetWarningType(type));

    /// <summary>
    /// The columns are case name, engine report, page text, whether to approve, and the expected
    /// dialog. The page text stands alone in the body except for the leave-page question, which
    /// wraps it in its own sentences.
    /// </summary>
    public static TheoryData<string, string, string, bool, string> Dialogs => new()
    {
        { "an alert has one button", "JsAlert", "Hello", true, "Message from the page | Hello | OK" },
        { "a confirm has two", "JsConfirm", "Sure?", false, "The page asks | Sure? | OK / Cancel" },
        { "a prompt has two", "JsPrompt", "Name?", true, "The page asks for input | Name? | OK / Cancel" },
        { "a leave-page question has two", "JsUnload", "Unsaved", false, "Leave the page? | The page says: Unsaved\nDo you want to leave it?\n | OK / Cancel" },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_page_dialog_is_shown_answered_and_gives_input_back_one_frame_later(string name, string report, string text, bool approve, string shown)
    {
        // The name only labels the case in the test output.
        _ = name;
        Page(report, text);
        Assert.Equal(shown, rig.DialogText);
        Assert.False(rig.Browser.InputEnabled);

        if (approve)
            rig.Dialog!.ActiveButtonClickHandler();
        else
            rig.Dialog!.SecondButtonClickHandler();

        // Checked before any step: the reply goes out within the click itself, while input is
        // still off and comes back only once the world has stepped.
        Assert.Equal([approve ? "CloseDialog True" : "CloseDialog False"], rig.Answers);
        Assert.False(rig.Browser.InputEnabled);
        rig.Step(2);
        Assert.True(rig.Browser.InputEnabled);
    }

    [Fact]
    public void A_new_window_approved_opens_in_the_same_browser_and_cancelled_opens_nothing()
    {
        Page("NewWindow", "http://popup.example.com/a");
        Assert.Equal("The page opens a new tab | http://popup.example.com/a | Open / Cancel", rig.DialogText);
        rig.Dialog!.SecondButtonClickHandler();
        Assert.Empty(rig.Loads);

        // A second address is used so that the exact list of loads also proves the cancelled one
        // was not opened late.
        Page("NewWindow", "http://popup.example.com/b");
        rig.Dialog!.ActiveButtonClickHandler();
        Assert.Equal(["http://popup.example.com/b"], rig.Loads);
    }

    /// <summary>
    /// An open new-window question holds no page dialog waiting for a reply, so the alert can be
    /// refused immediately. Compare the next test, where the refusal has to wait.
    /// </summary>
    [Fact]
    public void An_alert_during_a_new_window_question_is_answered_as_cancelled_at_once_and_the_question_stays()
    {
        Page("NewWindow", "http://popup.example.com/");
        Page("JsAlert", "Interrupt");
        Assert.Equal(["CloseDialog False"], rig.Answers);
        Assert.StartsWith("The page opens a new tab", rig.DialogText, StringComparison.Ordinal);
        Assert.Contains(rig.Log.Warnings, w => w.StartsWith("A popup already shown, suppressing new popup for url: Interrupt", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both alerts are answered through the same CloseDialog call. The refusal of the second is
    /// held back until the first is answered, giving True then False; sent earlier, it would come
    /// ahead of the reply to the alert still on screen.
    /// </summary>
    [Fact]
    public void A_second_alert_is_dropped_and_answered_as_cancelled_after_the_shown_one()
    {
        Page("JsAlert", "First");
        Page("JsAlert", "Second");
        Assert.Empty(rig.Answers);
        Assert.Equal("Message from the page | First | OK", rig.DialogText);
        rig.Dialog!.ActiveButtonClickHandler();
        Assert.Equal(["CloseDialog True", "CloseDialog False"], rig.Answers);
        Assert.Equal("closed", rig.DialogText);
    }
}

public sealed class MicrophoneQuestionTests : IDisposable
{
    private readonly BrowserRig rig = new(dialogs: true);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The report carries only the requested device, so the page address must be set first: the
    /// question takes its scheme and host from there.
    /// </summary>
    private void Request(string page)
    {
        rig.Engine.Address = page;
        rig.Engine.Report("MediaDevicesPermissionRequestedNative", "{\"audio\":true}");
        rig.Step();
    }

    /// <summary>
    /// The remembered origin is scheme and host without path or query, so /other is granted without
    /// a dialog. The engine still gets a reply for each request, hence two True entries.
    /// </summary>
    [Fact]
    public void The_question_names_scheme_and_host_and_an_approved_origin_is_not_asked_again()
    {
        Request("https://talk.example.com/room/1?x=2");
        Assert.Equal("Camera and microphone | https://talk.example.com wants to use your camera and microphone. | Allow / Block", rig.DialogText);
        rig.Dialog!.ActiveButtonClickHandler();
        Assert.Equal(["SetMediaDevicesPermission True"], rig.Answers);

        Request("https://talk.example.com/other");
        Assert.Equal("closed", rig.DialogText);
        Assert.Equal(["SetMediaDevicesPermission True", "SetMediaDevicesPermission True"], rig.Answers);
    }

    /// <summary>
    /// Only approvals are remembered. The second question is still open at the end, so the list
    /// holds just the first refusal.
    /// </summary>
    [Fact]
    public void A_refused_origin_is_asked_again()
    {
        Request("https://talk.example.com/");
        rig.Dialog!.SecondButtonClickHandler();
        Request("https://talk.example.com/");
        Assert.StartsWith("Camera and microphone", rig.DialogText, StringComparison.Ordinal);
        Assert.Equal(["SetMediaDevicesPermission False"], rig.Answers);
    }

    /// <summary>
    /// The scheme is part of the remembered origin, so approval under https leaves http to be asked
    /// separately.
    /// </summary>
    [Fact]
    public void A_yes_for_the_secure_site_does_not_serve_its_plain_http_twin()
    {
        Request("https://talk.example.com/");
        rig.Dialog!.ActiveButtonClickHandler();
        Request("http://talk.example.com/");
        Assert.Equal("Camera and microphone | http://talk.example.com wants to use your camera and microphone. | Allow / Block", rig.DialogText);
    }

    /// <summary>
    /// Losing the dialog to another one counts as a refusal. The engine gets its reply without a
    /// click, and the empty cache means the origin will be asked again.
    /// </summary>
    [Fact]
    public void A_question_replaced_by_another_dialog_is_refused_and_not_remembered()
    {
        Request("https://talk.example.com/");
        rig.UI!.ShowWarning(WarningType.Warning, "other", null, null, Veyra.Shell.WarningDialogUIWindow.Icon.Default);
        Assert.Equal(["SetMediaDevicesPermission False"], rig.Answers);
        Assert.Empty(rig.Microphone!.cachedPermissionsForDomains);
    }

    [Fact]
    public void Without_a_dialog_hub_the_controller_warns_and_stops()
    {
        // The step after Destroy lets the hub's removal take effect before the new controller
        // starts and looks for one.
        Stage.Core.SceneObject.Destroy(rig.UI!.Object);
        rig.Step();
        var owner = new Stage.Core.SceneObject("another browser");
        var controller = owner.Add<MediaDevicesPermissionController>();
        rig.Step(2);
        Assert.False(controller.Enabled);
        Assert.Contains("UIController not found, a Permission Dialog won't be shown!", rig.Log.Warnings);
    }
}

/// <summary>
/// Uses a rig built without dialogs, so the popup controller is added and given its browser by
/// hand.
/// </summary>
public sealed class PageDialogWithoutHubTests : IDisposable
{
    private readonly BrowserRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Without_a_dialog_hub_a_page_dialog_is_answered_as_cancelled()
    {
        var popups = rig.Browser.Object.Add<BrowserPopupController>();
        popups.webBrowser = rig.Browser;
        rig.Step();
        rig.Engine.Report("JsConfirm", "Sure?");
        rig.Step();
        Assert.Equal(["CloseDialog False"], rig.Answers);
        // The controller must not count the unshown dialog as visible, since a visible popup makes
        // it suppress later ones.
        Assert.False(popups.isPopupVisible);
    }
}
