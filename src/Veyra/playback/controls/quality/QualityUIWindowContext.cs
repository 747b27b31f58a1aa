using System.Collections;
using Stage.Core;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Core.Util;
using Veyra.Library;
using Veyra.Playback.Cinema;
using Veyra.Sources;
using Veyra.UI.Binding;
using Veyra.UI.L10n;
using Veyra.UI.Theme;

namespace Veyra.Playback.Controls.Quality;

/// <summary>
/// The quality window: the sources of the video that plays, the one in use marked, a pick switches the theater
/// once; each row shows the library's download state and starts a download from its button.
/// </summary>
public class QualityUIWindowContext : HideableUIWindowContext
{
    /// <summary>A short label and a badge for a source title.</summary>
    public sealed record Quality(string title, string type);

    public LayoutElement? layout;
    public int maxLayoutHeight = 290;
    public ScrollRect? scrollRect;
    public float itemHeight = 40;
    public float padding = 32;
    public Text? currQuality;
    public Theater? theater;
    public ListProperty items = new(0);
    /// <summary>Where a row's download goes; looked up in the scene on first need.</summary>
    public IVideoDownloads? downloads;
    public MediaLibraryController? _mediaLibraryController;

    public event Action<uint>? OnQualityClick;

    uint _selId;
    bool init;
    uint currentVideoId;
    bool libraryHooked;

    // Searched in this order: "1440" before "144", "4k" before "oculus".
    static readonly (string Key, Quality Quality)[] titles =
    [
        ("4320", new("4320p", "8K")), ("8k", new("4096p", "8K")), ("4096", new("4096p", "8K")),
        ("5k", new("2560p", "5K")), ("2560", new("2560p", "5K")), ("4k", new("2160p", "4K")), ("2160", new("2160p", "4K")),
        ("1920", new("1920p", "HD")), ("playstation", new("1920p", "HD")), ("psvr", new("1920p", "HD")), ("vive", new("1920p", "HD")),
        ("oculus", new("1920p", "HD")), ("gear", new("1920p", "HD")), ("1440", new("1440p", "HD")),
        ("1080", new("1080p", "")), ("960", new("960p", "")), ("smartphone", new("960p", "")), ("720", new("720p", "")),
        ("480", new("480p", "")), ("360", new("360p", "")), ("240", new("240p", "")), ("144", new("144p", "")),
    ];

    public uint selectedId => _selId;
    public int count => items.count;

    /// <summary>The label and badge for a source title; a missing title reads as empty.</summary>
    public static Quality GetQuality(string? title)
    {
        var t = (title ?? "").ToLowerInvariant();
        if (t == "auto") return new Quality(LC.TR("ui.player.quality.auto"), "");
        foreach (var (key, quality) in titles)
            if (t.Contains(key, StringComparison.Ordinal)) return quality;
        return new Quality(t, "");
    }

    public void SetTheater(Theater? theater) => this.theater = theater;

    /// <summary>The video's sources with the one in use marked; download buttons only for an online video that offers downloads.</summary>
    public void SetSources(VideoInfo video) => SetSources(video, video.currentQuality, OffersDownloads(video));

    /// <summary>Whether the player offers the video's qualities for download: an online video whose record allows it.</summary>
    public static bool OffersDownloads(VideoInfo video) => video.IsDownloadAvailable() && !video.IsLocalFile();

    public void SetSources(VideoInfo newVideo, uint selectionId, bool downloadVisible)
    {
        items.Clear();
        _selId = selectionId;
        currentVideoId = newVideo.nalvoVideo.id;
        var sources = newVideo.nalvoVideo.sources ?? [];
        for (int i = 0; i < sources.Count; i++)
        {
            try
            {
                AddListItem(sources[i], i, i == selectionId, downloadVisible);
            }
            catch (Exception e)
            {
                Log.Warning(e.Message);
                Log.Warning(e.StackTrace ?? "");
            }
        }
        UpdateContentHeight(items.count);
        if (!init && theater != null)
        {
            theater.OnQualityChanged += OnSelectionChanged;
            init = true;
        }
    }

    public void AddListItem(VideoSource source, int id, bool selected, bool downloadVisible)
    {
        var q = GetQuality(source.title);
        items.Add<QualityListElementContext>(row =>
        {
            row.Init((uint)id, q.title, q.type, source.fps, selected, downloadVisible, QualityListElementContext.DownloadState.Normal);
            row.OnDownloadClick += DownloadClickHandler;
        });
        if (selected && currQuality != null) currQuality.Value = q.title;
    }

