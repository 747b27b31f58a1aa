using Stage.Core;
using Veyra.Ports.Media;

namespace Veyra.Native.Mpv;

/// <summary>Media engines on libmpv, each with its own mpv handle.</summary>
public sealed class MpvMediaEngines : IMediaEngineFactory
{
    // The machine's decoders do not change while the program runs: read once, from mpv itself.
    private static readonly Lazy<IReadOnlyDictionary<string, string>?> machineDecoders = new(ReadDecoders);

    /// <inheritdoc />
    public IMediaEngine? TryCreate(MediaEngineOptions? options, out string? failure) => MediaEngine.TryCreate(options, out failure);

    /// <inheritdoc />
    public IReadOnlyDictionary<string, string>? Decoders => machineDecoders.Value;

    /// <summary>Codec name to the first decoder mpv lists for it (FFmpeg's own before outside libraries).</summary>
    private static IReadOnlyDictionary<string, string>? ReadDecoders()
    {
        var options = new Dictionary<string, string>
        {
            ["config"] = "no", ["terminal"] = "no", ["ytdl"] = "no", ["load-scripts"] = "no",
            ["vo"] = "null", ["ao"] = "null", ["idle"] = "yes",
        };
        using var client = MpvClient.TryCreate(options, out string? failure);
        if (client == null)
        {
            Log.Warning("MpvMediaEngines: no decoder list: " + failure);
            return null;
        }
        var found = new Dictionary<string, string>();
        foreach (var item in client.GetPropertyNode("decoder-list") as List<object?> ?? [])
            if (item is Dictionary<string, object?> { } entry && entry.GetValueOrDefault("codec") is string codec
                && entry.GetValueOrDefault("driver") is string driver)
                found.TryAdd(codec, driver);
        return found;
    }
}
