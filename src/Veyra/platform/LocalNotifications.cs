using Stage.Core;

namespace Veyra.Platform;

/// <summary>One local notification as the platform's service gets it.</summary>
public sealed record LocalNotification(string Channel, string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime, string IntentData);

/// <summary>The platform's local notifications (the world's service; a log line each when there is none).</summary>
public interface ILocalNotifications
{
    /// <summary>Registers a channel unless it exists; false when it existed.</summary>
    bool CreateChannel(string id, string name, string description);
    /// <summary>Schedules the notification; returns its id.</summary>
    int Send(LocalNotification notification);
    /// <summary>The intent data of the notification that opened the app; null when none did.</summary>
    string? LaunchIntentData { get; }
}

/// <summary>Notifications without a service to show them: a log line each; none ever opens the app.</summary>
public sealed class LoggedNotifications : ILocalNotifications
{
    readonly HashSet<string> channels = [];
    int next;

    public bool CreateChannel(string id, string name, string description) => channels.Add(id);

    public int Send(LocalNotification notification)
    {
        Log.Info($"Local notification (no notification service answered): \"{notification.Title}\" at {notification.FireTime:u}");
        return ++next;
    }

    public string? LaunchIntentData => null;
}
