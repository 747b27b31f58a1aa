using Stage.Core;
using Veyra.Library.Downloads;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Controls.Downloads;
using Veyra.Tests.Playback.Cinema;
using Veyra.UI.Widgets;

namespace Veyra.Tests.Playback.Controls;

/// <summary>How the panel's template puts its windows together: one open at a time, the download button only for a
/// video that offers downloads, the menu button while the panel is away, the scroll arrows on a long list.</summary>
public sealed class PanelPlacementTests : IDisposable
{
    readonly ControlsRig rig = new();
    MediaPlayerUI Panel => rig.Panel;
    PlayerPanelParts Parts => Panel.Get<PlayerPanelParts>()!;

    public PanelPlacementTests() => PlayerWindowsTests.English(rig);

    public void Dispose() => rig.Dispose();

    static VideoInfo Online(int qualities, bool downloads)
    {
        var video = TheaterRig.Record(Enumerable.Range(0, qualities).Select(i => ($"https://cdn.test/{i}.mp4", "1")).ToArray());
        foreach (var source in video.nalvoVideo.sources!) source.downloadUrl = downloads ? source.url + "?download" : "";
        return video;
    }

    [Fact]
    public void Opening_one_of_the_panels_windows_closes_the_others_and_hiding_the_panel_closes_them_all()
    {
        rig.Play(Online(3, downloads: true));
        var (subtitles, zoom) = (Parts.SubtitlesWindow!, Parts.ZoomWindow!);

        PlayerWindows.Toggle(subtitles);
        Panel.OnQualityClick();
        rig.Theater.Step();
        Assert.Equal((false, true), (subtitles.IsVisible(), Panel.qualityWindow!.IsVisible()));

        PlayerWindows.Toggle(zoom);
        rig.Theater.Step();
        Assert.Equal((false, true), (Panel.qualityWindow.IsVisible(), zoom.IsVisible()));

        Panel.OnSettingsClick();
        rig.Theater.Step();
        Assert.Equal((false, true), (zoom.IsVisible(), Panel.settingsWindow!.IsVisible()));

        PlayerWindows.Toggle(subtitles);
        Panel.Hide();
        rig.Theater.Step();
        Assert.Equal((false, false, false, false), (subtitles.IsVisible(), zoom.IsVisible(), Panel.settingsWindow.IsVisible(), Panel.qualityWindow.IsVisible()));
    }

    [Theory]
    [InlineData("an online video with downloads", true, true)]
    [InlineData("an online video without them", false, false)]
    public void The_download_button_and_its_window_follow_the_video(string _, bool downloads, bool offered)
    {
        rig.Play(Online(3, downloads));
        rig.Theater.Step();

        var button = Parts.DownloadButton!;
        Assert.Equal(offered, button.Object.ActiveSelf);
        var window = Panel.Object.Transform.Root.Object.GetInChildren<DownloadUIWindowContext>(includeInactive: true)!;
        Assert.Equal(3, window.items.count);
        Assert.Same(rig.Theater.Theater, button.theater);
    }

    [Fact]
    public void A_local_file_has_no_download_button()
    {
        rig.Play(VideoInfo.CreateByUrl("/tmp/movie.mp4"));
        rig.Theater.Step();

        Assert.False(Parts.DownloadButton!.Object.ActiveSelf);
    }

    [Fact]
    public void The_menu_button_fades_in_while_the_panel_is_hidden_and_brings_it_back()
    {
        rig.Play(Online(1, downloads: false));
        Panel.Show();
        rig.Theater.StepSeconds(1.2f);
        var menuButton = Panel.Object.GetInChildren<PlayerMenuButtonUI>(includeInactive: true)!;
        Assert.False(menuButton.IsVisible());

        Panel.Hide();
        rig.Theater.StepSeconds(1.2f);
        Assert.True(menuButton.IsVisible());
        Assert.Equal(1, menuButton.Get<Stage.UI.CanvasGroup>()!.Alpha, 3);

        // Without a main menu (as here) the button shows the panel itself.
        Parts.MenuClick();
        rig.Theater.StepSeconds(1.2f);
        Assert.True(Panel.IsVisible());
        Assert.False(menuButton.IsVisible());
    }

    [Theory]
    [InlineData("a live stream", true, false)]
    [InlineData("a photo", false, true)]
    [InlineData("a video", false, false)]
    public void A_live_stream_shows_its_badge_and_a_photo_puts_away_play_volume_and_loop(string _, bool live, bool photo)
    {
        var video = Online(1, downloads: false);
        if (live) video.nalvoVideo.apiType = "live";
        video.isPhoto = photo;
        rig.Play(video);
        rig.Theater.Step();

        var content = Panel.Object.Transform.Find("Content")!;
        Assert.Equal(live, content.Find("Live")!.Object.ActiveSelf);
        Assert.Equal(!photo, content.Find("Play")!.Object.ActiveSelf && content.Find("Volume")!.Object.ActiveSelf && content.Find("Loop")!.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(9, true)]
    public void A_long_quality_list_shows_its_down_arrow_and_a_short_one_none(int qualities, bool arrow)
    {
        rig.Play(Online(qualities, downloads: true));
        Panel.OnQualityClick();
        rig.Theater.Step(3);

        var arrows = Panel.qualityWindow!.Object.GetInChildren<ShadowScrollUI>(includeInactive: true)!;
        Assert.Equal((arrow, false), (arrows.downScroll!.ActiveSelf, arrows.upScroll!.ActiveSelf));
    }
}
