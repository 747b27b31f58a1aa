/*
 * Runs the browser model against a live page engine: a rig serves small HTML documents by name,
 * opens one and exposes the browser, its dialog, its log and the page information it reported.
 * Page work, dialogs and answers arrive asynchronously, so a test starts something with EvalJS or
 * Open, steps the world with StepUntil until a condition holds, and then reads page state back
 * with Eval. A dialog is answered through its button handlers or its text field, and the page
 * keeps the outcome in a window variable for the test to poll.
 */
using TestSupport;

namespace Veyra.Tests.Browser;

/// <summary>The browser model, its dialogs and the microphone question on real pages.</summary>
public sealed class LiveBrowserTests
{
    /// <summary>
    /// Carries no script of its own, so any window variable found later was put there by the test.
    /// </summary>
    private const string Blank = "<!doctype html><html><head><title>Blank</title></head><body>page</body></html>";

    /// <summary>
    /// Title and meta tag are fixed so that the icon links are the one thing that varies between
    /// pages; the expected tuple in the head test relies on both values.
    /// </summary>
    private static string Head(string links) => $"<!doctype html><html><head><title>Shop</title><meta name=\"dozadoz\" content=\"width=1280\">{links}</head><body></body></html>";

    [Fact]
    public void A_refused_port_shows_the_error_document_with_the_texts_and_the_address_intact()
    {
        using var rig = new LiveBrowserRig(new Dictionary<string, string> { ["blank"] = Blank });
        using var refusing = new RefusingPort();
        // The path holds a quote, one backslash and the line separator U+2028. The address reaches
        // the page as a string inside a script argument, so a missing escape would break the
        // script or alter the address.
        string address = refusing.Url("a\"b\\c\u2028d");
        // After a page of its own: the error document replaces a page that had its scripts running.
        rig.Open("blank");
        rig.Browser.Open(address);

        Assert.True(rig.StepUntil(() => rig.Log.Lines.Any(l => l.Message.StartsWith("Open: ", StringComparison.Ordinal)) && rig.Browser.IsUrlError));
        // The error document is filled by a later script call, so IsUrlError being true does not
        // yet mean its texts are there; the button text is polled instead.
        Assert.True(rig.StepUntil(() => rig.Eval("document.getElementById('reload').textContent") == "Reload"), "the error page was not filled");
        Assert.Equal("""["Failed to load the page","ERR_CONNECTION_REFUSED"]""", rig.Eval("JSON.stringify([document.getElementById('errorMessage').textContent, errorInfo.error])"));
        // Compares the value after the page's script engine has parsed it, so escaping and
        // unescaping must cancel out exactly.
        Assert.Equal(address, rig.Eval("errorInfo.url"));
        // The error document is read like any page, so a layout of the page before it does not stay.
        Assert.Contains(rig.Infos, i => i.title == "Veyra");
    }

    [Fact]
    public void Heads_give_the_title_meta_tags_and_icon_address()
    {
        using var rig = new LiveBrowserRig(new Dictionary<string, string>
        {
            ["touch"] = Head("""<link rel="apple-touch-icon" href="/touch.png"><link rel="icon" href="/i.ico">"""),
            ["relative"] = Head("""<link rel="icon" href="i.png">"""),
            ["protocol"] = Head("""<link rel="icon" href="//cdn.example.com/i.png">"""),
            ["absolute"] = Head("""<link rel="shortcut icon" href="https://other.example.com/i.ico">"""),
            ["none"] = Head(""),
            ["untitled"] = "<!doctype html><html><body>no head written</body></html>",
        });
        // The trailing slash goes because the expected icon paths below add their own.
        string root = rig.Url("").TrimEnd('/');
        // With two icon links the first in the head wins ("touch"), an address without a scheme
        // gets https ("protocol"), and a head without links falls back to /favicon.ico at the root
        // of the host.
        foreach (var (name, icon) in new[]
        {
            ("touch", root + "/touch.png"), ("relative", root + "/i.png"), ("protocol", "https://cdn.example.com/i.png"),
            ("absolute", "https://other.example.com/i.ico"), ("none", root + "/favicon.ico"),
        })
        {
            var info = rig.Open(name);
            Assert.Equal(("Shop", icon, "dozadoz=width=1280"), (info.title, info.favicon.url, string.Join(";", info.meta.Select(m => m.name + "=" + m.content))));
            Assert.Equal("Shop", rig.Browser.PageTitle);
        }
        // Browsers create an empty head for markup that has none. The title is null here, unlike
        // the host name that HandleSource gives for source text without a head.
        var untitled = rig.Open("untitled");
        Assert.Null(untitled.title);
        Assert.Empty(untitled.meta);
    }

