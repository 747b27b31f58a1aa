using Stage.Core;
using Veyra.Core.Util;
using Veyra.Session.Startup;

namespace Veyra.Session;

/// <summary>The session of a world: its one <see cref="BaseSessionController"/>, kept across scene loads; its start chain begins at its creation.</summary>
public sealed class SessionController : BaseSessionController
{
    /// <summary>The session of the current world.</summary>
    public static SessionController? instance { get => WorldSingleton<SessionController>.Value; private set => WorldSingleton<SessionController>.Value = value; }

    protected override void OnCreate()
    {
        if (!WorldSingleton.Claim(this, instance)) return;
        instance = this;
        SessionId = Guid.NewGuid().ToString();
        userPreferences ??= Scenes.FindFirst<UserPreferences>(true);
        StartDesktopSession();
    }

    // The desktop build's platform start: later arguments come from other instances only; the device name picks the start.
    void StartDesktopSession()
    {
        if (AppController.instance is { } app) app.OnArgsReceivedFromOtherInstance += OnOpenURIFromOtherInstance;
        else Log.Warning("SessionController: no app controller; arguments from other instances are not heard");
        switch (Platform.DesktopPlatform.Current.DeviceName)
        {
            case "Oculus": StartOculusSession(); break;
            case "OpenVR": StartViveSession(); break;
            default: StartNonVRSession(); break;
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (instance != this) return;
        if (AppController.instance is { } app) app.OnArgsReceivedFromOtherInstance -= OnOpenURIFromOtherInstance;
        instance = null;
    }
}
