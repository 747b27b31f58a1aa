using System.Text.Json;
using Stage.Hosting;
using Veyra.Platform;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Platform;

public class DesktopClientsTests
{
    [Fact]
    public void The_game_backend_logs_in_then_writes_events_with_its_session()
    {
        using var server = new LoopbackHttpServer();
        using var world = TestWorld.Create();
        var client = new DesktopGameBackendClient(new Uri(server.BaseUrl + "game/")) { TitleId = "AB12" };
        string? loggedIn = null;

        client.LoginWithCustomId("user-1", true, id => loggedIn = id, e => Assert.Fail(e.Report));
        Assert.True(world.StepUntil(() => client.IsLoggedIn));
        client.WritePlayerEvent("Open", new Dictionary<string, object?> { ["string"] = "null", ["count"] = 3 }, e => Assert.Fail(e.Report));
        Assert.True(world.StepUntil(() => server.Seen.Count == 2));

        var requests = server.Seen.ToArray();
        Assert.Equal("user-1", loggedIn);
        Assert.Equal(("/game/login", """{"titleId":"AB12","customId":"user-1","createAccount":true}"""), (requests[0].Path, requests[0].BodyText));
        using var body = JsonDocument.Parse(requests[1].Body);
        Assert.Equal("/game/events", requests[1].Path);
        Assert.Equal("Open", body.RootElement.GetProperty("eventName").GetString());
        Assert.Equal(3, body.RootElement.GetProperty("body").GetProperty("count").GetInt32());
    }

    [Fact]
    public void A_refused_login_is_a_failure()
    {
        using var server = new LoopbackHttpServer(403);
        using var world = TestWorld.Create();
        var client = new DesktopGameBackendClient(new Uri(server.BaseUrl));
        GameBackendError? error = null;

        client.LoginWithCustomId("user-1", true, _ => Assert.Fail("logged in"), e => error = e);
        Assert.True(world.StepUntil(() => error is not null));

        Assert.Equal("login: HTTP 403", error!.Report);
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public void Engine_analytics_post_each_event_with_the_user_id()
    {
        using var server = new LoopbackHttpServer();
        using var world = TestWorld.Create();
        var analytics = new DesktopEngineAnalytics(new Uri(server.BaseUrl));

        analytics.SetUserId("user-1");
        analytics.CustomEvent("StartSession", new Dictionary<string, object?> { ["object"] = "null" });
        Assert.True(world.StepUntil(() => !server.Seen.IsEmpty));

        var request = Assert.Single(server.Seen);
        Assert.Equal("/events", request.Path);
        Assert.Equal("""{"userId":"user-1","eventName":"StartSession","parameters":{"object":"null"}}""", request.BodyText);
    }
}
