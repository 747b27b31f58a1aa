using Veyra.Ports.Pages;

namespace Veyra.Native.Browser;

/// <summary>
/// The script run in every document before the page's own: it takes the page-to-app binding out of the
/// global scope and, in the top document only (a frame gets neither object), leaves two objects,
/// <c>AppBridge.call(text)</c> and <c>VeyraNative</c>, whose methods send the web API messages by name, and wraps
/// <c>navigator.mediaDevices.getUserMedia</c> so that a page's request waits for the app's answer. Every call
/// reaches the binding as "c" + text, "a" + name + "|" + text, or "m" + the request's one-time token + "|" + its
/// constraints as JSON.
/// </summary>
/// <remarks>
/// The app answers a media request with its token, which only the binding ever carried: the answering function is
/// a global declaration of the script (no property of the window, so no listing of globals finds it), and without
/// the token it does nothing, so a page cannot answer, or use up, the request the user is asked about.
/// </remarks>
internal static class PageScript
{
    /// <summary>The web API messages a page may send through <c>VeyraNative</c>.</summary>
    public static readonly string[] ApiMessages =
        ["SetMedia", "Play", "Pause", "SetVolume", "SetLayout", "OpenViewport", "CloseViewport", "NoPlayerUI", "GazeOver", "GazeOut", "GoBack", "OpenURI"];

    /// <summary>The report of a page's microphone or camera request, with its constraints.</summary>
    public const string MediaRequest = "MediaDevicesPermissionRequestedNative";

    /// <param name="binding">The page-to-app binding's name.</param>
    /// <param name="answer">The hidden name of the function that answers a media request by its token.</param>
    public static string Source(string binding, string answer) => $$"""
        const {{answer}} = (() => {
          const post = globalThis.{{binding}};
          if (typeof post !== 'function') return undefined;
          try { delete globalThis.{{binding}}; } catch (e) {}
          if (window !== window.top) return undefined;
          const text = v => v === undefined || v === null ? '' : String(v);
          Object.defineProperty(globalThis, 'AppBridge', { value: Object.freeze({ call: t => post('c' + text(t)) }) });
          const api = { isReady: false };
          for (const name of {{"['" + string.Join("','", ApiMessages) + "']"}})
            api[name] = t => post('a' + name + '|' + text(t));
          Object.defineProperty(globalThis, 'VeyraNative', { value: Object.seal(api) });
          const devices = navigator.mediaDevices;
          if (!devices || typeof devices.getUserMedia !== 'function') return undefined;
          const original = devices.getUserMedia.bind(devices);
          const random = crypto.getRandomValues.bind(crypto);
          const hex = b => Array.prototype.map.call(b, x => (x + 256).toString(16).slice(1)).join('');
          const pending = new Map();
          devices.getUserMedia = function (constraints) {
            return new Promise((resolve, reject) => {
              const token = hex(random(new Uint8Array(16)));
              pending.set(token, { constraints, resolve, reject });
              let json = '{}';
              try { json = JSON.stringify(constraints === undefined ? {} : constraints) || '{}'; } catch (e) {}
              post('m' + token + '|' + json);
            });
          };
          return Object.freeze((token, allowed) => {
            const request = pending.get(token);
            if (!request) return;
            pending.delete(token);
            if (allowed) original(request.constraints).then(request.resolve, request.reject);
            else request.reject(new DOMException('Permission denied', 'NotAllowedError'));
          });
        })();
        """;

    /// <summary>Answers the page's media request of that token: the original call runs, or the page's promise is refused.</summary>
    public static string AnswerMedia(string answer, string token, bool allowed)
        => "if (typeof " + answer + " === 'function') " + answer + "('" + token + "', " + (allowed ? "true" : "false") + ");";

    public static string SetReady(bool value) => "if (globalThis.VeyraNative) VeyraNative.isReady = " + (value ? "true" : "false") + ";";

    /// <summary>The receiver message of one binding call; null for a payload of neither form. A media request also gives its token.</summary>
    public static PageMessage? Decode(string payload, out string? mediaToken)
    {
        mediaToken = null;
        if (payload.StartsWith('c'))
            return new PageMessage("CallFromJS", payload[1..]);
        if (payload.StartsWith('m'))
        {
            int split = payload.IndexOf('|', StringComparison.Ordinal);
            string token = split < 0 ? "" : payload[1..split];
            if (token.Length != 32 || !token.All(char.IsAsciiHexDigitLower))
                return null;
            mediaToken = token;
            return new PageMessage(MediaRequest, payload[(split + 1)..]);
        }
        if (!payload.StartsWith('a'))
            return null;
        int bar = payload.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0)
            return null;
        string name = payload[1..bar];
        return Array.IndexOf(ApiMessages, name) >= 0 ? new PageMessage(name, payload[(bar + 1)..]) : null;
    }
}
