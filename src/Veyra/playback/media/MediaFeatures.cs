using Stage.Core;
using Stage.Hosting;

namespace Veyra.Playback.Media;

/// <summary>Answers whether the device decodes a video stream of a given description.</summary>
public interface IMediaFeaturesProvider
{
    void Initialize();
    bool IsCodecSupported(string codecName);
    bool IsProfileSupportedForCodec(string codecName, string profileName);
    bool IsVideoPlayable(string codecName, string codecProfile, string codecLevel, int width, int height, int fps, int bitrate);
}

/// <summary>Translates a textual codec description into the MIME type and numeric profile and level.</summary>
public interface ICodec
{
    bool TryParse(string name, string profile, string level, out NativeCodecInfo info);
}

/// <summary>A codec description in the media codec API's terms: the canonical MIME type, profile and level.</summary>
public struct NativeCodecInfo
{
    public string name;
    public int profile;
    public int level;
}

/// <summary>Whether the device can decode a video stream; one provider per instance.</summary>
public sealed class MediaFeatures : Veyra.Sources.IVideoPlayabilityCheck
{
    public IMediaFeaturesProvider? videoFeaturesProvider;

    /// <summary>Takes the platform's provider from the current world's services and initialises it; stays without one when that fails.</summary>
    public MediaFeatures() : this(World.Current?.FindService<IMediaFeaturesProvider>()) { }

    /// <summary>Initialises the provider given; stays without one when there is none or it fails.</summary>
    public MediaFeatures(IMediaFeaturesProvider? provider)
    {
        try
        {
            if (provider == null) throw new InvalidOperationException("no codec capability provider is installed");
            videoFeaturesProvider = provider;
            provider.Initialize();
        }
        catch (Exception e)
        {
            videoFeaturesProvider = null;
            Log.Warning(string.Format("MediaFeatures: can't create provider! Reason: {0}", e.Message));
        }
    }

    /// <summary>The provider's answer; false without a provider.</summary>
    public bool IsCodecSupported(string codecName) => videoFeaturesProvider?.IsCodecSupported(codecName) ?? false;

    /// <summary>Whether a stream of this description plays; false (with a warning) without a provider.</summary>
    public bool IsVideoPlayable(string codecName, string codecProfile, string codecLevel, int width, int height, int fps, int bitrate)
    {
        if (videoFeaturesProvider == null)
        {
            Log.Warning("MediaFeatures: videoFeaturesProvider is null!");
            return false;
        }
        return videoFeaturesProvider.IsVideoPlayable(codecName, codecProfile, codecLevel, width, height, fps, bitrate);
    }
}

/// <summary>A provider with one fixed answer to every query.</summary>
public sealed class DummyMediaFeatures(bool isSupported) : IMediaFeaturesProvider
{
    public bool isSupported = isSupported;

    public void Initialize() { }
    public bool IsCodecSupported(string codecName) => isSupported;
    public bool IsProfileSupportedForCodec(string codecName, string profileName) => isSupported;
    public bool IsVideoPlayable(string codecName, string codecProfile, string codecLevel, int width, int height, int fps, int bitrate) => isSupported;
}
