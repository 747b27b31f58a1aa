/*
 * Tests the windows and cards around the player panel: quality list, settings with audio tracks,
 * neighbour previews, sponsor button and the splash for automatic sources. A scripted player logs
 * each opened source, and many tests compare the number of opens before and after, because a
 * window that mirrors a switch must not cause another one. Selections travel both ways, from a
 * picked row to the theater and from the theater back to the row. Thumbnails come from a local
 * HTTP server and arrive in real time, so those tests wait through Settle. The constructor loads
 * English texts before each test, as labels are compared word for word.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Library;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Controls.Quality;
using Veyra.Playback.Controls.Subtitles;
using Veyra.Playback.Display;
using Veyra.Sources;
using Veyra.Tests.Playback.Cinema;
using Veyra.UI;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Theme;
using Row = Veyra.Playback.Controls.Quality.QualityListElementContext;

namespace Veyra.Tests.Playback.Controls;

/// <summary>The player's secondary windows on a theater with scripted backends, in English.</summary>
public sealed class PlayerWindowsTests : IDisposable
{
    readonly ControlsRig rig = new();
    Theater Theater => rig.Theater.Theater;
    ScriptedPlayer Main => rig.Theater.Main;

    public PlayerWindowsTests() => English(rig);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Creates a localization controller with two small languages and makes English current. The
    /// object stays inactive until the tables and the device language are set, because the
    /// controller picks its language from them when it starts.
    /// </summary>
    internal static LocalizationController English(ControlsRig rig)
    {
        var o = new SceneObject("l10n");
        o.SetActive(false);
        var c = o.Add<LocalizationController>();
        // Texts are matched to keys by position: item 4 of a language translates
        // "ui.player.buyfull", giving "Buy full" or "Kaufen". A new key needs an entry at the same
        // place in each language.
        string[] keys = ["lang.name", "ui.player.settings.track", "subtitles.disabled", "ui.player.quality.auto", "ui.player.buyfull"];
        c.baseLocalization = new Localization { localeName = "keys", systemLanguage = SystemLanguage.Unknown, items = keys };
        c.localizations =
        [
            new Localization { localeName = "en", systemLanguage = SystemLanguage.English, items = ["English", "Track:", "Off", "Auto", "Buy full"] },
            new Localization { localeName = "de", systemLanguage = SystemLanguage.German, items = ["Deutsch", "Spur:", "Aus", "Automatisch", "Kaufen"] },
        ];
        // Fixes the language, so the labels don't depend on the machine that runs the tests.
        c.deviceLanguage = () => SystemLanguage.English;
        o.SetActive(true);
        rig.Theater.Step();
        return c;
    }

    /// <summary>
    /// A source's position is the quality id used in these tests, so id 2 is "1080p" and id 3 is
    /// "720p". Only source 1 gets a frame rate.
    /// </summary>
    static VideoInfo SevenSources()
    {
        string[] titles = ["Oculus 4K", "1440p60", "1080p", "720p", "480p", "Auto", "Medium"];
        var video = TheaterRig.Record(titles.Select((_, i) => ($"https://cdn.test/{i}.mp4", "1")).ToArray());
        for (int i = 0; i < titles.Length; i++) video.nalvoVideo.sources![i].title = titles[i];
        video.nalvoVideo.sources![1].fps = 60;
        return video;
    }

    QualityUIWindowContext QualityWindow()
    {
        var o = new SceneObject("quality");
        var w = o.Add<QualityUIWindowContext>();
        w.SetTheater(Theater);
        rig.Theater.Step();
        return w;
    }

    /// <summary>
    /// Starting a video already opens a source, so tests store this count first and look at the
    /// difference.
    /// </summary>
    int Opens => Main.Calls.Count(c => c.StartsWith("open", StringComparison.Ordinal));

    /// <summary>
    /// A hidden badge is reported as an empty string, so a leftover badge text on a row that does
    /// not show it doesn't fail a comparison.
    /// </summary>
    static IEnumerable<(string Title, string Type, bool Selected)> Shown(QualityUIWindowContext w) =>
        Enumerable.Range(0, w.count).Select(i => (Row)w.items[i]!).Select(r => (r.title, r.typeVisible.value ? r.type.value ?? "" : "", r.selected));

    /// <summary>
    /// The order of the rules matters. "Auto" counts only as the whole title, in any case, so "Auto
    /// 4K" is labelled by its resolution. "144p" must not be taken for "1440p", nor the reverse. A
    /// title without a match is shown in lower case without a badge, and null gives two empty
    /// strings.
    /// </summary>
    [Theory]
    [InlineData("Auto", "Auto", "")]
    [InlineData("AUTO", "Auto", "")]
    [InlineData("Auto 4K", "2160p", "4K")]
    [InlineData("1440p60", "1440p", "HD")]
    [InlineData("144p", "144p", "")]
    [InlineData("1080p", "1080p", "")]
    [InlineData("Oculus Go", "1920p", "HD")]
    [InlineData("Oculus 4K", "2160p", "4K")]
    [InlineData("8K 3D", "4096p", "8K")]
    [InlineData("Medium", "medium", "")]
    [InlineData(null, "", "")]
    public void A_source_title_gives_the_first_matching_label_and_badge(string? title, string label, string badge) =>
        Assert.Equal(new QualityUIWindowContext.Quality(label, badge), QualityUIWindowContext.GetQuality(title));

    [Fact]
    public void Seven_sources_are_listed_the_current_marked_a_pick_switches_once_and_closes_the_window()
    {
        var video = SevenSources();
        rig.Play(video);
        var window = QualityWindow();
        rig.Panel.qualityWindow = window;
        // Connects the pick to the panel, which does the actual switch; the window alone only
        // reports the chosen id.
        window.OnQualityClick += rig.Panel.OnQualityClick;
        window.SetSources(video, 0, false);
        rig.Panel.OnQualityClick();
        Assert.True(window.IsVisible());

        Assert.Equal([("2160p", "4K", true), ("1440p", "HD", false), ("1080p", "", false), ("720p", "", false), ("480p", "", false),
            ("Auto", "", false), ("medium", "", false)], Shown(window));
        Assert.Equal(60, ((Row)window.items[1]!).fps.value);
        int opens = Opens;

        // Selects row 2 as a user's pick would. The theater's change of quality then comes back to
        // the window, which marks the row again.
        window.items.Selection(2, true);
        rig.Theater.Step();

        // Exactly one more open: marking the row in reply to the switch must not count as a second
        // pick.
        Assert.Equal(opens + 1, Opens);
        Assert.Equal(2u, video.currentQuality);
        Assert.Equal(2u, window.selectedId);
        Assert.False(window.IsVisible());
        Assert.Equal([false, false, true, false, false, false, false], Shown(window).Select(r => r.Selected));
    }

    /// <summary>
    /// Here the change begins in the theater, with no pick in the window. The window has to follow
    /// it, and the single extra open shows that it did not send the change back as a pick.
    /// </summary>
    [Fact]
    public void A_switch_the_theater_makes_on_its_own_reselects_the_row_without_a_second_switch()
    {
        var video = SevenSources();
        rig.Play(video);
        var window = QualityWindow();
        window.SetSources(video, 0, false);
        window.Show();
        int opens = Opens;

        // What the session's fallback does after a load error.
        Theater.SwitchQuality(3);
        rig.Theater.Step();

        Assert.Equal(opens + 1, Opens);
        Assert.Equal(3u, video.currentQuality);
        Assert.Equal(3u, window.selectedId);
        Assert.Equal([false, false, false, true, false, false, false], Shown(window).Select(r => r.Selected));

        // The ids run from 0 to 6, so 9 names no source and the selection stays on 3.
        Theater.SwitchQuality(9);
        Assert.Equal(3u, window.selectedId);
    }

    /// <summary>
    /// The position is 1 at the top and falls by (selected / count + selected) / count. Row 6 of 7
    /// gives 1 - (0.857 + 6) / 7 = 0.020, almost the bottom, and row 3 gives 0.510. With a count of
    /// 0 the division would yield NaN, so an empty list returns 1.
    /// </summary>
    [Theory]
    [InlineData(0u, 0, 1f)]
    [InlineData(0u, 7, 1f)]
    [InlineData(6u, 7, 1 - (6f / 7 + 6) / 7)]
    [InlineData(3u, 7, 1 - (3f / 7 + 3) / 7)]
    public void The_scroll_to_the_current_row_has_the_first_row_at_the_top_and_an_empty_list_stays_there(uint selected, int count, float expected)
    {
        float v = QualityUIWindowContext.ScrollPositionFor(selected, count);
        Assert.True(float.IsFinite(v));
        Assert.Equal(expected, v, 5);
    }

    /// <summary>
    /// Six rows still fit at 272; at seven the height stops at the limit of 290.
    /// </summary>
    [Theory]
    [InlineData(6, 272f)]
    [InlineData(7, 290f)]
    public void The_list_is_as_tall_as_its_rows_up_to_290(int rows, float height)
    {
        var window = QualityWindow();
        // The window is built bare in this test, so the layout element that receives the height is
        // added by hand.
        window.layout = window.Object.Add<Stage.UI.Layout.LayoutElement>();
        window.UpdateContentHeight(rows);
        Assert.Equal(height, window.layout.PreferredHeight);
    }

    /// <summary>
    /// Keeps the requested quality ids in order, so a test sees both which quality was asked for
    /// and how often.
    /// </summary>
    sealed class Downloads : IVideoDownloads
    {
        public readonly List<uint> Asked = [];
        public void DownloadCurrentVideo(uint qualityId) => Asked.Add(qualityId);
    }

    /// <summary>
    /// An update has to match twice: globalId with the record, which has id 7, and qualityId with a
    /// row. The update for record 8 therefore leaves row 1 unchanged.
    /// </summary>
    [Fact]
    public void Library_updates_of_the_listed_record_mark_rows_and_a_download_click_is_throttled_for_two_seconds()
    {
        var video = SevenSources();
        rig.Play(video);
        var window = QualityWindow();
        var downloads = new Downloads();
        window.downloads = downloads;
        window.SetSources(video, 0, true);
        var row = (Row)window.items[1]!;

        window.OnMediaItemUpdate(new MediaLibraryItem { globalId = 8, qualityId = 1, state = MediaLibraryItem.State.OnStorage });
        Assert.Equal(Row.DownloadState.Normal, row.currentDownloadState);
        window.OnMediaItemUpdate(new MediaLibraryItem { globalId = 7, qualityId = 1, state = MediaLibraryItem.State.OnStorage });
        // The state is kept both as a number for the binding and as the enum; the two must change
        // together.
        Assert.Equal(((int)Row.DownloadState.OnStorage, Row.DownloadState.OnStorage), (row.downloadState.value, row.currentDownloadState));

        row.DownloadClick();
        // Follows the first click at once and is swallowed. The third click comes 3 seconds later,
        // past the 2-second throttle, so two requests are logged in total.
        row.DownloadClick();
        rig.Theater.StepSeconds(3);
        row.DownloadClick();
        Assert.Equal([1u, 1u], downloads.Asked);

        window.OnMediaItemUpdate(new MediaLibraryItem { globalId = 7, qualityId = 1, state = MediaLibraryItem.State.Loading });
        // The throttle has run out again, so it is the Loading state that blocks this click and
        // keeps the count at 2.
        rig.Theater.StepSeconds(3);
        row.DownloadClick();
        Assert.Equal(2, downloads.Asked.Count);
    }

    /// <summary>
    /// Builds the settings window under the theater's transform and wires it while inactive, so
    /// that its start-up already finds the panel, the tracks panel and the display controls.
    /// </summary>
    SettingsUIWindowContext SettingsWindow()
    {
        var o = new SceneObject("settings");
        o.SetActive(false);
        o.Transform.SetParent(Theater.Transform);
        var w = o.Add<SettingsUIWindowContext>();
        w.mediaPlayerUI = rig.Panel;
        w.tracksUIPanel = new SceneObject("tracks").Add<TracksUIPanelContext>();
        w.displayTilt = rig.Theater.Screen.Get<DisplayTilt>();
        w.displayZoom = rig.Theater.Screen.Get<DisplayZoom>();
        o.SetActive(true);
        rig.Theater.Step();
        return w;
    }

    [Fact]
    public void The_settings_window_switches_packing_screen_stereo_aspect_and_loop_on_a_playing_clip()
    {
        rig.Play(TheaterRig.Record(("https://cdn.test/a.mp4", "1")));
        var w = SettingsWindow();
        w.Show();
        w.OnStereoClick(true);
        w.OnPackingClick((int)StereoPacking.LeftRight);
        Assert.Equal((StereoPacking.LeftRight, true), (Theater.GetStereoPacking(), Theater.GetStereo()));

        // Choosing no packing also switches stereo off, in the window and in the theater, since a
        // frame that is not split holds no second view.
        w.OnPackingClick((int)StereoPacking.None);
        Assert.False(w.stereo.value);
        Assert.False(Theater.GetStereo());

        // Picking the None screen type ends up as Flat, on the display as well as in the window.
        w.OnScreenTypeClick((int)DisplayType.None);
        w.OnAspectRatioModeClick((int)AspectRatioMode.AspectRatio_21_9);
        w.OnLoopClick(true);
        // Reopening makes the window show its values afresh, so the check below covers what was
        // really applied and not just the last click.
        w.Hide();
        w.Show();
        Assert.Equal(((int)DisplayType.Flat, (int)AspectRatioMode.AspectRatio_21_9, true), (w.screenType.value, w.aspectRatioMode.value, w.loop.value));
        Assert.Equal(DisplayType.Flat, rig.Theater.Screen.currentDisplayType);
        Assert.True(rig.Panel.loop);
    }

    /// <summary>
    /// Zoom can change from two sides. A change on the display with notification updates the open
    /// window; a change from the window's slider reaches the display without raising
    /// OnValueChanged, since that would come straight back to the window.
    /// </summary>
    [Fact]
    public void The_zoom_control_moved_elsewhere_moves_the_window_and_the_window_does_not_call_back()
    {
        rig.Play(TheaterRig.Record(("https://cdn.test/a.mp4", "1")));
        var w = SettingsWindow();
        var zoom = w.displayZoom!;
        int callbacks = 0;
        zoom.OnValueChanged += _ => callbacks++;
        w.Show();

        zoom.SetZoom(0.3f, true);
        Assert.Equal(0.3f, w.zoom.value);
        w.zoom.value = 0.8f;
        w.SetZoomFromSlider();
        // The one callback is from SetZoom above; the slider's change has added none.
        Assert.Equal((0.8f, 1), (zoom.currValue, callbacks));

        w.Hide();
        // A hidden window no longer follows the display, so its value stays at 0.8.
        zoom.SetZoom(0.1f, true);
        Assert.Equal(0.8f, w.zoom.value);
    }

    /// <summary>
    /// A numeric id is shown as that number plus one, whatever its place in the list: "2" in second
    /// place reads "Track 3". An id that is not a number, such as "eng", appears as it is.
    /// </summary>
    [Theory]
    [InlineData(new[] { "0", "1" }, 1, "Track 2", new[] { "Track 1", "Track 2" })]
    [InlineData(new[] { "eng", "2" }, 0, "eng", new[] { "eng", "Track 3" })]
    public void Audio_tracks_are_numbered_from_one_and_other_ids_are_shown_unchanged(string[] ids, int current, string label, string[] rows)
    {
        rig.Play(TheaterRig.Record(("https://cdn.test/a.mp4", "1")));
        Main.AudioTracks = ids;
        Main.AudioTrack = current;
        var w = SettingsWindow();
        w.Show();
        Assert.Equal((label, ids.Length), (w.currentTrack.value, w.tracksCount.value));

        w.OpenTracks();
        // The tracks object stands apart from the window here, so it is switched off and on by
        // hand to make it fill its rows on activation.
        w.tracksUIPanel!.Object.SetActive(false);
        w.tracksUIPanel.Object.SetActive(true);
        Assert.Equal(rows, w.tracksUIPanel.Rows.Cast<TrackListElementContext>().Select(r => r.title));
        Assert.Equal(current, w.tracksUIPanel.Rows.ToList().FindIndex(r => r.selected));

        // With two rows, 1 - current is the index of the other one.
        var other = (TrackListElementContext)w.tracksUIPanel.Rows[1 - current];
        other.Click();
        Assert.Equal(1 - current, Main.AudioTrack);
        // Picking a track leaves the sub-panel open; only Close sets currentPanel back to 0, the
        // value for no sub-panel.
        Assert.Equal(1, w.currentPanel.value);
        w.tracksUIPanel.Close();
        Assert.Equal(0, w.currentPanel.value);
    }

    /// <summary>
    /// The sub-panel is left open when the window goes away. Activation has to reset it, or the
    /// window would come back on the subtitles page.
    /// </summary>
    [Fact]
    public void Opening_the_settings_window_again_shows_no_sub_panel()
    {
        var w = SettingsWindow();
        w.OpenSubtitles();
        w.Object.SetActive(false);
        w.Object.SetActive(true);
        Assert.Equal(0, w.currentPanel.value);
    }

    [Fact]
    public void A_failed_thumbnail_shows_the_default_picture_with_its_aspect_and_a_loaded_one_its_own()
    {
        // A picture of 4 by 2 pixels has an aspect of 2, different from the 0.75 of the default
        // sprite, so the aspect alone tells which one is shown.
        var png = new Texture2D(4, 2);
        png.SetPixels32(Enumerable.Repeat(new Color32(9, 9, 9, 255), 8).ToArray());
        var bytes = png.EncodeToPNG();
        using var server = new LoopbackHttpServer(r => r.Target == "/thumb.png"
            ? new HttpReply(200, bytes, new Dictionary<string, string> { ["Content-Type"] = "image/png" })
            : HttpReply.Text(404, "none"));
        var card = new SceneObject("card").Add<ClipPreviewUI>();
        var loader = card.Object.Add<SimpleTextureLoader>();
        card.defaultSprite = Sprite.Create(new Texture2D(3, 4), new Rect(0, 0, 3, 4), new System.Numerics.Vector2(0.5f, 0.5f));
        var own = Sprite.Create(new Texture2D(16, 9), new Rect(0, 0, 16, 9), new System.Numerics.Vector2(0.5f, 0.5f));

        card.SetSprite(own);
        card.SetTextureUrl(server.Url("/missing.png"), loader);
        // The previous sprite stays while the request is under way; the default replaces it only
        // after the load has failed.
        Assert.Same(own, card.sprite.value);
        Settle(() => card.sprite.value != own);
        Assert.Same(card.defaultSprite, card.sprite.value);
        Assert.Equal(0.75f, card.aspect.value);

        card.SetTextureUrl(server.Url("/thumb.png"), loader);
        Settle(() => card.image.value != null);
        // A loaded picture goes into image and clears sprite, so the card never has two sources to
        // draw at once.
        Assert.Null(card.sprite.value);
        Assert.Equal(2f, card.aspect.value);

        // Without a sprite the card falls back to the default and not to an empty picture.
        card.SetSprite(null);
        Assert.Same(card.defaultSprite, card.sprite.value);
    }

    /// <summary>
    /// The cards follow the theater's nextVideo and previousVideo as soon as these are set, with no
    /// frame in between. A record's own sprite is shown directly, a thumbnail address is loaded
    /// first, and a card without a record hides its button.
    /// </summary>
    [Fact]
    public void The_panel_cards_show_the_neighbours_with_their_sprite_or_thumbnail_and_hide_without_one()
    {
        var png = new Texture2D(4, 2);
        png.SetPixels32(Enumerable.Repeat(new Color32(9, 9, 9, 255), 8).ToArray());
        var bytes = png.EncodeToPNG();
        using var server = new LoopbackHttpServer(r => r.Target == "/thumb.png"
            ? new HttpReply(200, bytes, new Dictionary<string, string> { ["Content-Type"] = "image/png" })
            : HttpReply.Text(404, "none"));
        var (next, previous) = (rig.Panel.nextClipPreview!, rig.Panel.previousClipPreview!);
        Assert.NotSame(next, previous);
        Assert.Equal((false, false), (next.buttonVisible.value, previous.buttonVisible.value));

        var icon = Sprite.Create(new Texture2D(16, 9), new Rect(0, 0, 16, 9), new System.Numerics.Vector2(0.5f, 0.5f));
        var following = TheaterRig.Record(("https://cdn.test/b.mp4", "1"));
        (following.iconSprite, following.nalvoVideo.title, following.nalvoVideo.durationSeconds) = (icon, "Second", 95);
        Theater.nextVideo = following;
        // 95 seconds are shown as 1:35.
        Assert.Equal((true, "Second", "1:35"), (next.buttonVisible.value, next.title.value, next.time.value));
        Assert.Same(icon, next.sprite.value);

        var before = TheaterRig.Record(("https://cdn.test/c.mp4", "1"));
        before.nalvoVideo.imageThumb = server.Url("/thumb.png");
        Theater.previousVideo = before;
        Settle(() => previous.image.value != null);
        Assert.Equal((true, 2f), (previous.buttonVisible.value, previous.aspect.value));

        before.nalvoVideo.imageThumb = server.Url("/missing.png");
        // The same record is assigned again, since changing its address alone does not tell the
        // card to load.
        Theater.previousVideo = before;
        Settle(() => previous.sprite.value != null);
        Assert.Same(previous.defaultSprite, previous.sprite.value);
        Assert.Equal(16f / 9, previous.aspect.value, 3);

        // Starting another video leaves the next card as it was; it hides only once nextVideo is
        // null.
        rig.Play(TheaterRig.Record(("https://cdn.test/a.mp4", "1")));
        Assert.Same(icon, next.sprite.value);
        Theater.nextVideo = null;
        Assert.False(next.buttonVisible.value);
    }

    /// <summary>
    /// Steps frames until the condition holds. The download runs in real time outside the frame
    /// loop, so each round also sleeps 2 ms. After 1,000 rounds, at least 2 seconds, the assert
    /// fails the test instead of letting it hang.
    /// </summary>
    void Settle(Func<bool> done)
    {
        for (int i = 0; i < 1000 && !done(); i++)
        {
            rig.Theater.Step();
            Thread.Sleep(2);
        }
        Assert.True(done());
    }

    /// <summary>
    /// The button switches its own object off when there is no ads link, so it must still learn of
    /// a new video while inactive in order to come back.
    /// </summary>
    [Fact]
    public void The_sponsor_button_follows_the_ads_link_its_title_and_the_language()
    {
        var o = SceneObject.CreateUI("sponsor");
        o.SetActive(false);
        var label = o.Add<Stage.UI.Typography.Text>();
        var button = o.Add<BuyFullVideoButton>();
        (button.theater, button.text) = (Theater, label);
        o.SetActive(true);
        rig.Theater.Step();
        Assert.False(o.ActiveSelf);

        var video = TheaterRig.Record(("https://cdn.test/a.mp4", "1"));
        video.nalvoVideo.ads = new Ads { url = "https://sponsor.test/" };
        rig.Play(video);
        Assert.True(o.ActiveSelf);
        Assert.Equal("Buy full", label.Value);
        var l10n = LocalizationController.instance!;
        // German follows English in the list, so this step loads it, and the label has to change
        // without a new video.
        l10n.LoadNextLocalization();
        Assert.Equal("Kaufen", label.Value);

        // A title set by hand takes the place of the translated text and survives the next change
        // of language.
        button.SetButtonTitle("Full movie");
        l10n.LoadNextLocalization();
        Assert.Equal("Full movie", label.Value);
    }

    /// <summary>
    /// The splash stands for 5 seconds: still there after 4.5, gone after 5.5. The title is
    /// compared without regard to case, so "AUTO" counts as automatic too.
    /// </summary>
    [Fact]
    public void The_adjusting_splash_shows_for_five_seconds_at_the_first_start_of_an_automatic_source_once_per_video()
    {
        var o = new SceneObject("splash");
        o.SetActive(false);
        var splash = o.Add<QualityAdjustingSplash>();
        (splash.theater, splash.splash) = (Theater, new SceneObject("picture"));
        o.SetActive(true);
        Assert.False(splash.splash.ActiveSelf);
        rig.Play(Single("Auto"));
        Assert.True(splash.splash.ActiveSelf);
        rig.Theater.StepSeconds(4.5f);
        Assert.True(splash.splash.ActiveSelf);
        rig.Theater.StepSeconds(1);
        Assert.False(splash.splash.ActiveSelf);

        // A second Started for the same video, as after a reload, must not bring the splash back;
        // a new video with an automatic source does.
        Main.Raise(Veyra.Playback.Facade.MultiPlayerEventType.Started);
        rig.Theater.Step();
        Assert.False(splash.splash.ActiveSelf);

        rig.Play(Single("1080p"));
        Assert.False(splash.splash.ActiveSelf);
        rig.Play(Single("AUTO"));
        Assert.True(splash.splash.ActiveSelf);
    }

    static VideoInfo Single(string title)
    {
        var video = TheaterRig.Record(("https://cdn.test/a.m3u8", "1"));
        video.nalvoVideo.sources![0].title = title;
        return video;
    }

    /// <summary>
    /// In this layout each row is a toggle, and switching one on is a pick. Toggles also move to
    /// mirror the current quality, so a row marked by the window must be kept apart from one
    /// switched on by the user, or each update would open a source again.
    /// </summary>
    [Fact]
    public void The_compact_windows_toggle_rows_show_the_current_quality_without_picking_it_and_a_toggle_switched_on_picks_its_own()
    {
        var video = SevenSources();
        rig.Play(video);
        var root = SceneObject.Instantiate(new ObjectTemplate("compact", (b, p) =>
        {
            var canvas = b.WorldCanvas("canvas", new System.Numerics.Vector2(400, 400), parent: p);
            PlayerWindows.Quality(b, new PlayerIcons(), canvas.Transform, bindVisible: false, toggleRows: true);
            return canvas;
        }));
        var window = root.GetInChildren<QualityUIWindowContext>()!;
        window.SetTheater(Theater);
        int opens = Opens;
        window.SetSources(video, 0, false);
        window.Show();
        rig.Theater.Step();
        rig.Theater.Step();

        // Sorted by id, so that an index in this list equals the quality id of the source.
        var rows = root.GetAll<QualityListItemController>(inChildren: true).OrderBy(r => r._id).ToList();
        Assert.Equal(7, rows.Count);
        Assert.Equal(("2160p", "4K"), (rows[0].titleText!.Value, rows[0].qualityText!.Value));
        Assert.Equal([true, false, false, false, false, false, false], rows.Select(r => r.toggle!.IsOn));
        // Marking row 0 as current switched its toggle on, yet nothing was opened.
        Assert.Equal(opens, Opens);

        // Done from outside the binding, so this counts as the user's pick; the toggle of row 0
        // goes off in return.
        rows[2].toggle!.IsOn = true;
        rig.Theater.Step();
        Assert.Equal((opens + 1, 2u), (Opens, video.currentQuality));
        Assert.Equal([false, false, true, false, false, false, false], rows.Select(r => r.toggle!.IsOn));

        // A switch the theater makes on its own moves the toggle without a second switch.
        Theater.SwitchQuality(3);
        rig.Theater.Step();
        // Two opens in total: one for the pick of row 2 and one for the theater's own switch. The
        // toggle that moved to row 3 has added none.
        Assert.Equal((opens + 2, 3u), (Opens, video.currentQuality));
        Assert.Equal([false, false, false, true, false, false, false], rows.Select(r => r.toggle!.IsOn));
    }
}
