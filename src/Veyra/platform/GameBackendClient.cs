using System.Text;
using System.Text.Json.Nodes;
using Stage.Core;
using Stage.Net;

namespace Veyra.Platform;

/// <summary>What went wrong with a game-backend call, as the client composes it.</summary>
public sealed record GameBackendError(string Report)
{
    public override string ToString() => Report;
}

/// <summary>The hosted game backend: a login with a custom id and player events. Callbacks arrive on the main thread.</summary>
public interface IGameBackendClient
{
    /// <summary>Whether a logged-in session is held.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The app's identifier at the service.</summary>
    string TitleId { get; set; }

    /// <summary>Requests a login; exactly one of the callbacks runs later, unless the service is off.</summary>
    void LoginWithCustomId(string customId, bool createAccount, Action<string> onSuccess, Action<GameBackendError> onFailure);

    /// <summary>Writes one player event; the callback runs only when it fails.</summary>
    void WritePlayerEvent(string eventName, IReadOnlyDictionary<string, object?> body, Action<GameBackendError> onFailure);
}

/// <summary>
/// The game backend on the desktop: JSON posts to the "login" and "events" paths of the configured address.
/// Without an address the service is off: no login happens and nothing leaves the machine.
/// </summary>
public sealed class DesktopGameBackendClient(Uri? baseAddress) : IGameBackendClient
{
    private string? sessionTicket;

    /// <summary>Whether an address is configured.</summary>
    public bool IsEnabled => baseAddress is not null;

    public bool IsLoggedIn => sessionTicket is not null;

    public string TitleId { get; set; } = "";

    public void LoginWithCustomId(string customId, bool createAccount, Action<string> onSuccess, Action<GameBackendError> onFailure)
    {
        if (baseAddress is null)
        {
            Log.Info("Game backend: no address is set, events stay on this machine");
            return;
        }
        var body = new JsonObject { ["titleId"] = TitleId, ["customId"] = customId, ["createAccount"] = createAccount };
        Post("login", body, null, request =>
        {
            if (DesktopReportUploader.Failure(request) is { } failure) { onFailure(new GameBackendError("login: " + failure)); return; }
            sessionTicket = request.Text.Trim();
            onSuccess(customId);
        });
    }

    public void WritePlayerEvent(string eventName, IReadOnlyDictionary<string, object?> body, Action<GameBackendError> onFailure)
    {
        if (baseAddress is null || sessionTicket is null) return;
        var json = new JsonObject { ["eventName"] = eventName, ["body"] = AnalyticsJson.Object(body) };
        Post("events", json, sessionTicket, request =>
        {
            if (DesktopReportUploader.Failure(request) is { } failure) onFailure(new GameBackendError($"event {eventName}: " + failure));
        });
    }

    private void Post(string path, JsonObject body, string? ticket, Action<WebRequest> done)
    {
        var request = WebRequest.Post(new Uri(baseAddress!, path).ToString(), Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json");
        request.TimeoutSeconds = 30;
        if (!string.IsNullOrEmpty(ticket)) request.SetRequestHeader("X-Session-Ticket", ticket);
        request.Send().Completed += op =>
        {
            done(op.Request);
            op.Request.Dispose();
        };
    }
}
