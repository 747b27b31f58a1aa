/*
 * Tests two download windows side by side: DownloadUIWindowContext with Bound rows, and
 * PlayerDownloadUIWindow with Older rows, then the download button and the question asked on
 * quitting. A window is created from its template, given the session and stepped once before it
 * receives a video through OnNewVideoLoaded. From then on a row's index is the quality id that
 * ties it to a download and to library items. Row states come from items already in the library or
 * from OnItemUpdateEvent, which some tests raise by hand.
 */
using Stage.Core;
using Stage.Mathematics;
using Veyra.Library;
using Veyra.Library.Downloads;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls.Downloads;
using Veyra.Sources;
using Veyra.Tests.Library.Downloads;
using Veyra.Tests.Playback.Cinema;
using Veyra.Tests.Session;
using Veyra.UI.Widgets;
using Bound = Veyra.Library.Downloads.DownloadListElementContext;
using Older = Veyra.Library.Downloads.DownloadListItemController;

namespace Veyra.Tests.Playback.Controls.Downloads;

public sealed class PlayerDownloadWindowsTests : IDisposable
{
    readonly SessionRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Builds a video with id 7 whose sources can be told apart: the q number in the address is the
    /// source's index, and the titles start over after the seventh. Sizes begin one byte below a
    /// gibibyte, so source 0 reads as 1023 Mb and source 1, at exactly 1073741824 bytes, as 1 Gb.
    /// </summary>
    static VideoInfo Record(int sources, string downloadUrl = "https://cdn.test/file")
    {
        var video = TheaterRig.Record(Enumerable.Range(0, sources).Select(i => ($"https://cdn.test/{i}.mp4", "1")).ToArray());
        string[] titles = ["1080p HD", "720p", "Oculus 4K", "480p", "360p", "240p", "144p"];
        foreach (var (source, i) in video.nalvoVideo.sources!.Select((s, i) => (s, i)))
            (source.title, source.downloadUrl, source.size) = (titles[i % titles.Length], $"{downloadUrl}?q={i}", (1073741823L + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return video;
    }

    DownloadUIWindowContext BoundWindow()
    {
        var window = SceneObject.Instantiate(PlayerDownloadWindowTemplates.Window).Get<DownloadUIWindowContext>()!;
        // The session must be in place before the first step, when the window starts to work with
        // it.
        window.session = rig.Session;
        rig.Step();
        return window;
    }

    PlayerDownloadUIWindow OlderWindow()
    {
        var window = SceneObject.Instantiate(PlayerDownloadWindowTemplates.OlderWindow).Get<PlayerDownloadUIWindow>()!;
        window.session = rig.Session;
        rig.Step();
        return window;
    }

    MediaLibraryItem Stored(uint video, uint quality, MediaLibraryItem.State state = MediaLibraryItem.State.OnStorage)
    {
        // After the start scan, which lists the folder anew.
        Assert.True(rig.World.StepUntil(rig.Library.IsAllItemsLoaded));
        var item = rig.Library.CreateNewItem();
        (item.localPath, item.globalId, item.qualityId, item.state) = ("/media/stored.mp4", video, quality, state);
        return item;
    }

    [Fact]
    public void A_row_click_downloads_its_quality_of_the_playing_video_and_a_second_click_within_two_seconds_does_nothing()
    {
        using var server = new RangedFileServer(DownloadRig.Bytes(5000, 1));
        var video = Record(3, server.Url("file"));
        rig.Session.PlayGlobalVideo(video, false);
        // A row downloads from the video that is playing, so the theater must have taken it before
        // the click.
        Assert.True(rig.StepUntil(() => rig.Theater.CurrentVideo == video));
        var window = BoundWindow();
        window.OnNewVideoLoaded(video.nalvoVideo);
        window.Show();
        rig.Step();
        var row = (Bound)window.items[1]!;

        row.Click();
        // Sixty frames of 1/60 s make one second, so the next click still falls within the two
        // seconds and is ignored.
        rig.Step(60);
        row.Click();
        var downloads = rig.Session.newDownloadController!;
        Assert.Equal([server.Url("file") + "?q=1"], downloads.downloadsList.Select(d => d.Url));
        Assert.Contains("DownloadVideo, video_id: 7, quality_id: 1", rig.Events);

        // One second of frames and this 1.1 s make 2.1 s since the first click, so the third click
        // counts. It starts a second download of the same address, since only the time between
        // clicks is checked.
        rig.World.AdvanceRealTime(1.1f);
        row.Click();
        Assert.Equal(2, downloads.downloadsList.Count);
        Assert.True(rig.World.StepUntil(() => downloads.downloadsList.All(d => d.CurrentStatus == NewDownloadController.DownloadInfo.Status.Done)));
        Assert.Equal(DownloadRig.Sha(DownloadRig.Bytes(5000, 1)), DownloadRig.Sha(File.ReadAllBytes(downloads.downloadsList[0].TargetPath)));
    }

    [Fact]
    public void Rows_show_the_quality_table_and_a_stored_quality_by_its_index()
    {
        Stored(7, 2);
        // Another video's stored quality, which must leave row 0 of video 7 in its normal state.
        Stored(8, 0);
        var window = BoundWindow();
        window.OnNewVideoLoaded(Record(3).nalvoVideo);

        var rows = Enumerable.Range(0, 3).Select(i => (Bound)window.items[i]!).ToArray();
        // The row shows a resolution and a type in place of the raw title: "Oculus 4K" becomes
        // 2160p with the type 4K, while "1080p HD" has no visible type.
        Assert.Equal([("1080p", "", Bound.State.Normal), ("720p", "", Bound.State.Normal), ("2160p", "4K", Bound.State.OnStorage)],
            rows.Select(r => (r.title, r.typeVisible.value ? r.type.value : "", r.currentState)));
        Assert.Equal([0, 1, 2], rows.Select(r => r.id));
    }

    /// <summary>
    /// The windows differ on Error, which the older rows show as Normal. Paused is Normal in both.
    /// Updates for video 8, or for quality 3 when the rows end at 2, must change nothing.
    /// </summary>
    [Theory]
    [InlineData(7u, 1u, MediaLibraryItem.State.Loading, Bound.State.Loading, Older.State.Loading)]
    [InlineData(7u, 1u, MediaLibraryItem.State.OnStorage, Bound.State.OnStorage, Older.State.OnStorage)]
    [InlineData(7u, 1u, MediaLibraryItem.State.Error, Bound.State.Error, Older.State.Normal)]
    [InlineData(7u, 1u, MediaLibraryItem.State.Paused, Bound.State.Normal, Older.State.Normal)]
    [InlineData(8u, 1u, MediaLibraryItem.State.Loading, Bound.State.Normal, Older.State.Normal)]
    [InlineData(7u, 3u, MediaLibraryItem.State.Loading, Bound.State.Normal, Older.State.Normal)]
    public void Library_updates_of_the_video_set_the_row_of_their_quality(uint video, uint quality, MediaLibraryItem.State state, Bound.State bound, Older.State older)
    {
        var record = Record(3).nalvoVideo;
        var boundWindow = BoundWindow();
        boundWindow.OnNewVideoLoaded(record);
        var olderWindow = OlderWindow();
        olderWindow.OnNewVideoLoaded(record);

        // This item is never added to the library, so the rows have to take their state from the
        // event's argument.
        rig.Library.OnItemUpdateEvent?.Invoke(new MediaLibraryItem { globalId = video, qualityId = quality, state = state });

        Assert.Equal(bound, ((Bound)boundWindow.items[1]!).currentState);
        Assert.Equal(older, olderWindow.items[1].currentState);
        Assert.All(new[] { 0, 2 }, i => Assert.Equal(Bound.State.Normal, ((Bound)boundWindow.items[i]!).currentState));
    }

    /// <summary>
    /// Six rows need 272 and fit without scrolling; the seventh brings the list to its limit of
    /// 290, where the height stops and scrolling starts.
    /// </summary>
    [Theory]
    [InlineData(6, 272f, false)]
    [InlineData(7, 290f, true)]
    public void The_list_is_as_tall_as_its_rows_below_290_and_scrolls_from_there(int sources, float height, bool scrolls)
    {
        var window = BoundWindow();
        window.OnNewVideoLoaded(Record(sources).nalvoVideo);
        Assert.Equal((height, scrolls), (window.layout!.PreferredHeight, window.scrollRect!.Enabled));
    }

    /// <summary>
    /// Division drops the remainder: 1073741823 is one byte short of 1024 Mb and gives 1023, and
    /// 2147483647 is one byte short of 2 Gb and gives 1. Empty, non-numeric and negative sizes all
    /// count as 0.
    /// </summary>
    [Theory]
    [InlineData("1073741823", "1023 Mb")]
    [InlineData("1073741824", "1 Gb")]
    [InlineData("2147483647", "1 Gb")]
    [InlineData("5242880", "5 Mb")]
    [InlineData("", "0 Mb")]
    [InlineData("big", "0 Mb")]
    [InlineData("-5", "0 Mb")]
    public void The_older_rows_give_whole_megabytes_below_a_gibibyte_and_whole_gigabytes_from_there(string size, string expected)
    {
        Assert.Equal(expected, Older.SizeText(size));
    }

    /// <summary>
    /// "2160p 60fps HDR" first loses " HDR" and is then cut to nine characters, "2160p 60f". A
    /// title without a space is only cut to length, and a space at the very start is not used as a
    /// cut, since nothing would be left.
    /// </summary>
    [Theory]
    [InlineData("1080p HD", 9, "1080p")]
    [InlineData("2160p 60fps HDR", 9, "2160p 60f")]
    [InlineData("Oculus4KEdition", 9, "Oculus4KE")]
    [InlineData(" leading", 9, " leading")]
    public void The_older_window_cuts_a_title_before_its_last_space_then_to_its_length(string title, int max, string expected)
    {
        Assert.Equal(expected, PlayerDownloadUIWindow.ShortTitle(title, max));
    }

    [Fact]
    public void The_older_window_makes_one_row_per_source_with_its_size_and_grows_with_them()
    {
        Stored(7, 0);
        var window = OlderWindow();
        window.OnNewVideoLoaded(Record(3).nalvoVideo);

        // Cutting at the last space turns "Oculus 4K" into "Oculus", so the older row loses the
        // resolution.
        Assert.Equal(["1080p (1023 Mb)", "720p (1 Gb)", "Oculus (1 Gb)"], window.items.Select(r => r.titleText!.Value));
        Assert.Equal([Older.State.OnStorage, Older.State.Normal, Older.State.Normal], window.items.Select(r => r.currentState));
        Assert.True(window.items[0].icon!.Object.ActiveSelf);
        Assert.False(window.items[1].icon!.Object.ActiveSelf);
        // Each row adds 20 to a fixed 35, so three rows give 95.
        Assert.Equal(3 * 20 + 35, window.Object.RectTransform.SizeDelta.Y);

        window.OnNewVideoLoaded(Record(1).nalvoVideo);
        rig.Step();
        Assert.Single(window.items);
        // Counts the children of the row container after a frame, to show that the earlier three
        // row objects are gone and not merely dropped from the list.
        Assert.Equal(1, window.items[0].Transform.Parent!.ChildCount);
    }

    [Fact]
    public void The_download_button_fills_slowly_until_the_real_progress_passes_a_fifth()
    {
        var video = Record(2);
        rig.Session.PlayGlobalVideo(video, false);
        Assert.True(rig.StepUntil(() => rig.Theater.CurrentVideo == video));
        var buttonObject = new SceneObject("Download Button");
        // Kept inactive until the session and theater are set, so the button has both when it is
        // activated.
        buttonObject.SetActive(false);
        var button = buttonObject.Add<DownloadUIButton>();
        button.session = rig.Session;
        button.theater = rig.Theater;
        buttonObject.SetActive(true);
        rig.Step();
        var item = new MediaLibraryItem { globalId = 7, qualityId = 0, state = MediaLibraryItem.State.Loading, progress = 0.05f };

        var shown = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            // No frame is stepped between the updates, so the shown value grows with each update
            // and not with time passing.
            rig.Library.OnItemUpdateEvent?.Invoke(item);
            shown.Add(button.progress.value);
        }
        item.progress = 0.5f;
        rig.Library.OnItemUpdateEvent?.Invoke(item);
        shown.Add(button.progress.value);
        // The first update would give 2/60, about 0.033, which is less than the real 0.05, so the
        // real value shows. The sixth reaches 12/60 = 0.2 and the value stays there until the real
        // progress jumps to 0.5.
        Assert.True(button.progressVisible.value);
        // Twice the frame time per update (1/60 s frames) while the real progress is below a fifth, at most a fifth.
        Assert.Equal([0.05f, 4f / 60, 6f / 60, 8f / 60, 10f / 60, 0.2f, 0.2f, 0.2f, 0.5f], shown, new FloatNear());

        item.state = MediaLibraryItem.State.OnStorage;
        rig.Library.OnItemUpdateEvent?.Invoke(item);
        // The fill time goes back to 0 with the bar hidden, so a later download fills from the
        // start again.
        Assert.Equal((false, 0f), (button.progressVisible.value, button.loadTime));
    }

    [Fact]
    public void A_paused_download_alone_makes_quit_ask_and_quitting_anyway_clears_it()
    {
        const int block = NewDownloadController.downloadBlockSize;
        using var server = new RangedFileServer(DownloadRig.Bytes(2 * block, 9));
        var gate = server.Trickle(block, 1 << 20);
        var downloads = rig.Session.newDownloadController!;
        downloads.DownloadFile(server.Url());
        var info = downloads.downloadsList[0];
        // Waits until one of the two blocks is in the file and the second has been requested, so
        // that the pause leaves a half-done download with a temporary file.
        Assert.True(rig.World.StepUntil(() => info.PartsInFile == 1 && server.PartRanges.Length == 2));
        downloads.Pause(info.TargetPath);
        string temp = info.TargetTempPath;

        // A paused download moves no data but still counts as unfinished, so this opens the dialog
        // instead of quitting.
        rig.Session.Quit();
        Assert.Equal($"{SessionRig.En("exit.download.warning")} |  | {SessionRig.En("common.cancel")} / {SessionRig.En("mainroom.topmenu.quitbutton")} | Error", rig.DialogText);
        // The second button is the one that quits; the first, labelled cancel, would keep the
        // download.
        rig.Dialog.SecondButtonClickHandler();
        // The held data is let go only after quitting, so the download is still incomplete when it
        // is cleared.
        gate.Release(100);

        Assert.False(downloads.HasDownloads);
        Assert.False(File.Exists(temp));
    }

    sealed class FloatNear : IEqualityComparer<float>
    {
        /// <summary>
        /// A tolerance of a thousandth absorbs rounding in the summed frame times.
        /// </summary>
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-3f;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which only a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
