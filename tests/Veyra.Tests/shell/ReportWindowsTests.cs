/*
 * Tests the windows that tell the user of updates and errors, each instantiated from its own
 * template in a fresh world. Clicks are made by calling the handlers directly, Back goes through
 * an InputManager, and keys come from a scripted input that the world reads while it steps. The
 * last test puts the same long text into three windows and measures the laid out result.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Input;
using TestSupport;
using Veyra.Input;
using Veyra.Shell;

namespace Veyra.Tests.Shell;

/// <summary>The update notice, the manual error report and the error window.</summary>
public sealed class ReportWindowsTests : IDisposable
{
    const float Frame = 1f / 60;
    readonly ScriptedInput input = new();
    readonly World world;

    /// <summary>
    /// Field initialisers run before the constructor body, so the scripted input exists when it is
    /// handed to the world; the test and the world then share that one instance.
    /// </summary>
    public ReportWindowsTests() => world = TestWorld.Create(new() { LogFile = "", Input = input });

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_notice_buttons_run_their_actions_and_leave_it_shown_with_plain_texts()
    {
        var window = SceneObject.Instantiate(NotificationWindow.Template).Get<NotificationWindow>()!;
        var ran = new List<string>();
        (window.OnLeftClick, window.OnRightClick) = (() => ran.Add("continue"), () => ran.Add("open the page"));
        // The markup must come back as literal characters, and a null text must be stored as an
        // empty one.
        window.Show("<b>New</b>", null!);

        window.OnLeftClickHandler();
        window.OnRightClickHandler();

        Assert.Equal(["continue", "open the page"], ran);
        Assert.True(window.IsVisible());
        Assert.Equal(("<b>New</b>", ""), (window.title, window.text));
    }

    InputManager Hub()
    {
        var o = new SceneObject("Input Manager");
        return o.Add<InputManager>();
    }

    [Fact]
    public void The_manual_report_closes_on_Back_only_while_shown()
    {
        var hub = Hub();
        var window = SceneObject.Instantiate(ExceptionManualUIWindow.Template).Get<ExceptionManualUIWindow>()!;
        int hides = 0;
        window.OnHideEvent.AddListener(() => hides++);

        // Back is sent three times: before showing, while shown and after hiding. Only the middle
        // one may raise the hide event.
        hub.BackUp(InputManager.Device.Keyboard);
        Assert.Equal(0, hides);

        window.Show(() => { });
        hub.BackUp(InputManager.Device.Keyboard);
        Assert.Equal((1, false), (hides, window.IsVisible()));

        hub.BackUp(InputManager.Device.Keyboard);
        Assert.Equal(1, hides);
    }

    [Fact]
    public void Send_runs_the_report_once_and_Close_never()
    {
        var window = SceneObject.Instantiate(ExceptionManualUIWindow.Template).Get<ExceptionManualUIWindow>()!;
        var sent = new List<string>();
        // The action reads title and about when it runs, not when it is passed, so it reports the
        // values set after Show.
        window.Show(() => sent.Add($"{window.title}: {window.about}"));
        window.title = "Crash";
        window.about = "It fell over";

        window.OnSendClickHandler();
        // Shows the window again with whatever action is left after sending. If that were still
        // the first one, the second click would add another entry to the list.
        window.Show(window.OnSendAction!);
        window.OnSendClickHandler();
        window.Show(() => sent.Add("closed"));
        window.OnCloseClickHandler();

        Assert.Equal(["Crash: It fell over"], sent);
        Assert.False(window.IsVisible());
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Escape)]
    public void The_error_window_hides_on_a_held_key_and_runs_its_action_once(KeyCode key)
    {
        var window = SceneObject.Instantiate(ExceptionUIWindow.Template).Get<ExceptionUIWindow>()!;
        int closed = 0;
        window.Show("NullReferenceException", "at Somewhere()", () => closed++);
        world.Step(Frame);
        Assert.True(window.IsVisible());

        input.Press(key);
        world.RunFrames(3, Frame);
        // A further Hide on the closed window must not run the action again, so the count stays at
        // 1.
        window.Hide();

        Assert.Equal((1, false), (closed, window.IsVisible()));
        Assert.Equal(("NullReferenceException", "at Somewhere()"), (window.headerText!.Value, window.callstackText!.Value));
    }

    [Theory]
    [InlineData("update notice")]
    [InlineData("dialog")]
    [InlineData("error window")]
    public void A_long_outside_text_wraps_and_stays_inside_its_window(string where)
    {
        // About 3,200 characters, enough to need many lines, with tags that must stay in the text
        // as written.
        var text = string.Concat(Enumerable.Repeat("A <i>server</i> sent this rather long line of words. ", 60));
        Stage.UI.Typography.Text label;
        switch (where)
        {
            case "update notice":
                var notice = SceneObject.Instantiate(NotificationWindow.Template).Get<NotificationWindow>()!;
                notice.Show("Title", text);
                label = notice.bodyText!;
                break;
            case "dialog":
                var dialog = SceneObject.Instantiate(WarningDialogUIWindow.Template).Get<WarningDialogUIWindow>()!;
                dialog.Show("Title", text, "OK", "", WarningDialogUIWindow.DialogType.Warning, false, null, null, WarningDialogUIWindow.Icon.Default);
                // The dialog's label is looked up by its path in the template, so renaming Content
                // or Info breaks this case.
                label = dialog.Transform.Find("Content/Info")!.Object.Get<Stage.UI.Typography.Text>()!;
                break;
            default:
                var error = SceneObject.Instantiate(ExceptionUIWindow.Template).Get<ExceptionUIWindow>()!;
                error.Show("Header", text, () => { });
                label = error.callstackText!;
                break;
        }
        world.RunFrames(2, Frame);

        var box = label.RectTransform.Rect;
        var layout = label.Layout;
        Assert.Equal(text, label.Value);
        // More than one line proves the wrapping; width and height are both held against the
        // label's own box, so text running out at the bottom fails too.
        Assert.True(layout.LineCount > 1 && layout.Width <= box.Width && layout.Height <= box.Height,
            $"{layout.LineCount} lines of {layout.Width} x {layout.Height} in {box.Width} x {box.Height}");
    }
}
