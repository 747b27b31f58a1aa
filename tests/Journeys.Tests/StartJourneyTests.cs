namespace Journeys.Tests;

/// <summary>The first minute of a new user: the program opens on the lobby and a press on a tab changes the screen.</summary>
public class StartJourneyTests
{
    private static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 150 && c.B < 90;

    [Fact]
    public async Task The_lobby_opens_and_a_held_press_on_the_Media_tab_selects_it()
    {
        await using var app = await VeyraProcess.StartAsync();
        var media = await app.WaitForEntryAsync(e => e.Kind == "control" && e.Interactable && e.Text == "Media" && e.Y < 200);
        var before = await app.ScreenshotAsync();
        Assert.True(before.Share(Yellow, media) < 0.2, "Media is not the selected tab at the start");

        app.MoveTo(media.CenterX, media.CenterY);
        app.MouseDown();
        // Held over a few frames, the way a person's press lasts.
        var frame = app.Layout!.Frame;
        await app.WaitForLayoutAsync(_ => true, afterFrame: frame + 6);
        app.MouseUp();

        await app.WaitForShotAsync(s => s.Share(Yellow, media) > 0.5, "the Media tab drawn selected");
        await app.WaitForTextAsync("No media files here yet|\\.mp4");
    }
}