    /// <summary>The list is as tall as its rows up to <see cref="maxLayoutHeight"/>, beyond which it scrolls.</summary>
    public void UpdateContentHeight(int itemsCount)
    {
        float h = itemHeight * itemsCount + padding;
        bool scrolls = h >= maxLayoutHeight;
        if (scrollRect != null) scrollRect.Enabled = scrolls;
        if (layout != null) layout.PreferredHeight = scrolls ? maxLayoutHeight : h;
    }

    /// <summary>The user picked a row.</summary>
    public void OnSelectionChanged(ListElementContext item)
    {
        if (item is not QualityListElementContext row || !row.selected) return;
        Log.Info("Switch to quality:" + row.id);
        if (row.id == _selId) return;
        _selId = row.id;
        theater?.SwitchQuality(row.id);
        if (currQuality != null) currQuality.Value = row.title;
        OnQualityClick.TryInvoke(row.id);
    }

    /// <summary>The theater switched (also on its own, after a load error): the rows follow without a switch.</summary>
    public void OnSelectionChanged(uint selectionId)
    {
        if (selectionId >= items.count) return;
        // The current id first: the row marked below then reads as the one in use and asks for no second switch.
        _selId = selectionId;
        items.ForEach<QualityListElementContext>(row =>
        {
            if (row == null) return;
            items.Selection(row, row.id == selectionId);
            if (row.id == selectionId && currQuality != null) currQuality.Value = row.title;
        });
    }

    public void OnMediaItemUpdate(MediaLibraryItem item)
    {
        if (item.globalId != currentVideoId || item.qualityId >= items.count) return;
        if (items[(int)item.qualityId] is QualityListElementContext row) UpdateItemUIState(row, item);
    }

    public static void UpdateItemUIState(QualityListElementContext data, MediaLibraryItem item) => data.SetState(item.state switch
    {
        MediaLibraryItem.State.Loading => QualityListElementContext.DownloadState.Loading,
        MediaLibraryItem.State.OnStorage => QualityListElementContext.DownloadState.OnStorage,
        MediaLibraryItem.State.Error => QualityListElementContext.DownloadState.Error,
        _ => QualityListElementContext.DownloadState.Normal,
    });

    public void DownloadClickHandler(ListElementContext item)
    {
        if (item is not QualityListElementContext row || row.currentDownloadState == QualityListElementContext.DownloadState.Loading) return;
        (downloads ??= Scenes.FindFirst<IVideoDownloads>())?.DownloadCurrentVideo(row.id);
    }

    /// <summary>The vertical position (1 the top) that shows the row in use; an empty list stays at the top.</summary>
    public static float ScrollPositionFor(uint selected, int count)
    {
        if (count < 1) return 1;
        float s = selected, c = count;
        // Rows are laid out top-down while the scroll position counts from the bottom.
        return 1 - Math.Clamp((s / c + s) / c, 0, 1);
    }

    public void ScrollToPosition(float value)
    {
        value = Math.Clamp(value, 0, 1);
        Log.Info(string.Format("Value should be: {0}", value));
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = value;
    }

    protected override void OnFirstFrame()
    {
        _mediaLibraryController ??= Scenes.FindFirst<MediaLibraryController>();
        if (_mediaLibraryController != null)
        {
            _mediaLibraryController.OnItemUpdateEvent += OnMediaItemUpdate;
            libraryHooked = true;
        }
    }

    protected override void OnEnabled()
    {
        items.OnSelectionChanged += OnSelectionChanged;
        StopAllRoutines();
        StartRoutine(DelayedScroll());
    }

    protected override void OnDisabled() => items.OnSelectionChanged -= OnSelectionChanged;

    protected override void OnDestroyed()
    {
        if (libraryHooked && _mediaLibraryController != null) _mediaLibraryController.OnItemUpdateEvent -= OnMediaItemUpdate;
        if (init && theater.IsAlive()) theater!.OnQualityChanged -= OnSelectionChanged;
    }

    IEnumerator DelayedScroll()
    {
        yield return Wait.EndOfFrame;
        ScrollToPosition(ScrollPositionFor(_selId, items.count));
    }
}
