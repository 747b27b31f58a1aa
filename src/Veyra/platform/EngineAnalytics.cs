using System.Text;
using System.Text.Json.Nodes;
using Stage.Core;
using Stage.Json;
using Stage.Net;

namespace Veyra.Platform;

/// <summary>The engine's analytics service: a user id and custom events with named parameters.</summary>
public interface IEngineAnalytics
{
    /// <summary>Sets the user id sent with later events.</summary>
    void SetUserId(string userId);

    /// <summary>Sends one custom event.</summary>
    void CustomEvent(string eventName, IReadOnlyDictionary<string, object?> parameters);
}

/// <summary>
/// Engine analytics on the desktop: each event is posted as JSON to the "events" path of the configured
/// address; without an address nothing leaves the machine.
/// </summary>
public sealed class DesktopEngineAnalytics(Uri? baseAddress) : IEngineAnalytics
{
    private string userId = "";

    /// <summary>Whether an address is configured.</summary>
    public bool IsEnabled => baseAddress is not null;

    public void SetUserId(string userId) => this.userId = userId ?? "";

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object?> parameters)
    {
        if (baseAddress is null) return;
        var body = new JsonObject
        {
            ["userId"] = userId,
            ["eventName"] = eventName,
            ["parameters"] = AnalyticsJson.Object(parameters),
        };
        var request = WebRequest.Post(new Uri(baseAddress, "events").ToString(), Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json");
        request.TimeoutSeconds = 30;
        request.Send().Completed += op =>
        {
            if (DesktopReportUploader.Failure(op.Request) is { } failure) Log.Info("Engine analytics: event not sent: " + failure);
            op.Request.Dispose();
        };
    }
}

/// <summary>How analytics parameters become JSON: texts, numbers and flags as they are, records as their JSON, anything else as its text.</summary>
internal static class AnalyticsJson
{
    public static JsonObject Object(IReadOnlyDictionary<string, object?> values)
    {
        var o = new JsonObject();
        foreach (var (key, value) in values) o[key] = Value(value);
        return o;
    }

    public static JsonNode? Value(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int or long or short or byte or uint or ulong or ushort or sbyte => JsonValue.Create(Convert.ToDecimal(value)),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        decimal m => JsonValue.Create(m),
        Enum e => JsonValue.Create(e.ToString()),
        _ => JsonValue.Create(RecordText(value)),
    };

    private static string RecordText(object value)
    {
        try { return JsonRecord.ToJson(value); }
        catch (ArgumentException) { return value.ToString() ?? ""; }
    }
}
