using Stage.Core;
using Veyra.Core.Util;
using Veyra.Platform;
using Veyra.Session.Telemetry;

namespace Veyra.Session.Startup;

/// <summary>What runs once per world when the app has loaded: the rate-app notification's manager and sender.</summary>
public sealed class AppLoadedHooks : Behaviour
{
    // Marks a world whose hooks have run.
    private sealed class Ran;

    protected override void OnCreate()
    {
        if (WorldState.Find<Ran>() is not null) return;
        WorldState.Of<Ran>();
        var notifications = Stage.Hosting.World.Current?.FindService<ILocalNotifications>() ?? new LoggedNotifications();
        LocalNotificationsManager.Initialize(notifications);
        LocalNotificationsSender.Initialize(notifications);
    }
}
