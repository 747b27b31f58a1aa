using Veyra.Ports.Pages;

namespace Veyra.Native.Browser;

/// <summary>
/// The script run in every document before the page's own: it takes the page-to-app binding out of the
/// global scope and leaves two objects, <c>AppBridge.call(text)</c> and <c>VeyraNative</c>, whose methods
/// send the web API messages by name, and wraps <c>navigator.mediaDevices.getUserMedia</c> so that a page's
/// request waits for the app's answer. Every call reaches the binding as "c" + text, "a" + name + "|" + text,
/// or "m" + the request's constraints as JSON.
/// </summary>
internal static class PageScript
{
    /// <summary>The web API messages a page may send through <c>VeyraNative</c>.</summary>
    public static readonly string[] ApiMessages =
        ["SetMedia", "Play", "Pause", "SetVolume", "SetLayout", "OpenViewport", "CloseViewport", "NoPlayerUI", "GazeOver", "GazeOut", "GoBack", "OpenURI"];

    /// <summary>The report of a page's microphone or camera request, with its constraints.</summary>
    public const string MediaRequest = "MediaDevicesPermissionRequestedNative";

    /// <param name="binding">The page-to-app binding's name.</param>
    /// <param name="answer">The hidden name of the function that answers the oldest media request.</param>
    public static string Source(string binding, string answer) => $$"""
        (() => {
          const post = globalThis.{{binding}};
          if (typeof post !== 'function') return;
          try { delete globalThis.{{binding}}; } catch (e) {}
          const text = v => v === undefined || v === null ? '' : String(v);
          Object.defineProperty(globalThis, 'AppBridge', { value: Object.freeze({ call: t => post('c' + text(t)) }) });
          const api = { isReady: false };
          for (const name of {{"['" + string.Join("','", ApiMessages) + "']"}})
            api[name] = t => post('a' + name + '|' + text(t));
          Object.defineProperty(globalThis, 'VeyraNative', { value: Object.seal(api) });
          const devices = navigator.mediaDevices;
          if (!devices || typeof devices.getUserMedia !== 'function') return;
          const original = devices.getUserMedia.bind(devices);
          const pending = [];
          devices.getUserMedia = function (constraints) {
            return new Promise((resolve, reject) => {
              pending.push({ constraints, resolve, reject });
              let json = '{}';
              try { json = JSON.stringify(constraints === undefined ? {} : constraints) || '{}'; } catch (e) {}
              post('m' + json);
            });
          };
          Object.defineProperty(globalThis, '{{answer}}', { value: allowed => {
            const request = pending.shift();
            if (!request) return;
            if (allowed) original(request.constraints).then(request.resolve, request.reject);
            else request.reject(new DOMException('Permission denied', 'NotAllowedError'));
          } });
        })();
        """;

    /// <summary>Answers the page's oldest media request: the original call runs, or the page's promise is refused.</summary>
    public static string AnswerMedia(string answer, bool allowed)
        => "if (typeof globalThis['" + answer + "'] === 'function') globalThis['" + answer + "'](" + (allowed ? "true" : "false") + ");";

    public static string SetReady(bool value) => "if (globalThis.VeyraNative) VeyraNative.isReady = " + (value ? "true" : "false") + ";";

    /// <summary>The receiver message of one binding call; null for a payload of neither form.</summary>
    public static PageMessage? Decode(string payload)
    {
        if (payload.StartsWith('c'))
            return new PageMessage("CallFromJS", payload[1..]);
        if (payload.StartsWith('m'))
            return new PageMessage(MediaRequest, payload[1..]);
        if (!payload.StartsWith('a'))
            return null;
        int bar = payload.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0)
            return null;
        string name = payload[1..bar];
        return Array.IndexOf(ApiMessages, name) >= 0 ? new PageMessage(name, payload[(bar + 1)..]) : null;
    }
}
