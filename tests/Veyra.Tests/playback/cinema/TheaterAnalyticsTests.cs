using Stage.Core;
using Veyra.Platform;
using Veyra.Session.Telemetry;
using Veyra.Telemetry;
using Veyra.Tests.Platform;

namespace Veyra.Tests.Playback.Cinema;

public sealed class TheaterAnalyticsTests : IDisposable
{
    readonly TheaterRig rig = new();
    readonly RecordingEngineAnalytics engine = new();

    public TheaterAnalyticsTests()
    {
        rig.World.SetService(new HostedServices(new HostedServiceSettings()) { GameBackend = new RecordingGameBackend() });
        GameBackendController.Reset();
        var analytics = new SceneObject("Analytics").Add<AnalyticsController>();
        analytics.engineAnalytics = engine;
        rig.Theater.analytics = analytics;
    }

    public void Dispose()
    {
        GameBackendController.Reset();
        rig.Dispose();
    }

    [Fact]
    public void Opening_and_closing_a_show_are_sent_with_the_video_and_its_id()
    {
        var video = TheaterRig.Record(("https://cdn.test/clip.mp4", "1"));
        video.nalvoVideo.url = "https://cdn.test/watch/clip.mp4";
        rig.Theater.StartShow(video);
        rig.Theater.EndShow();
        rig.Theater.EndShow();                                        // nothing is shown any more: nothing to close

        Assert.Equal(["OnOpenVideo", "OnCloseVideo"], engine.Events.Select(e => e.Name));
        Assert.Equal(("global", ".mp4"), (engine.Events[0].Parameters["type"], engine.Events[0].Parameters["extension"]));
        Assert.Contains(rig.Log, l => l.Message == "EventToSend: OnCloseVideo, 7");
        Assert.Null(rig.Theater.CurrentVideo);
    }
}
