/*
 * Checks how a codec name, profile and level in text form become codec constants, and whether the
 * machine's decoders then accept a video of a given size, rate and bitrate. The parsing test works
 * on the codec classes directly. The others ask a DecoderMediaFeatures built by Machine, or a
 * MediaFeatures wrapped round one, and the last covers a MediaFeatures with no provider at all.
 */
using Veyra.Native.Mpv;
using Veyra.Platform;
using Veyra.Playback.Media;

namespace Veyra.Tests.Playback.Media;

public class MediaFeaturesTests
{
    /// <summary>
    /// Columns are name, profile and level as text, then the expected MIME type, profile constant
    /// and level constant.
    /// </summary>
    public static TheoryData<string, string, string, string, int, int> Parses => new()
    {
        { "avc1", "High", "41", "video/avc", 8, 4096 },
        { "vp9", "2HDR", "51", "video/x-vnd.on2.vp9", 4096, 512 },
        { "hevc", "Main10", "5", "video/hevc", 2, 16384 },
        { "vp8", "main", "0", "video/x-vnd.on2.vp8", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void A_description_parses_to_the_codec_APIs_constants(string name, string profile, string level, string mime, int profileValue, int levelValue)
    {
        ICodec[] codecs = [new AndroidAVC(), new AndroidHEVC(), new AndroidVP8(), new AndroidVP9()];
        // Single throws unless exactly one codec accepts the description, so this also proves that
        // no two codecs claim the same one.
        var parser = codecs.Single(c => c.TryParse(name, profile, level, out _));
        parser.TryParse(name, profile, level, out var info);
        Assert.Equal((mime, profileValue, levelValue), (info.name, info.profile, info.level));
    }

    [Theory]
    [InlineData("H264", "high", "41")]      // names are exact and case-sensitive
    [InlineData("AVC1", "high", "41")]
    [InlineData("avc", "high", "21")]       // AVC levels below 3 are not accepted
    [InlineData("hevc", "main", "4.1")]     // not an integer
    [InlineData("avc", "", "41")]
    public void An_unrecognised_description_is_not_playable(string name, string profile, string level)
    {
        // Size, rate and bitrate are modest here, so the refusal has to come from the description.
        var features = new MediaFeatures(Machine());
        Assert.False(features.IsVideoPlayable(name, profile, level, 1920, 1080, 30, 5_000_000));
        Assert.Null(Machine().DecoderFor(name, profile, level));
    }

    [Theory]
    [InlineData("avc1", "High", "41", 3840, 2160, "h264")]
    [InlineData("hevc", "main10", "51", 3840, 2160, "hevc")]
    [InlineData("vp9", "2HDR", "51", 3840, 2160, "vp9")]
    [InlineData("vp8", "main", "3", 1920, 1080, "vp8")]
    public void A_recognised_description_plays_on_the_machines_decoder(string name, string profile, string level, int width, int height, string decoder)
    {
        // Machine has already initialized this provider; the second call shows that repeating it
        // leaves the decoders usable.
        var provider = Machine();
        provider.Initialize();
        Assert.Equal(decoder, provider.DecoderFor(name, profile, level));
        Assert.True(provider.IsVideoPlayable(name, profile, level, width, height, 30, 40_000_000));
        // The same question goes through the wrapper as well, so both routes must agree.
        Assert.True(new MediaFeatures(Machine()).IsVideoPlayable(name, profile, level, width, height, 30, 40_000_000));
    }

    /// <summary>
    /// A width of zero is refused just as a frame that is too large.
    /// </summary>
    [Theory]
    [InlineData(16384, 8640)]
    [InlineData(0, 1080)]
    public void A_frame_beyond_the_largest_level_does_not_play(int width, int height) =>
        Assert.False(new MediaFeatures(Machine()).IsVideoPlayable("avc", "high", "52", width, height, 30, 1));

    /// <summary>
    /// Leaving the provider out and passing null must behave alike: the queries answer false
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void Without_a_provider_nothing_plays()
    {
        // No world is current here, so no provider is installed either.
        foreach (var features in new[] { new MediaFeatures(), new MediaFeatures(null) })
        {
            Assert.Null(features.videoFeaturesProvider);
            Assert.False(features.IsVideoPlayable("avc", "high", "41", 1920, 1080, 30, 1));
            Assert.False(features.IsCodecSupported("avc"));
        }
    }

    /// <summary>
    /// Builds a new provider on each call, so tests share no decoder state, and returns it already
    /// initialized.
    /// </summary>
    private static DecoderMediaFeatures Machine()
    {
        var provider = new DecoderMediaFeatures(new MpvMediaEngines());
        provider.Initialize();
        return provider;
    }
}
