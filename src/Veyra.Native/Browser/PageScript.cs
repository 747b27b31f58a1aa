namespace Veyra.Native.Browser;

/// <summary>
/// The script run in every document before the page's own: it takes the page-to-app binding out of the
/// global scope and leaves two objects, <c>AppBridge.call(text)</c> and <c>VeyraNative</c>, whose methods
/// send the web API messages by name. Every call reaches the binding as "c" + text or "a" + name + "|" + text.
/// </summary>
internal static class PageScript
{
    /// <summary>The web API messages a page may send through <c>VeyraNative</c>.</summary>
    public static readonly string[] ApiMessages =
        ["SetMedia", "Play", "Pause", "SetVolume", "SetLayout", "OpenViewport", "CloseViewport", "NoPlayerUI", "GazeOver", "GazeOut", "GoBack", "OpenURI"];

    public static string Source(string binding) => $$"""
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
        })();
        """;

    public static string SetReady(bool value) => "if (globalThis.VeyraNative) VeyraNative.isReady = " + (value ? "true" : "false") + ";";

    /// <summary>The receiver message of one binding call; null for a payload of neither form.</summary>
    public static PageMessage? Decode(string payload)
    {
        if (payload.StartsWith('c'))
            return new PageMessage("CallFromJS", payload[1..]);
        if (!payload.StartsWith('a'))
            return null;
        int bar = payload.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0)
            return null;
        string name = payload[1..bar];
        return Array.IndexOf(ApiMessages, name) >= 0 ? new PageMessage(name, payload[(bar + 1)..]) : null;
    }
}
