using System.Reflection;
using Stage.Core;
using Stage.Json;
using Veyra.Core.Util;
using Veyra.Platform;

namespace Veyra.Telemetry;

/// <summary>
/// The one entry of analytics events: each event goes to the log (which the report hook uploads), to the
/// engine analytics and to the game backend, in that order.
/// </summary>
public sealed class AnalyticsController : Behaviour
{
    /// <summary>Where the user id comes from.</summary>
    public IUserIdentity? userPreferences;

    /// <summary>The engine analytics client (the current world's hosted one unless replaced).</summary>
    public IEngineAnalytics? engineAnalytics;

    /// <summary>The first instance created in the current world.</summary>
    public static AnalyticsController? instance { get => WorldSingleton<AnalyticsController>.Value; private set => WorldSingleton<AnalyticsController>.Value = value; }

    protected override void OnCreate()
    {
        if (!WorldSingleton.Claim(this, instance)) return;
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private IEngineAnalytics Engine => engineAnalytics ??= HostedServices.Current.EngineAnalytics;

    /// <summary>Gives the user id to the engine analytics and logs in to the game backend with it.</summary>
    public void Init()
    {
        var userId = userPreferences?.GetUserId() ?? "";
        if (userPreferences is null) Log.Warning(nameof(AnalyticsController) + ": no user preferences, the user id is empty");
        Engine.SetUserId(userId);
        GameBackendController.Login(userId);
    }

    /// <summary>Sends the event to the three sinks; a null payload is sent as the text "null".</summary>
    public void AnalyticsEvent(string eventName, object? payload)
    {
        payload ??= "null";
        SendEvent2VeyraAnalitycs(eventName, payload);
        SendEvent2EngineAnalitycs(eventName, payload);
        SendEvent2BackendAnalitycs(eventName, payload);
    }

    // Events leave the machine: the secrets of any address in them (credentials, tokens, signatures) are masked in
    // every sink, whichever field carries the address.

    /// <summary>The log line "EventToSend: name, payload" (a text as it is, anything else as its JSON).</summary>
    public void SendEvent2VeyraAnalitycs(string eventName, object payload) =>
        Log.Info(string.Format("EventToSend: {0}, {1}", eventName, UrlMask.Apply(PayloadText(payload))));

    /// <summary>One engine custom event with the marked fields, or the single entry "object" = payload.</summary>
    public void SendEvent2EngineAnalitycs(string eventName, object payload)
    {
        var parameters = Object2Dictionary(payload);
        if (parameters.Count == 0) parameters = new Dictionary<string, object?> { ["object"] = payload };
        Engine.CustomEvent(eventName, Masked(parameters));
    }

    /// <summary>One game-backend event with the marked fields, or the single entry "string" = the payload's text.</summary>
    public void SendEvent2BackendAnalitycs(string eventName, object payload)
    {
        var parameters = Object2Dictionary(payload);
        if (parameters.Count > 0) GameBackendController.SendCustomEvent(eventName, Masked(parameters));
        else GameBackendController.SendCustomEvent(eventName, UrlMask.Apply(payload.ToString() ?? ""));
    }

    static Dictionary<string, object?> Masked(Dictionary<string, object?> parameters) =>
        parameters.ToDictionary(p => p.Key, p => p.Value is string text ? UrlMask.Apply(text) : p.Value);

    /// <summary>The source's public fields marked <see cref="AnalyticsField"/> that are not arrays, by name.</summary>
    public static Dictionary<string, object?> Object2Dictionary(object source)
    {
        var result = new Dictionary<string, object?>();
        foreach (var field in source.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (field.FieldType.IsArray || field.GetCustomAttribute<AnalyticsField>() is null) continue;
            result[field.Name] = field.GetValue(field.IsStatic ? null : source);
        }
        return result;
    }

    private static string PayloadText(object payload)
    {
        if (payload is string s) return s;
        try { return JsonRecord.ToJson(payload); }
        catch (ArgumentException) { return payload.ToString() ?? ""; }   // a number or list is no record; its text will do
    }
}
