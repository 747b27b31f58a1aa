using Stage.Core;
using Veyra.Session;
using Veyra.Session.Startup;
using Veyra.Session.Telemetry;
using Veyra.Telemetry;
using Veyra.UI;

namespace Veyra.Composition;

/// <summary>
/// The core objects of the start scene: the app controller with its hand-over controller, the telemetry
/// object (user preferences, analytics, the error-report hook and its sender), and the language and theme
/// controllers. All of them survive scene loads.
/// </summary>
public static class StartObjects
{
    /// <summary>The components made, for the scene's other objects to reference.</summary>
    public sealed record Made(AppController App, UserPreferences Preferences, AnalyticsController Analytics, ExceptionsHandleController Reports,
        UIServices.Made UI);

    /// <summary>Adds the core objects to the scene being built.</summary>
    public static Made Build(SceneBuilder scene)
    {
        var appObject = scene.Object("AppController");
        var tcp = scene.Add<TCPArgumentsController>(appObject);
        var app = scene.Add<AppController>(appObject, a => a.tcpArgsController = tcp);

        var telemetry = scene.Object("Telemetry");
        var preferences = scene.Add<UserPreferences>(telemetry);
        var analytics = scene.Add<AnalyticsController>(telemetry, a => a.userPreferences = preferences);
        var sender = scene.Add<ExceptionReportSender>(telemetry);
        var reports = scene.Add<ExceptionsHandleController>(telemetry, r => r.sender = sender);
        // Languages and themes come before any localized or themed component needs them.
        var ui = UIServices.Build(scene);
        return new Made(app, preferences, analytics, reports, ui);
    }
}
