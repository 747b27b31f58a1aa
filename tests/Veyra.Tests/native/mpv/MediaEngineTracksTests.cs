using Veyra.Playback.Media;
using Veyra.Ports.Media;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Native.Mpv;

public class MediaEngineTracksTests
{
    [Theory]
    [InlineData(MediaFixtures.SubsUtf8Bom)]
    [InlineData(MediaFixtures.SubsUtf16Le)]
    [InlineData(MediaFixtures.SubsCp1251)]
    public void SubRip_cues_are_raised_at_their_times(string subtitles)
    {
        using var h = new EngineHarness();
        h.OpenAndWaitFirstFrame(MediaFixtures.Get(MediaFixtures.Clip));
        string? cues = SubRipFile.Read(MediaFixtures.Get(subtitles), "ru", out string failure);
        Assert.True(cues != null, failure);
        Assert.True(h.Engine.EnableSubtitles(subtitles, cues));
        foreach (var (startMs, endMs, text) in MediaFixtures.Cues)
        {
            h.Engine.SeekExact((startMs + endMs) / 2.0);
            Assert.True(h.PumpUntil(() => !h.Engine.IsSeeking && h.Engine.SubtitleText == text), $"cue at {startMs} ms: \"{h.Engine.SubtitleText}\" {string.Join(" | ", h.Warnings)}");
        }
        h.Engine.SeekExact(1300);   // between the two cues
        Assert.True(h.PumpUntil(() => !h.Engine.IsSeeking && h.Engine.SubtitleText == ""), h.Engine.SubtitleText);
        Assert.Contains(h.Events, e => e.Type == MediaEventType.SubtitleChange);
    }

    [Fact]
    public void Two_audio_tracks_are_listed_and_switched_only_to_one_that_exists()
    {
        using var h = new EngineHarness();
        h.OpenAndWaitFirstFrame(MediaFixtures.Get(MediaFixtures.TwoAudio));
        Assert.Equal(["English", "Russian"], h.Engine.AudioTracks.Select(t => t.DisplayName));
        Assert.Equal(["eng", "rus"], h.Engine.AudioTracks.Select(t => t.Language));
        Assert.Equal(0, h.Engine.CurrentAudioTrack);

        Assert.True(h.Engine.SelectAudioTrack(1));
        h.Engine.Play();
        Assert.True(h.PumpUntil(() => h.Engine.IsPlaying && h.Engine.PositionMs > 300));
        Assert.Equal(1, h.Engine.CurrentAudioTrack);

        Assert.False(h.Engine.SelectAudioTrack(2));
        Assert.False(h.Engine.SelectAudioTrack(-1));
        h.Engine.Pump();
        Assert.Equal(1, h.Engine.CurrentAudioTrack);
    }
}
