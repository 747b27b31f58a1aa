/*
 * Pins how the playable state of a source is found and which sources RemoveUnsupportedSources
 * keeps. A test device placed in a fresh world answers by codec name and writes down what it was
 * asked, so the tests see both the verdict and whether the question was put at all. One test runs
 * without any such check, and the last one asks the decoders of the machine.
 */
using Stage.Hosting;
using Veyra.Sources;
using Veyra.Tests.Platform;

namespace Veyra.Tests.Sources;

public class VideoPlayabilityTests
{
    sealed class Device(Func<string, bool> canDecode) : IVideoPlayabilityCheck
    {
        public readonly List<string> Asked = [];
        public bool IsVideoPlayable(string codecName, string codecProfile, string codecLevel, int width, int height, int fps, int bitrate)
        {
            Asked.Add($"{codecName}|{codecProfile}|{codecLevel}|{width}|{height}|{fps}|{bitrate}");
            return canDecode(codecName);
        }
    }

    /// <summary>
    /// The defaults make a source complete enough for the device to be asked; a test then changes
    /// the value it is about.
    /// </summary>
    static VideoSource Source(string title, string codec = "avc1", int width = 1920, string? level = "41",
        VideoSource.Playable playable = VideoSource.Playable.Undefined, string bitrate = "4000000") => new()
    {
        title = title, codec = codec, profile = "high", profileLevel = level, width = width, height = 1080, fps = 30,
        bitrate = bitrate, playable = playable,
    };

    static void WithDevice(Func<string, bool> canDecode, Action<Device> test)
    {
        using var world = TestWorld.Create();
        var device = new Device(canDecode);
        world.SetService<IVideoPlayabilityCheck>(device);
        test(device);
    }

    [Fact]
    public void Sources_the_device_cannot_decode_are_dropped_and_the_rest_keep_their_state() => WithDevice(codec => codec == "avc1", device =>
    {
        var video = new VeyraVideo
        {
            sources =
            [
                Source("hevc", codec: "hvc1"), Source("avc"), Source("too wide", width: 32001), Source("no level", level: ""),
                Source("known bad", playable: VideoSource.Playable.No), Source("known good", codec: "hvc1", playable: VideoSource.Playable.Yes),
            ],
        };
        // The old list is kept to look at its objects afterwards: "avc" ends as Yes in the new
        // list but is still Undefined in this one, so the verdict goes to a different object.
        var before = video.sources;

        video.RemoveUnsupportedSources();

        // A width of 32001 or an empty level gives Unknown, and Unknown is kept. A No is dropped,
        // whether it was stated beforehand or answered by the device.
        Assert.Equal(["avc", "too wide", "no level", "known good"], video.sources!.Select(s => s.title));
        Assert.Equal([VideoSource.Playable.Yes, VideoSource.Playable.Unknown, VideoSource.Playable.Unknown, VideoSource.Playable.Yes],
            video.sources.Select(s => s.playable));
        // Six sources lead to two questions: those with a stated verdict and the two that cannot
        // be judged do not reach the device.
        Assert.Equal(["hvc1|high|41|1920|1080|30|4000000", "avc1|high|41|1920|1080|30|4000000"], device.Asked);
        Assert.Equal(VideoSource.Playable.Undefined, before[1].playable);
    });

    [Fact]
    public void A_bitrate_that_is_not_a_number_is_asked_as_0() => WithDevice(_ => true, device =>
    {
        Assert.Equal(VideoSource.Playable.Yes, Source("odd", bitrate: "4 Mbit/s").PlayableState);
        Assert.EndsWith("|0", Assert.Single(device.Asked));
    });

    [Fact]
    public void Without_a_capability_check_complete_sources_are_not_playable()
    {
        var video = new VeyraVideo { sources = [Source("complete"), Source("incomplete", level: null)] };
        // No check is registered here, so the complete source counts as not playable and goes,
        // while the one without a level cannot be judged and stays.
        using var world = TestWorld.Create();
        video.RemoveUnsupportedSources();

        Assert.Equal(["incomplete"], video.sources!.Select(s => s.title));
    }

    [Fact]
    public void A_record_without_sources_keeps_none_and_one_with_only_bad_sources_ends_empty() => WithDevice(_ => false, _ =>
    {
        var none = new VeyraVideo();
        none.RemoveUnsupportedSources();
        var bad = new VeyraVideo { sources = [Source("a"), Source("b")] };
        bad.RemoveUnsupportedSources();

        // An absent list stays null, but a list that loses its last source stays as an empty one.
        Assert.Null(none.sources);
        Assert.Empty(bad.sources!);
    });

    [Fact]
    public void By_default_the_machines_decoders_answer()
    {
        using var world = DesktopTestWorld.Create();
        var h264 = new VideoSource { codec = "avc1", profile = "High", profileLevel = "41", width = 1920, height = 1080, fps = 30, bitrate = "3000000" };
        var huge = new VideoSource { codec = "avc1", profile = "High", profileLevel = "41", width = 16000, height = 9000, fps = 30, bitrate = "3000000" };
        // A size of 16000 by 9000 gets a plain No here, unlike the width of 32001 above, which
        // ends as Unknown without a question.
        Assert.Equal((VideoSource.Playable.Yes, VideoSource.Playable.No), (h264.GetPlayableState(), huge.GetPlayableState()));
    }
}
