/*
 * Checks how headset presence and the loaded XR device steer the application, using a
 * FakeXRPlatform whose state the tests set and read back. Presence is polled frame by frame, and
 * only a change may raise an event. The loader cases call one load method, check what started at
 * once, then run simulated time and check the session, the load requests and the XR switch.
 */
using Veyra.Input;

namespace Veyra.Tests.Input;

/// <summary>Headset presence as mount and unmount events, and the XR device loader's session choice, against a simulated platform.</summary>
public sealed class HeadsetPresenceTests
{
    /// <summary>
    /// Keeps starts in call order, so a second or wrong session shows up in the comparison.
    /// </summary>
    private sealed class Sessions : ISessionStarter
    {
        public readonly List<string> Started = [];
        public void StartViveSession() => Started.Add("Vive");
        public void StartOculusSession() => Started.Add("Oculus");
        public void StartNonVRSession() => Started.Add("NonVR");
    }

    [Fact]
    public void Presence_changes_raise_one_event_each_and_an_unknown_report_counts_as_taken_off()
    {
        // Presence is set before the world exists, so the mount happens during set-up and is
        // looked up in w.Events and w.Logs.
        var xr = new FakeXRPlatform { UserPresence = XRUserPresence.Present };
        using var w = new InputTestWorld(xr: xr).WithRig();
        Assert.Contains("HMDMount", w.Events);
        Assert.Contains("Mounted!", w.Logs);
        Assert.True(xr.RunInBackground);

        Assert.Empty(w.Frame());
        xr.UserPresence = XRUserPresence.Unknown;
        Assert.Equal(["HMDUnmount"], w.Frame());
        Assert.False(xr.RunInBackground);
        Assert.Empty(w.Frame());
        xr.UserPresence = XRUserPresence.Present;
        Assert.Equal(["HMDMount"], w.Frame());
    }

    [Fact]
    public void On_the_desktop_presence_never_fires()
    {
        using var w = new InputTestWorld().WithRig();
        w.World.RunFrames(20);
        Assert.DoesNotContain(w.Events, e => e.StartsWith("HMD", StringComparison.Ordinal));
    }

    /// <summary>
    /// Columns: name, force, cannotLoad, loaded device, call, expected load requests, expected
    /// session.
    /// </summary>
    public static TheoryData<string, bool, bool, string, string, int, string> LoaderCases => new()
    {
        { "Oculus already loaded: no request, no wait", false, false, "Oculus", "oculus", 0, "Oculus" },
        { "OpenVR requested while none is loaded", false, false, "None", "vive", 1, "Vive" },
        { "the platform cannot load OpenVR", false, true, "None", "vive", 1, "NonVR" },
        { "forced: the list's first name decides", true, false, "None", "vive", 0, "Vive" },
        { "plain", false, false, "None", "simple", 0, "NonVR" },
    };

    [Theory]
    [MemberData(nameof(LoaderCases))]
    public void The_loader_starts_the_session_of_the_loaded_device(string name, bool force, bool cannotLoad, string loaded, string call, int requests, string session)
    {
        // The fake load yields the first requested name, or "None" when loading is to fail.
        var xr = new FakeXRPlatform { LoadedDeviceName = loaded, Loads = names => cannotLoad ? "None" : names[0] };
        var sessions = new Sessions();
        using var w = new InputTestWorld(xr: xr);
        w.World.SetService<ISessionStarter>(sessions);
        var loader = new Stage.Core.SceneObject("loader").Add<VRDeviceLoader>();
        loader.bForceLoadVR = force;
        w.World.Step();
        switch (call)
        {
            case "oculus": loader.LoadOculus(); break;
            case "vive": loader.LoadVive(); break;
            default: loader.LoadSimple(); break;
        }
        // Without a load request the session starts inside the call; with one, nothing may have
        // started yet.
        Assert.True(requests == 0 ? sessions.Started.Count == 1 : sessions.Started.Count == 0, $"{name}: started at once only without a request");
        w.World.RunFor(2.1f);
        Assert.Equal(requests, xr.LoadRequests.Count);
        Assert.Equal([session], sessions.Started);
        Assert.Equal(session is "Vive" or "Oculus", xr.XREnabled);
    }
}
