using System.Globalization;
using Stage.Core;
using Stage.Services;
using Veyra.Platform;
using Veyra.Session.Startup;
using Veyra.Telemetry;
using Veyra.UI.L10n;

namespace Veyra.Session.Telemetry;

/// <summary>
/// Counts long sessions and, when the rules allow, schedules the rate-app notification at quit; at load it
/// reports to analytics what the user did with the earlier ones.
/// </summary>
public sealed class LocalNotificationsSender : Behaviour
{
    public const int SECONDS_FOR_SUCCESSFULL_SESSION = 120;
    public const int HOURS_BEFORE_REPEAT_NOTIFICATION = 24;
    public const int SESSIONS_BEFORE_SENDING_RATE_APP_NOTIFICATION = 1;
    public const int MAX_RATE_APP_NOTIFICATION_SHOWS_COUNT = 2;
    public const float SECONDS_OF_SESSION_BEFORE_SENDING_RATE_APP_NOTIFICATION = 180.0f;
    public const string SYSTEM_NOTIFICATIONS_CHANNEL_ID = "system_notifications";
    public const string ICON_ID_SMALL = "icon_small";
    public const string ICON_ID_LARGE = "icon_large";
    /// <summary>The app's package identifier in the store link.</summary>
    public const string PackageId = "com.veyra.app";

    /// <summary>The clock of the rules (UTC); the process clock by default.</summary>
    public Func<DateTime> now = () => DateTime.UtcNow;
    /// <summary>How long the app has run (seconds); the engine's time since start by default.</summary>
    public Func<float> runTime = () => Time.RealTimeSinceStartup;
    /// <summary>The platform's notifications.</summary>
    public ILocalNotifications notifications = new LoggedNotifications();

    /// <summary>Once the app has loaded: the sender's object (kept across loads) and the report of earlier notifications.</summary>
    public static LocalNotificationsSender? Initialize(ILocalNotifications? notifications = null)
    {
        if (AppController.IsOculus()) return null;
        var o = new SceneObject("LocalNotificationsSender");
        SceneObject.KeepAcrossLoads(o);
        var sender = o.Add<LocalNotificationsSender>();
        if (notifications != null) sender.notifications = notifications;
        sender.notifications.CreateChannel(SYSTEM_NOTIFICATIONS_CHANNEL_ID, "System notifications", "System notifications");
        sender.HandleLastNotification(LocalNotificationsManager.GetLastNotificationParam(sender.notifications));
        return sender;
    }

    protected override void OnApplicationQuit()
    {
        if (runTime() >= SECONDS_FOR_SUCCESSFULL_SESSION) Prefs.SetInt("SessionNumber", Prefs.GetInt("SessionNumber", 0) + 1);
        if (CanSendRateAppNotification) SendRateAppNotification();
    }

    /// <summary>Not decided yet, enough long sessions, a long enough run, a day since the last one, fewer than two sent.</summary>
    public bool CanSendRateAppNotification =>
        Prefs.GetInt("AppRated", -1) < 0
        && Prefs.GetInt("SessionNumber", 0) > SESSIONS_BEFORE_SENDING_RATE_APP_NOTIFICATION
        && runTime() >= SECONDS_OF_SESSION_BEFORE_SENDING_RATE_APP_NOTIFICATION
        && SinceYearOne(now()) - LastSendTime() >= TimeSpan.FromHours(HOURS_BEFORE_REPEAT_NOTIFICATION)
        && Prefs.GetInt("RateAppNotificationSendCount", 0) < MAX_RATE_APP_NOTIFICATION_SHOWS_COUNT;

    /// <summary>Schedules the notification 3 s ahead and counts it.</summary>
    public void SendRateAppNotification()
    {
        var fire = now().AddSeconds(3);
        var data = new NotificationParam { CurrentNotificationType = NotificationType.RateApp, Value = "market://details?id=" + PackageId };
        int id = notifications.Send(new LocalNotification(SYSTEM_NOTIFICATIONS_CHANNEL_ID, LC.TR("ui.dialog.rate.title"),
            LC.TR("ui.dialog.rate.description"), ICON_ID_SMALL, ICON_ID_LARGE, fire, data.ToJsonString()));
        Prefs.SetString("RateAppNotificationSendTime", SinceYearOne(fire).ToString("c", CultureInfo.InvariantCulture));
        Prefs.SetInt("RateAppNotificationSendCount", Prefs.GetInt("RateAppNotificationSendCount", 0) + 1);
        Log.Info(string.Format("Notification sent with ID:{0}", id));
        Event("RateAppNotificationSent");
    }

    /// <summary>
    /// At an ordinary launch: "AppRated" once after the user opened the store, and the count of notifications left
    /// unanswered on every launch ("RateAppLater", then "RateAppDontAskMeAgain" which ends the asking).
    /// </summary>
    public void HandleLastNotification(NotificationParam? last)
    {
        if (last != null) return;
        int rated = Prefs.GetInt("AppRated", -1);
        if (rated == 0) return;
        if (rated > 0 && Prefs.GetInt("AppRatedEventSended", 0) <= 0)
        {
            Prefs.SetInt("AppRatedEventSended", 1);
            Event("AppRated");
        }
        int sent = Prefs.GetInt("RateAppNotificationSendCount", 0);
        if (sent < 1) return;
        if (sent == 1) Event("RateAppLater");
        else
        {
            Prefs.SetInt("AppRated", 0);
            Event("RateAppDontAskMeAgain");
        }
    }

    TimeSpan LastSendTime() =>
        TimeSpan.TryParse(Prefs.GetString("RateAppNotificationSendTime", TimeSpan.Zero.ToString("c", CultureInfo.InvariantCulture)),
            CultureInfo.InvariantCulture, out var t) ? t : TimeSpan.Zero;

    static TimeSpan SinceYearOne(DateTime time) => TimeSpan.FromTicks(time.Ticks);

    static void Event(string name)
    {
        if (SessionController.instance is { } session) session.AnalyticsEvent(name, "");
        else AnalyticsController.instance?.AnalyticsEvent(name, "");
    }
}

/// <summary>The notification side at load: clears shown notifications and handles the one that opened the app.</summary>
public static class LocalNotificationsManager
{
    /// <summary>Handles the notification that opened the app, if any.</summary>
    public static void Initialize(ILocalNotifications notifications)
    {
        if (AppController.IsOculus()) return;
        if (GetLastNotificationParam(notifications) is { } last) HandleNotificationParams(last);
    }

    public static NotificationParam? GetLastNotificationParam(ILocalNotifications notifications) =>
        notifications.LaunchIntentData is { Length: > 0 } data ? NotificationParam.CreateFromJSON(data) : null;

    /// <summary>A rate-app notification marks the app rated and opens the store page.</summary>
    public static void HandleNotificationParams(NotificationParam p)
    {
        if (p.CurrentNotificationType == NotificationType.RateApp)
        {
            Prefs.SetInt("AppRated", 1);
            // A store link has no opener on the desktop; only web addresses are handed to the system.
            Log.Info("Rate-app: the store page is not opened on the desktop");
        }
        Log.Info(string.Format("handling notification with type {0} and value {1}", p.CurrentNotificationType, p.Value));
    }
}
