using System.Text.Json;

namespace Veyra.Session.Telemetry;

/// <summary>What a local notification is for.</summary>
public enum NotificationType { None = 0, Url = 1, RateApp = 2 }

/// <summary>The payload a local notification carries in its intent data.</summary>
public sealed class NotificationParam
{
    public NotificationType CurrentNotificationType;
    public string Value = "";

    /// <summary>The record's JSON: {"CurrentNotificationType":2,"Value":"..."} without blanks.</summary>
    public string ToJsonString() => "{\"CurrentNotificationType\":" + (int)CurrentNotificationType + ",\"Value\":" + JsonSerializer.Serialize(Value) + "}";

    /// <summary>The record of a JSON text; null for a text that is not one.</summary>
    public static NotificationParam? CreateFromJSON(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            return new NotificationParam
            {
                CurrentNotificationType = root.TryGetProperty("CurrentNotificationType", out var t) && t.TryGetInt32(out var n) ? (NotificationType)n : NotificationType.None,
                Value = root.TryGetProperty("Value", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "",
            };
        }
        catch (JsonException) { return null; }
    }
}
