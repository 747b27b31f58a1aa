/*
 * Builds one row object per source of the loaded video and passes row clicks to the session as
 * download requests. Loading a video stores its id, destroys the old rows, creates new ones from
 * the template and resizes the window. From the first frame until destruction, library updates
 * change the row found at the item's quality id, provided the item belongs to the current video.
 */
using Stage.Core;
using Stage.UI;
using Stage.UI.Typography;
using Veyra.Library;
using Veyra.Library.Downloads;
using Veyra.Playback.Controls;
using Veyra.Session;
using Veyra.Sources;
using Veyra.UI.Binding;
using Veyra.UI.Theme;

namespace Veyra.Playback.Controls.Downloads;

/// <summary>The older download window: rows made from a template, one per quality of the playing video.</summary>
public class PlayerDownloadUIWindow : UIWindow
{
    public Text? buttonDownloadText;
    public ObjectTemplate? itemTemplate;
    public Transform? itemsParent;
    public int listItemHeight = 20;
    public int listItemTextMaxChars = 9;
    public readonly List<DownloadListItemController> items = [];
    public uint currentVideoId;

    /// <summary>The session that downloads; the world's session, looked up on first need, when not set.</summary>
    public BaseSessionController? session;

    MediaLibraryController? mediaLibraryController;
    bool libraryHooked;

    BaseSessionController? Session => session ??= SessionController.instance;

    MediaLibraryController? Library => mediaLibraryController ??= Session?.mediaLibraryController;

    public void OnNewVideoLoaded(VeyraVideo video)
    {
        // The id comes first: the rows built next take their starting state from a library lookup
        // under it.
        currentVideoId = video.id;
        SetItemsList(video.sources ?? []);
    }

    public void SetItemsList(IReadOnlyList<VideoSource> sources)
    {
        // Clearing the list alone would leave the old row objects in the scene, so they are
        // destroyed first; rows already gone are skipped.
        foreach (var row in items)
            if (row.IsAlive())
                SceneObject.Destroy(row.Object);
        items.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            // An exception while building one row is logged, and the loop goes on with the next
            // source.
            try
            {
                var source = sources[i];
                var row = SceneObject.Instantiate(itemTemplate!, itemsParent, false).Get<DownloadListItemController>()!;
                row.Set(i, ShortTitle(source.title ?? "", listItemTextMaxChars), source.size ?? "");
                row.SetState(Library?.FindItemGlobal(currentVideoId, (uint)i) != null ? DownloadListItemController.State.OnStorage : DownloadListItemController.State.Normal);
                row.OnItemClick += OnItemClickHandler;
                items.Add(row);
            }
            catch (Exception e)
            {
                Log.Warning(e.Message);
                Log.Warning(e.StackTrace ?? "");
            }
        }
        ResizeHeight(sources.Count * listItemHeight);
    }

    /// <summary>The title cut before its last space (unless that is its first character), then to at most <paramref name="maxChars"/> characters.</summary>
    public static string ShortTitle(string title, int maxChars)
    {
        // With maxChars 9, "Ultra HD 2160p" becomes "Ultra HD", and "Widescreen HD" becomes
        // "Widescreen", then "Widescree". A title without a space, or with its only space in
        // front, such as " 720p", skips the first cut.
        int space = title.LastIndexOf(' ');
        if (space > 0)
            title = title[..space];
        return title.Length > maxChars ? title[..maxChars] : title;
    }

    public void ResizeHeight(float height)
    {
        // Adds a fixed 35 to the rows' height: 3 rows of 20 give 60 + 35 = 95. Without a
        // RectTransform the size stays as it is.
        if (Object.Get<RectTransform>() is { } rect)
            rect.SetSizeWithCurrentAnchors(Axis.Vertical, height + 35);
    }

    public void OnMediaItemUpdate(MediaLibraryItem item)
    {
        // Keeps the index below within the list and drops updates for other videos.
        if (item.globalId != currentVideoId || item.qualityId >= items.Count)
            return;
        // Any state other than loading or stored, an error included, shows as normal, so the row
        // can be clicked again.
        items[(int)item.qualityId].SetState(item.state switch
        {
            MediaLibraryItem.State.Loading => DownloadListItemController.State.Loading,
            MediaLibraryItem.State.OnStorage => DownloadListItemController.State.OnStorage,
            _ => DownloadListItemController.State.Normal,
        });
    }

    public void OnItemClickHandler(DownloadListItemController row)
    {
        // Ignores clicks while the row is loading, so they do not request the same download again.
        if (row.currentState != DownloadListItemController.State.Loading)
            Session?.DownloadCurrentVideo(row.id);
    }

    protected override void OnFirstFrame()
    {
        if (Library is { } library)
        {
            library.OnItemUpdateEvent += OnMediaItemUpdate;
            libraryHooked = true;
        }
    }

    protected override void OnDestroyed()
    {
        // The flag and the field are used so that destruction neither looks up a library nor
        // touches one that is already destroyed.
        if (libraryHooked && mediaLibraryController.IsAlive())
            mediaLibraryController!.OnItemUpdateEvent -= OnMediaItemUpdate;
    }
}
