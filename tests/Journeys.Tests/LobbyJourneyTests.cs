namespace Journeys.Tests;

/// <summary>
/// The lobby as a user looks around it: turning and recentring with the lower bar, More's popup over the browser's
/// page, a video from the Media tab and back, and the language list. One program start carries the rows.
/// </summary>
public class LobbyJourneyTests
{
    const string Menu = "Main Menu/Top Panel/", AppMenu = "Main Menu/App Menu/App Menu Panel/", Tabs = "Lobby/Screens Tabs/";

    static bool White((byte R, byte G, byte B) c) => c.R > 230 && c.G > 230 && c.B > 230;
    static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 150 && c.B < 90;

    static bool Pillar((byte R, byte G, byte B) c) => c.R > 90 && c.R > c.G + 20 && c.G > c.B + 20;

    /// <summary>The columns of the middle of the view where a pillar stands: its colour from 120 to 260 px down.</summary>
    static List<int> PillarColumns(Shot shot) =>
        Enumerable.Range(300, 500).Where(x => shot.Share(Pillar, x, 120, 1, 140) > 0.9).ToList();

    /// <summary>The rightmost white pixel of a row (the browser's blank page), -1 without one.</summary>
    static int RightEdge(Shot shot, int y) => Enumerable.Range(0, shot.Width).LastOrDefault(x => White(shot.Pixel(x, y)), -1);

    static Task<LayoutEntry> Control(VeyraProcess app, string pathEnd) =>
        app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    /// <summary>A layout written a few frames from now, so that it shows what the last input did.</summary>
    static async Task<Layout> Settled(VeyraProcess app) => await app.WaitForLayoutAsync(_ => true, (app.Layout?.Frame ?? 0) + 12);

    /// <summary>A control once it stands still: the same place in two layouts some frames apart (a tile lays itself out as it loads).</summary>
    static async Task<LayoutEntry> Steady(VeyraProcess app, string pathEnd)
    {
        var entry = await Control(app, pathEnd);
        for (int i = 0; i < 100; i++)
        {
            await Settled(app);
            var now = await Control(app, pathEnd);
            if ((now.X, now.Y, now.Width, now.Height) == (entry.X, entry.Y, entry.Width, entry.Height)) return now;
            entry = now;
        }
        throw new TimeoutException($"{pathEnd} never stood still");
    }

    static LayoutEntry? Find(Layout layout, string pathEnd) =>
        layout.Controls.FirstOrDefault(c => c.Interactable && c.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    [Fact]
    public async Task The_lobby_turns_and_recentres_with_its_bar_shows_More_in_front_returns_from_a_Media_video_and_closes_its_lists()
    {
        using var data = new TempFolder();
        File.Copy(MediaFixtures.Get(MediaFixtures.Bands), data.PathOf("a.mp4"));
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { DataDir = data.Path });
        await Control(app, Menu + "Tab 1");

        // Turned 75° to the right: the pillar stands there with no white rectangle floating in front of it.
        await app.LookAsync(300, 0);
        var turned = await app.WaitForShotAsync(s => PillarColumns(s).Count >= 30, "the pillar after the turn");
        var pillar = PillarColumns(turned);
        double whole = pillar.Average(x => turned.Share(Pillar, x, 280, 1, 160));
        Assert.True(whole > 0.9, $"something covers the pillar's middle: {whole:P0} of it shows");

        // Down and up again at that heading, then Z: the lower bar comes back in front, level.
        await app.LookAsync(0, 200);
        await app.LookAsync(0, -200);
        app.Key("z");
        await app.WaitForLayoutAsync(l => Find(l, Menu + "Tab 1") is { } tab && tab.CenterX is > 440 and < 840 && tab.CenterY > 500,
            app.Layout!.Frame);

        // A level drag after the recentre turns the view without rolling it: the page's vertical edge stays upright.
        await app.LookAsync(80, 0);
        await Settled(app);
        var level = await app.ScreenshotAsync();
        var (upper, lower) = (RightEdge(level, 250), RightEdge(level, 450));
        Assert.True(upper > 0 && Math.Abs(upper - lower) <= 3, $"the view rolled: the page's right edge at {upper} px high up and at {lower} px lower down");
        app.Key("z");
        await app.WaitForLayoutAsync(l => Find(l, Menu + "Tab 1") is { } tab && tab.CenterX is > 540 and < 740, app.Layout!.Frame);

        // More's popup stands in front of the browser's page: its upper rows are drawn, not the page's white.
        app.Click(await Control(app, Menu + "More"));
        var shortcuts = await Control(app, AppMenu + "Shortcuts");
        await app.WaitForShotAsync(s => s.Share(White, shortcuts) < 0.3, "More's upper rows in front of the page");
        app.Click(await Control(app, Menu + "More"));

        // A video started in the Media tab: Escape returns to the Media tab (whose lobby tab is drawn selected, and
        // then is no control of its own).
        var media = await Control(app, Tabs + "Tab 1");
        app.Click(await Control(app, Menu + "Tab 1"));
        var play = await Steady(app, "Tile/First Button");
        int started = app.LogMark();
        app.Click(play);
        await app.WaitForLogAsync("FirstFrameReady", started);
        app.Key("Escape");
        await app.WaitForShotAsync(s => s.Share(Yellow, media) > 0.5, "the Media tab selected again");

        // The language list closes after a choice.
        app.Click(await Control(app, Tabs + "Tab 5"));
        app.Click(await Steady(app, "General/Content/Language/Value"));
        app.Click(await app.WaitForEntryAsync(e => e.Kind == "control" && e.Path.Contains("/Languages/Rows/") && e.Text == "Deutsch"));
        await app.WaitForLayoutAsync(l => !l.Controls.Any(c => c.Path.Contains("/Languages/Rows/")), app.Layout!.Frame);
    }
}
