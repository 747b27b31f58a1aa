using Stage.Core;
using TestSupport;
using Veyra.Shell;
using Veyra.Shell.Menu;

namespace Veyra.Tests.Shell;

/// <summary>The shell's pieces reached by clicks from the lobby of the started app.</summary>
[Collection("App-wide state")]
public sealed class ShellPlacementTests
{
    [Fact]
    public void Feedback_in_the_app_menu_opens_the_report_window_and_its_send_keeps_the_text_in_the_log()
    {
        using var app = new StartedApp();
        using var log = new LogCapture();
        app.Click(StartedApp.Find(app.Menu, "Top Panel/More"));
        var appMenu = Scenes.FindFirst<AppMenuUIWindow>()!;
        app.Click(StartedApp.Find(appMenu, "App Menu Panel/Feedback"));
        var report = Scenes.FindFirst<ExceptionManualUIWindow>(true)!;
        Assert.True(report.IsVisible(), "Feedback opens the report window");
        Assert.False(appMenu.IsVisible());

        report.title = "Feedback";
        report.about = "The lights are too dim";
        report.OnSendClickHandler();
        Assert.False(report.IsVisible());
        Assert.Contains(log.Lines, l => l.Message == "Manual report: Feedback\nThe lights are too dim");
    }
}
