/*
 * Loads a scene built by StartObjects with recording services in place of the network ones, then
 * checks that one analytics call comes out as one posted description.
 */
using Stage.Core;
using Stage.Hosting;
using Stage.Services;
using Veyra.Composition;
using Veyra.Platform;
using Veyra.Session.Startup;
using Veyra.Session.Telemetry;
using Veyra.Telemetry;
using Veyra.Tests.Platform;
using Veyra.Tests.Session.Startup;

namespace Veyra.Tests.Composition;

public class StartObjectsTests
{
    [Fact]
    public void A_start_scene_with_the_core_objects_listens_and_reports_analytics_lines()
    {
        // Cleared so that the later identity check proves this scene's app registered itself.
        AppController.instance = null;
        StartObjects.Made? made = null;
        // The scene is built inside Scenes.Load, so the result is carried out through the captured
        // variable and stays null until then.
        var start = new SceneDefinition("start", 0, b => { made = StartObjects.Build(b); return []; });
        using var world = TestWorld.Create(new() { Scenes = [start] });
        var recorder = new RecordingReportUploader();
        world.SetService(new HostedServices(new HostedServiceSettings { WebApi = new Uri("https://api.test/") }) { Reports = recorder, EngineAnalytics = new RecordingEngineAnalytics(), GameBackend = new RecordingGameBackend() });
        // The backend's state outlives a world, so it is reset before the run and again in the
        // finally block.
        GameBackendController.Reset();
        try
        {
            Scenes.Load("start");
            // Replaced before the first frames run, so listening uses free ports and does not
            // collide with a running program.
            made!.App.tcpArgsController!.PortsArray = TestPorts.Free(3);
            world.RunFrames(2);
            made.Analytics.Init();
            made.Analytics.AnalyticsEvent("StartSession", null);
            world.RunFrames(2);

            Assert.True(made.App.b2D);
            Assert.Same(made.App, AppController.instance);
            Assert.Equal(["EventToSend: StartSession, null"], recorder.Posts.Select(p => p.Form.Text("description")));
            Assert.Equal(made.Preferences.GetUserId(), Prefs.GetString("id"));
        }
        finally { GameBackendController.Reset(); }
    }
}
