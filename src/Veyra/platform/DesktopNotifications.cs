using Stage.Core;
using Veyra.Native.Notifications;

namespace Veyra.Platform;

/// <summary>
/// The desktop's local notifications: shown at once by the desktop's notification service (a desktop shows no
/// notice for a program that has quit, so the fire time is not waited for); where no service answers, a log
/// line is all. None ever opens the app.
/// </summary>
public sealed class DesktopNotifications(IDesktopNotifier notifier) : ILocalNotifications
{
    readonly LoggedNotifications fallback = new();

    public bool CreateChannel(string id, string name, string description) => fallback.CreateChannel(id, name, description);

    public int Send(LocalNotification notification)
    {
        if (notifier.Show(new DesktopNotice("Veyra", notification.Title, notification.Text)) is { } id)
        {
            Log.Info($"Local notification shown by the desktop: \"{notification.Title}\"");
            return id;
        }
        return fallback.Send(notification);
    }

    public string? LaunchIntentData => null;
}
