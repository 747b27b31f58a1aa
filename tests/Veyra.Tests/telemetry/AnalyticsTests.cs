using Stage.Core;
using Stage.Hosting;
using Veyra.Platform;
using Veyra.Session;
using Veyra.Session.Telemetry;
using Veyra.Telemetry;
using Veyra.Tests.Platform;

namespace Veyra.Tests.Telemetry;

public class MarkedPayload
{
    [AnalyticsField] public string type = "video";
    [AnalyticsField] public string? error;
    [AnalyticsField] public string[] tags = ["a"];
    public string notMarked = "hidden";
}

public class SecretPayload
{
    [AnalyticsField] public string error = "no answer from rtmp://cdn.test/live?auth=A1";
    [AnalyticsField] public string url = "https://user:password@cdn.test/v.mp4?token=T1&sig=S1";
}

public sealed class AnalyticsTests : IDisposable
{
    private readonly World world = TestWorld.Create();
    private readonly LogCapture log;
    private readonly RecordingEngineAnalytics engine = new();
    private readonly RecordingGameBackend backend = new();
    private readonly AnalyticsController analytics;

    public AnalyticsTests()
    {
        log = new LogCapture();
        world.SetService(new HostedServices(new HostedServiceSettings()) { GameBackend = backend });
        GameBackendController.Reset();
        var o = new SceneObject("Analytics");
        analytics = o.Add<AnalyticsController>();
        analytics.engineAnalytics = engine;
        analytics.userPreferences = o.Add<UserPreferences>();
    }

    public void Dispose()
    {
        GameBackendController.Reset();
        log.Dispose();
        world.Dispose();
    }

    public static TheoryData<string, object?, string, string, string> Payloads => new()
    {
        // name, payload, log line, engine parameters, backend body
        { "null payload", null, "EventToSend: Open, null", "object=null", "string=null" },
        { "text payload", "https://example.test", "EventToSend: Open, https://example.test", "object=https://example.test", "string=https://example.test" },
        { "record with marked fields", new MarkedPayload(), "EventToSend: Open, {\"type\":\"video\",\"error\":\"\",\"tags\":[\"a\"],\"notMarked\":\"hidden\"}",
            "error=;type=video", "error=;type=video" },
        { "secrets of an address in a text", "https://user:password@cdn.test/v.mp4?token=T1&sig=S1",
            "EventToSend: Open, https://***@cdn.test/v.mp4?token=***&sig=***", "object=https://***@cdn.test/v.mp4?token=***&sig=***", "string=https://***@cdn.test/v.mp4?token=***&sig=***" },
        { "secrets of an address in marked fields", new SecretPayload(),
            "EventToSend: Open, {\"error\":\"no answer from rtmp://cdn.test/live?auth=***\",\"url\":\"https://***@cdn.test/v.mp4?token=***&sig=***\"}",
            "error=no answer from rtmp://cdn.test/live?auth=***;url=https://***@cdn.test/v.mp4?token=***&sig=***", "error=no answer from rtmp://cdn.test/live?auth=***;url=https://***@cdn.test/v.mp4?token=***&sig=***" },
    };

    private static string Flat(IReadOnlyDictionary<string, object?> d) =>
        string.Join(";", d.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    [Theory]
    [MemberData(nameof(Payloads))]
    public void An_event_reaches_the_log_the_engine_and_the_backend(string name, object? payload, string line, string engineParameters, string backendBody)
    {
        _ = name;
        backend.IsLoggedIn = true;

        analytics.AnalyticsEvent("Open", payload);

        Assert.Equal([line], log.Of(LogType.Log).Where(l => l.StartsWith("EventToSend:")));
        Assert.Equal([("Open", engineParameters)], engine.Events.Select(e => (e.Name, Flat(e.Parameters))));
        Assert.Equal([("Open", backendBody)], backend.Events.Select(e => (e.Name, Flat(e.Body))));
    }

    [Fact]
    public void Init_logs_in_with_the_user_id_and_queued_events_follow_in_order_minus_the_eleventh_oldest()
    {
        analytics.Init();
        for (var i = 1; i <= 11; i++) analytics.AnalyticsEvent("E" + i, null);
        Assert.Empty(backend.Events);

        backend.CompleteLogin();

        var id = analytics.userPreferences!.GetUserId();
        Assert.Equal(id, engine.UserId);
        Assert.Equal([$"/{id}/True"], backend.Logins);
        Assert.Equal(Enumerable.Range(2, 10).Select(i => "E" + i), backend.Events.Select(e => e.Name));
        Assert.Empty(GameBackendController.eventsQueue);
    }

    [Fact]
    public void Login_while_logged_on_asks_nothing()
    {
        backend.IsLoggedIn = true;

        GameBackendController.Login("someone");

        Assert.Empty(backend.Logins);
    }

    [Fact]
    public void A_failed_login_gives_three_warnings_and_keeps_the_queue()
    {
        GameBackendController.Login("someone");
        analytics.AnalyticsEvent("Waiting", null);

        backend.PendingFailure!(new GameBackendError("login: HTTP 503"));

        Assert.Equal(["Something went wrong with API call.  :(", "Here's some debug information:", "login: HTTP 503"], log.Of(LogType.Warning));
        Assert.Single(GameBackendController.eventsQueue);
    }

    [Fact]
    public void A_write_that_throws_is_dropped_with_two_warnings()
    {
        backend.IsLoggedIn = true;
        backend.ThrowOnWrite = new InvalidOperationException("client broke");

        analytics.AnalyticsEvent("Open", null);

        Assert.Equal(["GameBackendController: Can't send custom event!", "client broke"], log.Of(LogType.Warning));
        Assert.Single(engine.Events);
    }

    [Fact]
    public void A_second_controller_destroys_its_own_object()
    {
        var second = new SceneObject("Copy").Add<AnalyticsController>();
        world.Step();

        Assert.Same(analytics, AnalyticsController.instance);
        Assert.True(second.Object.IsDestroyed);
    }

    [Fact]
    public void The_records_marked_for_analytics_give_their_marked_fields()
    {
        var video = new Veyra.Sources.VeyraVideo { url = "https://example.test/v.mp4", pageUrl = "https://example.test/", title = "not sent" };
        Assert.Equal(["url", "error", "pageUrl"], AnalyticsController.Object2Dictionary(video).Keys);
        var info = new Veyra.Playback.Cinema.VideoInfo.AnalyticsVideoInfo { type = "mp4" };
        Assert.Equal(["type", "extension", "domain", "error"], AnalyticsController.Object2Dictionary(info).Keys);
    }
}