    /// <summary>
    /// The answer is what String() makes of the call's return value: alert gives "undefined", a
    /// confirmed prompt without a default gives the empty text, and a cancelled prompt gives "null"
    /// even when it had a default.
    /// </summary>
    [Theory]
    [InlineData("alert('Hi')", true, "Message from the page | Hi | OK", "undefined")]
    [InlineData("confirm('Sure?')", true, "The page asks | Sure? | OK / Cancel", "true")]
    [InlineData("confirm('Sure?')", false, "The page asks | Sure? | OK / Cancel", "false")]
    [InlineData("prompt('Name?')", true, "The page asks for input | Name? | OK / Cancel", "")]
    [InlineData("prompt('Name?', 'Ann')", true, "The page asks for input | Name? | OK / Cancel", "Ann")]
    [InlineData("prompt('Name?', 'Ann')", false, "The page asks for input | Name? | OK / Cancel", "null")]
    public void Script_dialogs_become_the_apps_dialog_and_the_page_reads_the_answer(string call, bool approve, string shown, string answer)
    {
        using var rig = new LiveBrowserRig(new Dictionary<string, string> { ["blank"] = Blank });
        rig.Open("blank");
        // The timer lets the evaluated script finish at once. A script dialog blocks the script
        // that opened it, so window.answer is assigned after the dialog has been answered.
        rig.Browser.EvalJS("setTimeout(function () { window.answer = String(" + call + "); }, 0)");

        Assert.True(rig.StepUntil(() => rig.Dialog.IsOpen));
        Assert.Equal(shown, rig.DialogText);
        if (approve)
            rig.Dialog.ActiveButtonClickHandler();
        else
            rig.Dialog.SecondButtonClickHandler();

        // Testing the type tells an unassigned variable from the alert case, whose answer is the
        // string "undefined".
        Assert.True(rig.StepUntil(() => rig.Eval("typeof window.answer") == "string"));
        Assert.Equal(answer, rig.Eval("window.answer"));
    }

    [Fact]
    public void A_prompt_hands_the_page_what_was_typed_into_its_field()
    {
        using var rig = new LiveBrowserRig(new Dictionary<string, string> { ["blank"] = Blank });
        rig.Open("blank");
        rig.Browser.EvalJS("setTimeout(function () { window.answer = String(prompt('Name?', 'Ann')); }, 0)");

        Assert.True(rig.StepUntil(() => rig.Dialog.IsOpen));
        // The default given by the page, 'Ann', must already stand in the visible field before
        // anything is typed.
        Assert.Equal(("Ann", true), (rig.Dialog.field!.Text, rig.Dialog.fieldVisible.value));
        rig.Dialog.field.Text = "Bob Ann";
        // Invoking the enter event confirms the prompt without a button; the last assertion checks
        // that this route closes the dialog too.
        rig.Dialog.field.m_OnEnter.Invoke(rig.Dialog.field.Text);

        Assert.True(rig.StepUntil(() => rig.Eval("typeof window.answer") == "string"));
        Assert.Equal("Bob Ann", rig.Eval("window.answer"));
        Assert.False(rig.Dialog.IsOpen);
    }

    [Fact]
    public void An_alert_during_a_new_window_question_does_not_hang_the_page_and_the_window_opens_here_when_approved()
    {
        using var rig = new LiveBrowserRig(new Dictionary<string, string>
        {
            ["opener"] = "<!doctype html><html><head><title>Opener</title></head><body><button id=\"pop\" onclick=\"window.open('/popup')\">pop</button></body></html>",
            ["popup"] = "<!doctype html><html><head><title>Popup</title></head><body>popup</body></html>",
        });
        rig.Open("opener");
        rig.Browser.EvalJS("document.getElementById('pop').click()");
        Assert.True(rig.StepUntil(() => rig.Dialog.IsOpen));
        // The page passed the relative '/popup'; the question shows it resolved to a full address.
        Assert.Equal("The page opens a new tab | " + rig.Url("popup") + " | Open / Cancel", rig.DialogText);

        // The dialog is taken by the new window question, so this alert cannot be shown. It has to
        // be dropped with a warning, since an unanswered alert would block the page's script.
        rig.Browser.EvalJS("setTimeout(function () { alert('Interrupt'); window.after = 1; }, 0)");
        Assert.True(rig.StepUntil(() => rig.Log.Warnings.Any(w => w.StartsWith("A popup already shown", StringComparison.Ordinal))));
        // The variable is set after alert returns, so "1" proves that the page's script went on.
        Assert.Equal("1", rig.Eval("window.after"));
        Assert.StartsWith("The page opens a new tab", rig.DialogText, StringComparison.Ordinal);

        // The first question survived the alert, and approving it loads the popup in this same
        // browser, whose address changes.
        rig.Dialog.ActiveButtonClickHandler();
        Assert.True(rig.StepUntil(() => rig.Infos.Any(p => p.title == "Popup")));
        Assert.Equal(rig.Url("popup"), rig.Browser.Url);
    }

