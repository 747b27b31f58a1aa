using System.Text.Json;
using System.Text.Json.Nodes;
using Stage.Core;
using Veyra.Sources;

namespace Veyra.Browser;

// The script operations: page functions the app defines, and scripts it runs in the page.
public sealed partial class WebBrowser
{
    private static readonly JsonSerializerOptions recordOptions = new() { IncludeFields = true };

    /// <summary>
    /// Defines a page function. A text callback gets the first argument as text (nothing for a call without
    /// one); any other record is decoded from the one argument by field name, and a call that does not decode
    /// logs an error and still hands over the zero record.
    /// </summary>
    public void RegisterApiMethod<T>(string name, Action<T> callback)
    {
        if (BrowserImpl is null)
            return;
        if (typeof(T) == typeof(string))
        {
            var text = (Action<string>)(object)callback;
            BrowserImpl.RegisterFunction(name, args =>
            {
                if (FirstArgumentText(args) is { } first)
                    text(first);
            });
            return;
        }
        BrowserImpl.RegisterFunction(name, args =>
        {
            string payload = PayloadFromGarbage(args);
            T record;
            try
            {
                record = DecodeRecord<T>(payload);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                Log.Error("Error in API method '" + name + "':" + typeof(T).FullName + "':\n\r" + WebApi.VeyraAPIHelper.ForLog(e.Message));
                record = ZeroRecord<T>();
            }
            callback(record);
        });
    }

    /// <summary>Defines a page function that runs the callback whatever its arguments.</summary>
    public void RegisterApiMethod(string name, Action callback) => BrowserImpl?.RegisterFunction(name, _ => callback());

    // The video record has its own reader (null texts stay null); other records go by field name.
    private static T DecodeRecord<T>(string payload)
    {
        if (typeof(T) == typeof(VeyraVideo))
            return (T)(object)VeyraAPIHelper.ReadRecord(payload);
        return JsonSerializer.Deserialize<T>(payload, recordOptions) ?? throw new JsonException("The record is null.");
    }

    private static T ZeroRecord<T>() => typeof(T) == typeof(VeyraVideo) ? (T)(object)new VeyraVideo() : default!;

    // A string as it is, a number or boolean as its text; nothing for no argument, null, an object or an array.
    private static string? FirstArgumentText(JsonNode? args)
    {
        if (args is not JsonArray { Count: > 0 } array || array[0] is not JsonValue value)
            return null;
        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.ToJsonString(),
            _ => null,
        };
    }

    /// <summary>The one argument of a page call: a string as it is, anything else as its JSON text; empty for another count.</summary>
    public static string PayloadFromGarbage(JsonNode? args)
    {
        if (args is not JsonArray { Count: 1 } array)
            return "";
        var element = array[0];
        if (element is JsonValue value && value.GetValueKind() == JsonValueKind.String)
            return value.GetValue<string>();
        return element?.ToJsonString() ?? "null";
    }

    /// <summary>Runs the script in the page; the result is dropped.</summary>
    public void EvalJS(string script) => BrowserImpl?.EvalJS(script, "", null, null);

    /// <summary>Runs the script in the page; its value reaches the result handler as text, an error the error handler.</summary>
    public void EvalJS(string script, Action<string?>? resultHandler, Action<string>? errorHandler)
        => BrowserImpl?.EvalJS(script, "", value => resultHandler?.Invoke(ResultNodeToString(value)), errorHandler);

    /// <summary>None for null, a scalar's text, or the JSON text of an object or array.</summary>
    public static string? ResultNodeToString(JsonNode? value) => value switch
    {
        null => null,
        JsonValue scalar when scalar.GetValueKind() == JsonValueKind.String => scalar.GetValue<string>(),
        JsonValue scalar => scalar.ToJsonString(),
        _ => value.ToJsonString(),
    };

    public void CallJS(string expression, Action<string>? callback) => BrowserImpl?.CallJS(expression, callback);

    public void InjectJS(string script, string scriptUrl) => BrowserImpl?.InjectJS(script, scriptUrl);
}
