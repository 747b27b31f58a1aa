using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using TestSupport;
using Veyra.Platform;
using Veyra.Session.Telemetry;
using Veyra.Telemetry;
using Veyra.Tests.Core.Util;

namespace Veyra.Tests.Session;

/// <summary>
/// Keeps each notification it is given and returns the running count, so the first Send answers 1
/// and the second 2.
/// </summary>
sealed class RecordingNotifications : ILocalNotifications
{
    public readonly List<LocalNotification> Sent = [];
    public string? LaunchIntentData { get; set; }
    public bool CreateChannel(string id, string name, string description) => true;
    public int Send(LocalNotification notification)
    {
        Sent.Add(notification);
        return Sent.Count;
    }
}

public sealed class RateAppTests : IDisposable
{
    readonly World world = new(new WorldOptions { LogToConsole = false, LogFile = "" });
    readonly LogCapture log = new();
    readonly RecordingNotifications notifications = new();
    readonly AnalyticsController analytics;

    public RateAppTests()
    {
        world.SetService(new Veyra.Platform.HostedServices(new Veyra.Platform.HostedServiceSettings()) { GameBackend = new Veyra.Tests.Platform.RecordingGameBackend() });
        // The backend controller is reset here and again in Dispose, because its state is static
        // and would otherwise pass from one test to the next.
        GameBackendController.Reset();
        analytics = new SceneObject("Analytics").Add<AnalyticsController>();
        analytics.engineAnalytics = new Veyra.Tests.Platform.RecordingEngineAnalytics();
    }

    public void Dispose()
    {
        GameBackendController.Reset();
        log.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Event names come from log lines: the prefix is cut off and trailing commas and spaces are
    /// trimmed, so "EventToSend: AppRated, " gives "AppRated". An event with a payload would keep
    /// it.
    /// </summary>
    IEnumerable<string> Events => log.Of(LogType.Log).Where(l => l.StartsWith("EventToSend: ")).Select(l => l["EventToSend: ".Length..].TrimEnd(',', ' '));

    /// <summary>
    /// Writes the three stored values a launch looks at; it must run before Initialize, which
    /// already reports from them.
    /// </summary>
    static void Prefs_(int rated, int eventSent, int sendCount)
    {
        Prefs.SetInt("AppRated", rated);
        Prefs.SetInt("AppRatedEventSended", eventSent);
        Prefs.SetInt("RateAppNotificationSendCount", sendCount);
    }

    [Theory]
    // AppRated, event already sent, notifications sent -> events of one ordinary launch
    [InlineData(-1, 0, 0, "")]
    [InlineData(-1, 0, 1, "RateAppLater")]
    [InlineData(-1, 0, 2, "RateAppDontAskMeAgain")]
    [InlineData(1, 0, 1, "AppRated RateAppLater")]
    [InlineData(1, 1, 1, "RateAppLater")]
    [InlineData(0, 0, 2, "")]
    public void An_ordinary_launch_reports_what_became_of_the_notifications(int rated, int sent, int count, string events)
    {
        Prefs_(rated, sent, count);
        LocalNotificationsSender.Initialize(notifications);
        Assert.Equal(events, string.Join(" ", Events));
    }

    [Fact]
    public void A_rated_user_reports_rated_once_and_later_on_every_launch()
    {
        Prefs_(1, 0, 1);
        var sender = LocalNotificationsSender.Initialize(notifications)!;
        sender.HandleLastNotification(null);
        sender.HandleLastNotification(null);
        // Initialize reports once and the two calls with null once each, hence three RateAppLater.
        // AppRated appears only in the first report, as it is remembered as sent.
        Assert.Equal("AppRated RateAppLater RateAppLater RateAppLater", string.Join(" ", Events));
    }

    [Fact]
    public void A_launch_from_the_notification_reports_nothing_and_marks_the_app_rated()
    {
        // The app starts as not rated (-1), so the 1 read at the end can only come from this
        // launch.
        Prefs_(-1, 0, 1);
        notifications.LaunchIntentData = new NotificationParam { CurrentNotificationType = NotificationType.RateApp, Value = "market://details?id=x" }.ToJsonString();
        LocalNotificationsManager.Initialize(notifications);
        LocalNotificationsSender.Initialize(notifications);
        Assert.Empty(Events);
        Assert.Equal(1, Prefs.GetInt("AppRated", -1));
    }

    /// <summary>
    /// Each refused row breaks one rule of an accepted one: 150 seconds is too short where 200 is
    /// enough, no earlier session is too few, 23 hours is too soon where 25 is not, and two
    /// notifications already sent are the limit.
    /// </summary>
    [Theory]
    // seconds run, sessions counted before, notifications sent before, hours since the last -> sent
    [InlineData(200, 1, 0, 1000, true)]
    [InlineData(150, 1, 0, 1000, false)]
    [InlineData(200, 0, 0, 1000, false)]
    [InlineData(200, 1, 1, 23, false)]
    [InlineData(200, 1, 1, 25, true)]
    [InlineData(200, 1, 2, 1000, false)]
    public void A_long_session_ends_with_the_notification_when_the_rules_allow(float seconds, int sessions, int sentBefore, int hoursSince, bool sends)
    {
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        Prefs.SetInt("AppRated", -1);
        Prefs.SetInt("SessionNumber", sessions);
        Prefs.SetInt("RateAppNotificationSendCount", sentBefore);
        // The last send time is stored as the clock's ticks in the invariant "c" form of a
        // TimeSpan, and only when something was sent before.
        if (sentBefore > 0)
            Prefs.SetString("RateAppNotificationSendTime", TimeSpan.FromTicks(now.AddHours(-hoursSince).Ticks).ToString("c", System.Globalization.CultureInfo.InvariantCulture));
        var sender = LocalNotificationsSender.Initialize(notifications)!;
        sender.now = () => now;
        sender.runTime = () => seconds;

        // Quitting is followed by one step, after which the notification must have been sent and
        // the session counted.
        App.Quit();
        world.Step();

        Assert.Equal(sends, notifications.Sent.Count == 1);
        // The session is counted whether or not a notification goes out.
        Assert.Equal(sessions + 1, Prefs.GetInt("SessionNumber", 0));
        if (sends)
        {
            var n = notifications.Sent[0];
            // The notification is due three seconds after the replaced clock's time, so an exact
            // comparison works.
            Assert.Equal(("system_notifications", now.AddSeconds(3)), (n.Channel, n.FireTime));
            Assert.Equal("{\"CurrentNotificationType\":2,\"Value\":\"market://details?id=com.veyra.app\"}", n.IntentData);
            Assert.Equal(sentBefore + 1, Prefs.GetInt("RateAppNotificationSendCount", 0));
        }
    }
}