    [Fact]
    public void A_new_window_cancelled_opens_nothing()
    {
        using var rig = new LiveBrowserRig(new Dictionary<string, string>
        {
            ["opener"] = "<!doctype html><html><head><title>Opener</title></head><body><button id=\"pop\" onclick=\"window.open('/popup')\">pop</button></body></html>",
        });
        rig.Open("opener");
        rig.Browser.EvalJS("document.getElementById('pop').click()");
        Assert.True(rig.StepUntil(() => rig.Dialog.IsOpen));
        rig.Dialog.SecondButtonClickHandler();
        // Something that must not happen offers no condition to wait for, so half a second is
        // stepped to give a wrong load time to show.
        rig.World.StepFor(0.5);
        Assert.Equal(rig.Url("opener"), rig.Browser.Url);
        // Asks the page as well as the model; the inner quotes come from JSON.stringify, and
        // slice(1) drops the leading slash.
        Assert.Equal("\"opener\"", rig.Eval("JSON.stringify(location.pathname.slice(1))"));
    }

    [Fact]
    public void The_microphone_question_shows_the_pages_origin_approving_resolves_the_call_and_the_origin_is_not_asked_again()
    {
        using var rig = new LiveBrowserRig(new Dictionary<string, string> { ["talk"] = Blank });
        rig.Open("talk");
        // Both outcomes write window.mic, the track count on success and the error's name on
        // refusal, so the polling ends either way.
        const string ask = "navigator.mediaDevices.getUserMedia({ audio: true }).then(function (s) { window.mic = 'tracks ' + s.getAudioTracks().length; }, function (e) { window.mic = e.name; })";

        rig.Browser.EvalJS(ask);
        Assert.True(rig.StepUntil(() => rig.Dialog.IsOpen));
        string origin = rig.Url("").TrimEnd('/');
        // The question names camera and microphone although the page asked for audio alone, and
        // the origin is written without a trailing slash.
        Assert.Equal($"Camera and microphone | {origin} wants to use your camera and microphone. | Allow / Block", rig.DialogText);
        rig.Dialog.ActiveButtonClickHandler();
        Assert.True(rig.StepUntil(() => rig.Eval("String(window.mic)") != "undefined"));
        Assert.Equal("tracks 1", rig.Eval("window.mic"));

        // The variable is cleared first, or the "tracks 1" of the first call would end the wait at
        // once. Nobody presses a button this time, so the call can resolve just because the
        // approval of this origin is remembered.
        rig.Browser.EvalJS("window.mic = undefined; " + ask);
        Assert.True(rig.StepUntil(() => rig.Eval("String(window.mic)") != "undefined"));
        Assert.Equal("tracks 1", rig.Eval("window.mic"));
        Assert.False(rig.Dialog.IsOpen);
    }

    [Fact]
    public void A_refused_microphone_call_is_refused_to_the_page_and_asked_again_next_time()
    {
        using var rig = new LiveBrowserRig(new Dictionary<string, string> { ["talk"] = Blank });
        rig.Open("talk");
        const string ask = "navigator.mediaDevices.getUserMedia({ audio: true }).then(function () { window.mic = 'granted'; }, function (e) { window.mic = e.name; })";

        rig.Browser.EvalJS(ask);
        Assert.True(rig.StepUntil(() => rig.Dialog.IsOpen));
        rig.Dialog.SecondButtonClickHandler();
        Assert.True(rig.StepUntil(() => rig.Eval("String(window.mic)") != "undefined"));
        // NotAllowedError is the standard name a page sees when permission is denied.
        Assert.Equal("NotAllowedError", rig.Eval("window.mic"));

        // window.mic still holds the first refusal, which does no harm because the wait is for the
        // dialog: its return shows that a refusal is not remembered as an approval is.
        rig.Browser.EvalJS(ask);
        Assert.True(rig.StepUntil(() => rig.Dialog.IsOpen));
    }
}
