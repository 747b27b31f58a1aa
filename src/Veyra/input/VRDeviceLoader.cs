/*
 * Asks the XR platform for a device, gives it two seconds to load, then starts the session that
 * fits the name reported as loaded. AutoLoad tries the names in turn and hands over to the same
 * Load methods that can be called directly.
 */
using System.Collections;
using Stage.Core;
using Stage.Hosting;

namespace Veyra.Input;

/// <summary>Picks the XR device to load by name at start and starts the matching kind of session.</summary>
public sealed class VRDeviceLoader : Behaviour
{
    public bool bForceLoadVR;
    public bool bAutoLoad;

    private static ISessionStarter? Session => World.Current?.FindService<ISessionStarter>();
    private static string Loaded => XR.Platform?.LoadedDeviceName ?? "None";

    /// <summary>
    /// The first name is the wanted device, which SwitchTo compares and forces; the rest are
    /// fallbacks passed to the platform.
    /// </summary>
    public void LoadVive() => StartRoutine(SwitchTo(["OpenVR", "None"]));
    public void LoadOculus() => StartRoutine(SwitchTo(["Oculus", "None"]));
    public void LoadSimple() => Session?.StartNonVRSession();

    protected override void OnFirstFrame()
    {
        foreach (var name in XR.Platform?.SupportedDevices ?? []) Log.Info(name);
        Log.Info("Loaded device on start: " + Loaded);
        if (bAutoLoad) StartRoutine(AutoLoad(["Oculus", "OpenVR", "None"]));
    }

    private IEnumerator AutoLoad(string[] names)
    {
        XR.Platform?.LoadDeviceByName(names);
        // Real time, so a paused or slowed game clock does not stretch the wait before the name is
        // read.
        yield return Wait.RealSeconds(2);
        Log.Info("Loaded device:" + Loaded);
        switch (Loaded)
        {
            // The device is already loaded here, so SwitchTo skips its own load and wait.
            case "OpenVR": LoadVive(); break;
            case "Oculus": LoadOculus(); break;
            default: LoadSimple(); break;
        }
    }

    private IEnumerator SwitchTo(string[] names)
    {
        if (bForceLoadVR)
        {
            // Forcing starts the wanted session at once, whatever device is loaded.
            StartSession(names[0]);
            yield break;
        }
        if (Loaded != names[0])
        {
            XR.Platform?.LoadDeviceByName(names);
            yield return Wait.RealSeconds(2);
        }
        Log.Info("Loaded device:" + Loaded);
        // Uses the device that did load: if Oculus was wanted but "None" is reported, a non-VR
        // session starts.
        StartSession(Loaded);
    }

    private static void StartSession(string name)
    {
        var session = Session;
        switch (name)
        {
            case "OpenVR":
                if (XR.Platform is { } p) p.XREnabled = true;
                session?.StartViveSession();
                break;
            case "Oculus":
                if (XR.Platform is { } q) q.XREnabled = true;
                session?.StartOculusSession();
                break;
            default:
                session?.StartNonVRSession();
                break;
        }
    }
}
