/*
 * Checks that an external SubRip file gives the same cue texts in each of three encodings. The
 * engine seeks into each cue and is pumped until SubtitleText matches, since the text follows the
 * seek with some delay.
 */
using Veyra.Platform.Mpv;
using Veyra.Tests.Fixtures;

namespace Veyra.Tests.Platform.Mpv;

public class MediaEngineTracksTests
{
    [Theory]
    [InlineData(MediaFixtures.SubsUtf8Bom)]
    [InlineData(MediaFixtures.SubsUtf16Le)]
    [InlineData(MediaFixtures.SubsCp1251)]
    public void SubRip_cues_are_raised_at_their_times(string subtitles)
    {
        // The null audio output lets mpv run without a sound device.
        using var h = new EngineHarness(new MediaEngineOptions { AudioOutput = "null", LanguageKey = () => "ru" });
        h.OpenAndWaitFirstFrame(MediaFixtures.Get(MediaFixtures.Clip));
        Assert.True(h.Engine.EnableSubtitles(MediaFixtures.Get(subtitles)));
        foreach (var (startMs, endMs, text) in MediaFixtures.Cues)
        {
            // The middle of a cue keeps clear of rounding at its edges.
            h.Engine.SeekExact((startMs + endMs) / 2.0);
            Assert.True(h.PumpUntil(() => !h.Engine.IsSeeking && h.Engine.SubtitleText == text), $"cue at {startMs} ms: \"{h.Engine.SubtitleText}\" {string.Join(" | ", h.Warnings)}");
        }
        h.Engine.SeekExact(1300);   // between the two cues
        Assert.True(h.PumpUntil(() => !h.Engine.IsSeeking && h.Engine.SubtitleText == ""), h.Engine.SubtitleText);
        Assert.Contains(h.Events, e => e.Type == MediaEventType.SubtitleChange);
    }
}
