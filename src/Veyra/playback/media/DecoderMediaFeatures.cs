using Stage.Core;
using Veyra.Playback.Media;
using Veyra.Ports.Media;

namespace Veyra.Playback.Media;

/// <summary>
/// Codec capabilities of this machine: a stream plays when the decoders that our media engine
/// (mpv on FFmpeg's libraries) has include one for its codec and its frame is no larger than the
/// largest the codec levels define (8192 x 4320). Decoding is in software, so every profile the
/// descriptions name is decoded.
/// </summary>
public sealed class DecoderMediaFeatures : IMediaFeaturesProvider
{
    private const int MaxSide = 8192, MaxPixels = 8192 * 4320;

    private static readonly ICodec[] codecs = [new AndroidAVC(), new AndroidHEVC(), new AndroidVP8(), new AndroidVP9()];

    private readonly IMediaEngineFactory engines;
    private IReadOnlyDictionary<string, string>? decoders;

    /// <summary>A provider that asks the media engines which decoders they have.</summary>
    public DecoderMediaFeatures(IMediaEngineFactory engines) => this.engines = engines;

    /// <summary>Reads the machine's decoder list; without it every query answers no.</summary>
    public void Initialize()
    {
        decoders = engines.Decoders;
        if (decoders == null) Log.Warning("DecoderMediaFeatures: the media engine's decoder list is not available");
    }

    /// <summary>Always false, as the headset's provider answers.</summary>
    public bool IsCodecSupported(string codecName) => false;

    /// <summary>Always false, as the headset's provider answers.</summary>
    public bool IsProfileSupportedForCodec(string codecName, string profileName) => false;

    /// <summary>Whether a stream of this description plays on this machine.</summary>
    public bool IsVideoPlayable(string codecName, string codecProfile, string codecLevel, int width, int height, int fps, int bitrate)
    {
        if (!TryParse(codecName, codecProfile, codecLevel, out var info))
        {
            Log.Info(string.Format(">>> IsVideoPlayable can't parse! {0}|{1}|{2}|{3}|{4}|{5}|{6}",
                codecName, codecProfile, codecLevel, width, height, fps, bitrate));
            return false;
        }
        if (decoders == null)
        {
            Log.Info(">>> IsVideoPlayable decoder list is missing!");
            return false;
        }
        return IsPlayable(info.name, info.profile, info.level, width, height, fps, bitrate);
    }

    /// <summary>The machine's decoder for a description, e.g. "h264"; null when it is not recognised or none exists.</summary>
    public string? DecoderFor(string codecName, string codecProfile, string codecLevel) =>
        TryParse(codecName, codecProfile, codecLevel, out var info) ? DecoderFor(info.name) : null;

    /// <summary>The query the headset's platform class answers, by MIME type and numeric profile and level.</summary>
    public bool IsPlayable(string mime, int profile, int level, int width, int height, int fps, int bitrate) =>
        DecoderFor(mime) != null && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide
        && (long)width * height <= MaxPixels;

    private string? DecoderFor(string mime)
    {
        string? codec = mime switch
        {
            AndroidAVC.NativeAVCName => "h264",
            AndroidHEVC.NativeHEVCName => "hevc",
            AndroidVP8.NativeVP8Name => "vp8",
            AndroidVP9.NativeVP9Name => "vp9",
            _ => null,
        };
        return codec != null && decoders != null && decoders.TryGetValue(codec, out var driver) ? driver : null;
    }

    private static bool TryParse(string name, string profile, string level, out NativeCodecInfo info)
    {
        foreach (var codec in codecs)
            if (codec.TryParse(name, profile, level, out info)) return true;
        info = default;
        return false;
    }
}
