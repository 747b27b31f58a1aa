using Stage.Core;
using Veyra.Platform;
using Veyra.Session.Telemetry;

namespace Veyra.Session.Startup;

/// <summary>What runs once when the app has loaded: the rate-app notification's manager and sender.</summary>
public sealed class AppLoadedHooks : Behaviour
{
    static bool ran;

    protected override void OnCreate()
    {
        if (ran) return;
        ran = true;
        var notifications = Stage.Hosting.World.Current?.FindService<ILocalNotifications>() ?? new LoggedNotifications();
        LocalNotificationsManager.Initialize(notifications);
        LocalNotificationsSender.Initialize(notifications);
    }
}
