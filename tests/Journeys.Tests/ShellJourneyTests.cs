using System.Net;
using System.Text;

namespace Journeys.Tests;

/// <summary>The shell's screens, menus and windows, reached by clicks from the lobby the program opens on.</summary>
public class ShellJourneyTests
{
    static Task<LayoutEntry> Control(VeyraProcess app, string pathEnd) =>
        app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && (e.Path.EndsWith("/" + pathEnd, StringComparison.Ordinal) || e.Name == pathEnd));

    static Task<LayoutEntry> Tab(VeyraProcess app, string title) =>
        app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Text == title && e.Y < 120);

    /// <summary>
    /// Turns the view until the centre of the window is inside the control (dragging 0.25° a pixel), and returns the
    /// whole turn in drag pixels. A control that a steady look answers (a dwell that closes its dialog) may be gone
    /// once the view has come to it: the look is done then, and the caller checks what it did.
    /// </summary>
    static async Task<(int X, int Y)> LookAtAsync(VeyraProcess app, string pathEnd)
    {
        var turn = (X: 0, Y: 0);
        var target = await Control(app, pathEnd);
        for (var i = 0; i < 4; i++)
        {
            var (cx, cy) = (app.Display.Width / 2, app.Display.Height / 2);
            if (Math.Abs(target.CenterX - cx) < target.Width / 3 && Math.Abs(target.CenterY - cy) < target.Height / 3) return turn;
            // The lens: about 623 pixels of focal length on a 720-pixel-high window of 60°.
            var focal = app.Display.Height / 2 / Math.Tan(Math.PI / 6);
            var dx = (int)Math.Round(Math.Atan((target.CenterX - cx) / focal) * 180 / Math.PI / 0.25);
            var dy = (int)Math.Round(Math.Atan((target.CenterY - cy) / focal) * 180 / Math.PI / 0.25);
            await app.LookAsync(dx, dy);
            turn = (turn.X + dx, turn.Y + dy);
            // A layout drawn after the drag's last frame (the drag waits for that), never one from before it.
            var after = await app.WaitForLayoutAsync(_ => true, app.Layout!.Frame);
            if (after.Entries.FirstOrDefault(e => e.Kind == "control" && (e.Path.EndsWith("/" + pathEnd, StringComparison.Ordinal) || e.Name == pathEnd)) is not { } seen) return turn;
            target = seen;
        }
        throw new InvalidOperationException($"the view did not come to rest on {pathEnd}");
    }

    [Fact]
    public async Task The_shortcuts_screen_lists_each_devices_keys_and_its_input_settings_change_the_dwell_time()
    {
        await using var app = await VeyraProcess.StartAsync();
        app.Click(await Tab(app, "Keyboard shortcuts"));
        await app.WaitForTextAsync("^Space, Return$");
        await app.WaitForTextAsync("^Escape$");
        app.Click(await app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Text == "Mouse" && e.Y > 120));
        await app.WaitForTextAsync("^Middle button$");

        app.Click(await Control(app, "Input Tab"));
        app.Click(await Control(app, "Gaze"));
        app.Click(await Control(app, "Delay 1.5"));
        var mark = app.LogMark();
        app.Click(await Control(app, "Apply"));
        // Gaze selection is on: the pointer sits at the view's centre; a steady look at a button dwells on it.
        await LookAtAsync(app, "Input Tab");
        await app.WaitForLogAsync(@"Gaze dwell: the ring fills in 1\.5 s", mark);
    }

    const string Page = """
        <!doctype html><html><body style="margin:0;height:100vh;background:#d01010"
        onmousedown="document.body.style.background='#10d010'"></body></html>
        """;

    static bool Red((byte R, byte G, byte B) c) => c.R > 150 && c.G < 80 && c.B < 80;
    static bool Green((byte R, byte G, byte B) c) => c.G > 150 && c.R < 80 && c.B < 80;

    /// <summary>
    /// A click where the pointer has rested a few frames (as a hand comes to rest before it clicks), then the pointer
    /// (and the laser drawn to it) goes away from the point, to the room at the upper right.
    /// </summary>
    static async Task ClickAwayAsync(VeyraProcess app, int x, int y)
    {
        app.MoveTo(x, y);
        var frame = app.Layout!.Frame;
        await app.WaitForLayoutAsync(_ => true, afterFrame: frame + 3);
        app.Click(x, y);
        app.MoveTo(app.Display.Width - 80, 150);
    }

    [Fact]
    public async Task The_report_window_from_Feedback_takes_the_click_the_page_behind_would_get_and_the_lights_switch_darkens_the_room()
    {
        using var server = new LoopbackHttpServer(_ => HttpReply.Text(200, Page, new Dictionary<string, string> { ["Content-Type"] = "text/html" }));
        var site = "dozadoz://type=site&url=" + WebUtility.UrlEncode(server.Url("page.html"));
        await using var app = await VeyraProcess.StartAsync(new JourneyOptions { Arguments = [site] });
        // A point of the page beside the report window's place in the middle of the view.
        var (x, y, w, h) = (260, 260, 40, 40);
        await app.WaitForShotAsync(s => s.Share(Red, x, y, w, h) > 0.9, "the red page");

        app.Click(await Control(app, "More"));
        app.Click(await Control(app, "Feedback"));
        await Control(app, "Send Button");
        await ClickAwayAsync(app, x + w / 2, y + h / 2);
        // Some frames later the page is still red: the click went to the window in front, not to the page.
        var frame = app.Layout!.Frame;
        await app.WaitForLayoutAsync(_ => true, afterFrame: frame + 30);
        Assert.True((await app.ScreenshotAsync()).Share(Red, x, y, w, h) > 0.9, "the page behind the report window took no click");

        app.Click(await Control(app, "Close Button"));
        frame = app.Layout!.Frame;
        await app.WaitForLayoutAsync(_ => true, afterFrame: frame + 60);
        // The control: with the window closed the same click reaches the page (a busy machine's page engine may
        // miss one click, as a person's page sometimes does, so a second or third click is allowed).
        for (var attempt = 1; ; attempt++)
        {
            await ClickAwayAsync(app, x + w / 2, y + h / 2);
            try
            {
                await app.WaitForShotAsync(s => s.Share(Green, x, y, w, h) > 0.9, "the page turned green by a click once the window closed",
                    attempt < 3 ? TimeSpan.FromSeconds(20) : null);
                break;
            }
            catch (TimeoutException) when (attempt < 3) { }
        }

        // The lights: on the shortcuts screen, where the app menu stands clear of the page.
        app.Click(await Tab(app, "Keyboard shortcuts"));
        await app.WaitForTextAsync("^Space, Return$");
        var room = (X: 0, Y: 120, W: 200, H: 380);
        var lit = (await app.ScreenshotAsync()).Brightness(room.X, room.Y, room.W, room.H);
        app.Click(await Control(app, "More"));
        app.Click(await Control(app, "Lights/Switch"));
        await app.WaitForShotAsync(s => s.Brightness(room.X, room.Y, room.W, room.H) < lit / 2, $"the room darker than {lit:0} with the lights off");
        app.Click(await Control(app, "Lights/Switch"));
        await app.WaitForShotAsync(s => s.Brightness(room.X, room.Y, room.W, room.H) > lit * 0.9, "the room lit again");
    }
    static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 150 && c.B < 90;
    static bool White((byte R, byte G, byte B) c) => c.R > 230 && c.G > 230 && c.B > 230;

    [Fact]
    public async Task The_main_menu_drags_by_its_grip_up_over_the_page_and_stays_in_front_of_it()
    {
        await using var app = await VeyraProcess.StartAsync();
        var tab = await Control(app, "Main Menu/Top Panel/Tab 0");
        // The page is blank (white) where the menu is going.
        await app.WaitForShotAsync(s => s.Share(White, tab.X, tab.Y - 150, tab.Width, tab.Height) > 0.9, "the blank page above the menu");

        // Held on the grip and moved up and to the left: the menu follows the pointer until the button is let go.
        var grip = await Control(app, "Main Menu/Grip/Drag Handle");
        app.MoveTo(grip.CenterX, grip.CenterY);
        await app.WaitForLayoutAsync(_ => true, app.Layout!.Frame + 3);
        app.MouseDown();
        // The press is taken on the grip before the pointer leaves it.
        await app.WaitForLayoutAsync(_ => true, app.Layout!.Frame + 3);
        for (int step = 1; step <= 10; step++)
        {
            app.MoveTo(grip.CenterX - step * 15, grip.CenterY - step * 15);
            await app.WaitForLayoutAsync(_ => true, app.Layout!.Frame);
        }
        app.MouseUp();
        var moved = await app.WaitForEntryAsync(e => e.Kind == "control" && e.Path.EndsWith("Main Menu/Top Panel/Tab 0", StringComparison.Ordinal)
            && e.CenterY < tab.CenterY - 100 && e.CenterX < tab.CenterX - 100);

        // Over the page the selected tab is drawn, not the page's white; and it still takes the clicks there.
        var later = await app.WaitForLayoutAsync(_ => true, app.Layout!.Frame + 30);
        var put = later.Controls.First(e => e.Path.EndsWith("Main Menu/Top Panel/Tab 0", StringComparison.Ordinal));
        Assert.InRange(put.CenterY, moved.CenterY - 5, moved.CenterY + 5);
        await app.WaitForShotAsync(s => s.Share(Yellow, put.X + 4, put.Y + 4, put.Width - 8, put.Height - 8) > 0.5, "the menu's selected tab in front of the page");
        app.Click(await Control(app, "Main Menu/Top Panel/More"));
        await Control(app, "App Menu Panel/Feedback");
    }

    /// <summary>An int of the preferences file, or null while it is missing or unreadable.</summary>
    static int? StoredInt(string path, string key)
    {
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            return json.RootElement.TryGetProperty(key, out var entry) ? entry.GetProperty("value").GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { return null; }
    }

    [Fact]
    public async Task A_Cardboard_viewers_first_start_asks_how_to_select_in_the_dark_and_the_answer_opens_the_lit_lobby_once()
    {
        using var data = new TempFolder();
        var options = new JourneyOptions { Arguments = ["--device", "cardboard"], DataDir = data.Path };
        var wall = (X: 1100, Y: 300, W: 150, H: 300);
        await using (var app = await VeyraProcess.StartAsync(options))
        {
            await app.WaitForTextAsync(@"^How do you want to select things\?$");
            Assert.True((await app.ScreenshotAsync()).Brightness(wall.X, wall.Y, wall.W, wall.H) < 10, "the room dark around the dialog");
            Assert.DoesNotContain(app.Layout!.Controls, c => c.Path.StartsWith("Lobby/", StringComparison.Ordinal));

            // Gaze selection is on for the answer: a steady look at the viewer's button answers.
            var turn = await LookAtAsync(app, "Button Choice");
            // The answer opens the lobby: the dialog gone and the lobby's menu there to use, whichever part of it the
            // turned view still shows.
            await app.WaitForLayoutAsync(l => !l.Entries.Any(e => e.Path.Contains("Cardboard Start Dialog", StringComparison.Ordinal))
                && l.Controls.Any(c => c.Interactable && ("/" + c.Path).Contains("/Main Menu/", StringComparison.Ordinal)));
            // Facing ahead again, the top bar is at hand.
            await app.LookAsync(-turn.X, -turn.Y);
            await Control(app, "Main Menu/Top Panel/Tab 0");
            await app.WaitForShotAsync(s => s.Brightness(wall.X, wall.Y, wall.W, wall.H) > 20, "the lobby lit");
            await app.WaitUntilAsync(() => StoredInt(data.PathOf("prefs.json"), "CardboardStartDialogNeeded") == 0, "the dialog marked as done in the preferences");
        }

        // The next start goes straight to the lobby.
        await using (var again = await VeyraProcess.StartAsync(options))
        {
            await Tab(again, "Browser");
            Assert.DoesNotContain(again.Layout!.Entries, e => e.Text.StartsWith("How do you want", StringComparison.Ordinal));
        }
    }

    /// <summary>How many colours a grid over the middle of the desktop screen sees: one grey until a captured picture shows.</summary>
    static int PictureColours(Shot shot)
    {
        var colours = new HashSet<(int, int, int)>();
        for (int x = 460; x <= 820; x += 12)
            for (int y = 260; y <= 460; y += 10)
                if (shot.Pixel(x, y) is var c) colours.Add((c.R / 32, c.G / 32, c.B / 32));
        return colours.Count;
    }

    /// <summary>
    /// How many pixels of a row in the middle of the view are dark: the desktop screen's picture against the lit wall
    /// (a row under the picture of the page that the captured display shows within it).
    /// </summary>
    static int DarkColumns(Shot shot, int y) => Enumerable.Range(380, 620).Count(x => shot.Pixel(x, y) is var c && c.R + c.G + c.B < 60);

    [Fact]
    public async Task The_desktop_screens_distance_slider_follows_a_drag_and_brings_the_screen_nearer()
    {
        await using var app = await VeyraProcess.StartAsync();
        app.Click(await Control(app, "Main Menu/Top Panel/Tab 2"));
        // Setup pauses the capture and keeps its last picture, so the picture must be there before setup starts.
        await app.WaitForShotAsync(s => PictureColours(s) >= 6, "the captured display on the desktop screen");
        app.Click(await Control(app, "Desktop Panel/Enter Setup"));
        var slider = await Control(app, "Settings/desktop.distance");
        // The four sliders and their captions stand wholly inside the window, none cut off at its edge.
        var panel = await app.WaitForLayoutAsync(l => l.Texts.Count(t => t.Path.EndsWith("/Settings/Caption", StringComparison.Ordinal)) == 4);
        foreach (var part in panel.Entries.Where(e => e.Path.Contains("/Desktop Panel/Settings/", StringComparison.Ordinal)))
            Assert.True(part.X >= 0 && part.Y >= 0 && part.X + part.Width <= panel.Width && part.Y + part.Height <= panel.Height, $"{part} is not wholly in the {panel.Width}x{panel.Height} window");
        var before = await app.WaitForShotAsync(s => DarkColumns(s, 458) > 200, "the desktop screen in front");
        int wide = DarkColumns(before, 458);

        // Held on the slider's middle and moved right: the value glides after the pointer.
        app.MoveTo(slider.CenterX, slider.CenterY);
        await app.WaitForLayoutAsync(_ => true, app.Layout!.Frame + 3);
        app.MouseDown();
        await app.WaitForLayoutAsync(_ => true, app.Layout!.Frame + 3);
        for (int step = 1; step <= 8; step++)
        {
            app.MoveTo(slider.CenterX + step * 10, slider.CenterY);
            await app.WaitForLayoutAsync(_ => true, app.Layout!.Frame);
        }
        app.MouseUp();
        await app.WaitForShotAsync(s => DarkColumns(s, 458) > wide + 30, $"the screen drawn wider than {wide} px, nearer");
    }
}
