using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Veyra.Native.Notifications;

/// <summary>One notice for the desktop's notification service.</summary>
public sealed record DesktopNotice(string AppName, string Title, string Body);

/// <summary>Shows notices through the desktop's notification service.</summary>
public interface IDesktopNotifier
{
    /// <summary>Shows the notice; its id from the service, or null when no service took it (none runs, none answers).</summary>
    int? Show(DesktopNotice notice);
}

/// <summary>
/// The freedesktop notification service through Debian's notify-send (libnotify-bin): started with an argument
/// list, never a shell, and given a short time to answer, because a desktop without a session bus has no service.
/// </summary>
/// <param name="command">the notify-send executable</param>
/// <param name="timeout">how long the service may take to answer; 2 s when null</param>
public sealed class NotifySendNotifier(string command = "notify-send", TimeSpan? timeout = null) : IDesktopNotifier
{
    /// <inheritdoc />
    public int? Show(DesktopNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--app-name", notice.AppName, "--print-id", "--", notice.Title, notice.Body }) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new Win32Exception("not started");
        }
        catch (Win32Exception)
        {
            return null;
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(2)))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (process.ExitCode != 0 || !output.Wait(TimeSpan.FromSeconds(1))) return null;
            return int.TryParse(output.Result.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : null;
        }
    }
}
