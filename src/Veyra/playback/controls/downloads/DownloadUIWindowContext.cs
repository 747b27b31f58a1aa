/*
 * Lists the sources of the loaded video as bound rows and keeps each row's download state current.
 * Loading a video stores its id, rebuilds the rows and fits the window's height to them. After
 * that, library updates reach a row through the item's video id and quality id, the latter used as
 * the row's position. Clicks go the other way, from the row to the session, which starts the
 * download.
 */
using Stage.Core;
using Stage.UI.Layout;
using Stage.UI.Widgets;
using Veyra.Library;
using Veyra.Library.Downloads;
using Veyra.Playback.Controls;
using Veyra.Playback.Controls.Quality;
using Veyra.Session;
using Veyra.Sources;
using Veyra.UI.Binding;
using Veyra.UI.Theme;

namespace Veyra.Playback.Controls.Downloads;

/// <summary>The data-bound window of the playing video's qualities; a row click downloads that quality.</summary>
public class DownloadUIWindowContext : HideableUIWindowContext
{
    public ListProperty items = new(0);
    public uint currentVideoId;
    public LayoutElement? layout;
    public ScrollRect? scrollRect;
    public int maxLayoutHeight = 290;
    public float itemHeight = 40;
    public float padding = 32;
    public int listItemTextMaxChars = 12;

    /// <summary>The session that downloads; the world's session, looked up on first need, when not set.</summary>
    public BaseSessionController? session;

    MediaLibraryController? mediaLibraryController;
    bool libraryHooked;

    BaseSessionController? Session => session ??= SessionController.instance;

    MediaLibraryController? Library => mediaLibraryController ??= Session?.mediaLibraryController;

    public void OnNewVideoLoaded(VeyraVideo video)
    {
        // Must be set before the list is built, because SetItemsList looks up each source in the
        // library under this id.
        currentVideoId = video.id;
        SetItemsList(video.sources ?? []);
    }

    public void SetItemsList(IReadOnlyList<VideoSource> sources)
    {
        items.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            try
            {
                var source = sources[i];
                var quality = QualityUIWindowContext.GetQuality(source.title);
                // The source's position in the list serves as its quality id in the library. This
                // is only the starting state; later updates replace it.
                var state = Library?.FindItemGlobal(currentVideoId, (uint)i) != null ? DownloadListElementContext.State.OnStorage : DownloadListElementContext.State.Normal;
                // The lambda captures this copy, since a for loop has one i for all its turns and
                // a row set up later would otherwise see a changed value.
                int index = i;
                items.Add<DownloadListElementContext>(row => row.Init(state, index, quality.title, quality.type, source.fps, false));
            }
            catch (Exception e)
            {
                Log.Warning(e.Message);
                Log.Warning(e.StackTrace ?? "");
            }
        }
        UpdateContentHeight(items.count);
    }

    /// <summary>As tall as its rows up to <see cref="maxLayoutHeight"/>, beyond which it scrolls.</summary>
    public void UpdateContentHeight(int count)
    {
        // With the default sizes, 6 rows give 40 * 6 + 32 = 272, which fits, so scrolling is off.
        // 7 rows give 312, so the height stays at 290 and scrolling is on. No rows leave just the
        // padding, 32.
        float height = itemHeight * count + padding;
        bool fits = height < maxLayoutHeight;
        if (scrollRect != null)
            scrollRect.Enabled = !fits;
        if (layout != null)
            layout.PreferredHeight = fits ? height : maxLayoutHeight;
    }

    public void OnMediaItemUpdate(MediaLibraryItem item)
    {
        // The bounds check comes before the cast and the indexing below, so an update for a
        // quality without a row is ignored.
        if (item.globalId != currentVideoId || item.qualityId >= items.count)
            return;
        if (items[(int)item.qualityId] is DownloadListElementContext row)
            row.SetState(item.state switch
            {
                MediaLibraryItem.State.Loading => DownloadListElementContext.State.Loading,
                MediaLibraryItem.State.OnStorage => DownloadListElementContext.State.OnStorage,
                MediaLibraryItem.State.Error => DownloadListElementContext.State.Error,
                _ => DownloadListElementContext.State.Normal,
            });
    }

    public void OnItemClickHandler(ListElementContext item)
    {
        // Only a loading row ignores clicks; one that is stored, failed or normal asks the session
        // for the download.
        if (item is DownloadListElementContext { currentState: not DownloadListElementContext.State.Loading } row)
            Session?.DownloadCurrentVideo(row.id);
    }

    protected override void OnFirstFrame()
    {
        if (Library is { } library)
        {
            // Stays subscribed until the window is destroyed, so row states keep up even while it
            // is disabled. Clicks are handled only between enabling and disabling.
            library.OnItemUpdateEvent += OnMediaItemUpdate;
            libraryHooked = true;
        }
    }

    protected override void OnEnabled() => items.OnClick += OnItemClickHandler;

    protected override void OnDisabled() => items.OnClick -= OnItemClickHandler;

    protected override void OnDestroyed()
    {
        if (libraryHooked && mediaLibraryController.IsAlive())
            mediaLibraryController!.OnItemUpdateEvent -= OnMediaItemUpdate;
    }
}
