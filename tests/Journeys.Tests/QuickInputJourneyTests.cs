using System.Text.RegularExpressions;

namespace Journeys.Tests;

/// <summary>
/// Quick clicks and key taps, each pressed and released within a millisecond or two, the way a touchpad tap or a
/// short tap of a key arrives: every one of them counts, also when several come within one frame.
/// </summary>
public class QuickInputJourneyTests
{
    private static int Count(VeyraProcess app, string pattern, int after) => Regex.Matches(app.Log[Math.Min(after, app.Log.Length)..], pattern).Count;

    private static Task WaitForCountAsync(VeyraProcess app, string pattern, int count, int after) =>
        app.WaitUntilAsync(() => Count(app, pattern, after) >= count, $"{count} log lines matching /{pattern}/");

    [Fact]
    public async Task Three_quick_clicks_on_play_are_three_presses_and_three_key_taps_three_seeks()
    {
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [MediaFixtures.Get(MediaFixtures.Minute)] });
        await app.WaitForLogAsync("FirstFrameReady");
        await app.WaitForLogAsync("FinishedSeeking");
        var play = await app.WaitForControlAsync("Play");

        // Playing: the first click pauses, the second plays, the third pauses again; each pause is logged.
        var clicks = app.LogMark();
        app.MoveTo(play.CenterX, play.CenterY);
        app.Display.XDoTool("click", "--repeat", "3", "--delay", "40", "1");
        await WaitForCountAsync(app, "PlayPauseClick", 2, clicks);

        // The player seeks at most every half second, so the taps come 0.7 s apart; each is released at once.
        var taps = app.LogMark();
        app.Display.XDoTool("key", "--delay", "700", "Right", "Right", "Right");
        await WaitForCountAsync(app, "StartedSeeking", 3, taps);

        Assert.Equal(2, Count(app, "PlayPauseClick", clicks));
    }
}
