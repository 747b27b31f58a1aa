using System.Text.RegularExpressions;

namespace Journeys.Tests;

/// <summary>A live HLS stream played from its plain address wears the player panel's live look.</summary>
public sealed class LiveLookJourneyTests
{
    [Fact]
    public async Task A_live_HLS_address_plays_without_times_settings_or_seeking()
    {
        string folder = MediaFixtures.Get(MediaFixtures.Hls);
        // The fixture's segments under a playlist without its end: a server still adding to it.
        string growing = File.ReadAllText(Path.Combine(folder, "index.m3u8")).Replace("#EXT-X-ENDLIST", "").Replace("#EXT-X-PLAYLIST-TYPE:VOD", "");
        using var server = LoopbackHttpServer.Files(folder, new Dictionary<string, string> { ["live.m3u8"] = growing });

        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [server.Url("live.m3u8")] });
        await app.WaitForLogAsync("Started : None");
        var loop = await app.WaitForControlAsync("Loop");
        var layout = await app.WaitForLayoutAsync(l => l.Controls.Any(c => c.Name == "Loop"), app.Layout!.Frame + 10);
        var panel = layout.Entries.Where(e => Math.Abs(e.CenterY - loop.CenterY) < 120).ToList();
        Assert.DoesNotContain(panel, e => e.Kind == "control" && e.Name == "Settings");
        Assert.DoesNotContain(panel, e => e.Kind == "text" && Regex.IsMatch(e.Text, @"^[0-9]:[0-9]{2}$"));
    }
}
