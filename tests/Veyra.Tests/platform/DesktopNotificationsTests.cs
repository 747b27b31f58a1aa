using Stage.Core;
using TestSupport;
using Veyra.Native.Notifications;
using Veyra.Platform;
using Veyra.Session.Telemetry;

namespace Veyra.Tests.Platform;

/// <summary>
/// The rate-app notice on the desktop: notify-send with an argument list, its id back, and the log line where no
/// service answers. Stand-in scripts play notify-send, so no session bus is needed.
/// </summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>A stand-in notify-send: writes its arguments, one a line, next to itself, then runs the body.</summary>
    string Program(string body)
    {
        var path = folder.File("notify-send", $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$(dirname \"$0\")/args\"\n{body}\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    static LocalNotification Notice(string title) =>
        new("system_notifications", title, "Tell us what you think", "icon_small", "icon_large", DateTime.UtcNow, "{}");

    [Fact]
    public void The_service_shows_the_notice_with_its_title_and_text_as_arguments_and_gives_its_id()
    {
        var notifications = new DesktopNotifications(new NotifySendNotifier(Program("echo 17")));
        // Quotes, a semicolon and a leading dash stay text: no shell reads them, and "--" ends the options.
        Assert.Equal(17, notifications.Send(Notice("-Rate \"Veyra\"; rm x")));
        Assert.Equal(["--app-name", "Veyra", "--print-id", "--", "-Rate \"Veyra\"; rm x", "Tell us what you think"],
            File.ReadAllLines(folder.PathOf("args")));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("Local notification shown by the desktop", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("no service: notify-send fails", "echo 'GDBus.Error: no bus' >&2; exit 1")]
    [InlineData("no answer in time", "exec sleep 30")]
    [InlineData("an answer that is no id", "echo done")]
    [InlineData("no notify-send at all", null)]
    public void Without_an_answering_service_the_notice_is_a_log_line(string why, string? body)
    {
        var command = body is null ? folder.PathOf("missing/notify-send") : Program(body);
        var notifications = new DesktopNotifications(new NotifySendNotifier(command, TimeSpan.FromSeconds(0.5)));
        notifications.Send(Notice("Rate Veyra"));
        Assert.True(log.Lines.Any(l => l.Message.StartsWith("Local notification (no notification service answered): \"Rate Veyra\"", StringComparison.Ordinal)), why);
    }
}
