/*
 * Runs the player's quality lists and download button, and keeps them in step with the media
 * library. When a video loads, a window stores its id, builds a row per source and marks those the
 * library already holds. A row click travels through an event to the window, which asks the
 * session to download that source index unless the row is loading. Progress comes back through the
 * library's update event, matched by video id and quality id. The library is looked up once and
 * cached, so the handler is later removed from the same object it was added to.
 */
using System.Globalization;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Layout;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Core.Session;
using Veyra.Core.Util;
using Veyra.Playback.Cinema;
using Veyra.Playback.Controls;
using Veyra.Playback.Controls.Quality;
using Veyra.Sources;
using Veyra.UI.Binding;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Library.Downloads;

/// <summary>One quality row of the data-bound download window.</summary>
public class DownloadListElementContext : ListElementContext
{
    public enum State { Normal = 0, Loading = 1, OnStorage = 2, Error = 3 }

    /// <summary>
    /// The ids are what the row template binds to, so they must stay distinct and agree with it.
    /// </summary>
    public IntProperty stateProperty = new(0);
    public StringProperty titleProperty = new(1);
    public BoolProperty typeVisible = new(2);
    public StringProperty type = new(3);
    public IntProperty fps = new(4);

    /// <summary>
    /// Index of the source in the video's list, passed to the session as the quality to download.
    /// </summary>
    public int id;
    public State currentState;
    public float _clickDelay = 2;
    /// <summary>
    /// Starts at minus the delay, so even a click at time 0 passes: 0 - (-2) is 2, which is not
    /// below 2.
    /// </summary>
    public float _lastClickTime = -2;

    public string title => titleProperty.value ?? "";

    public void Init(State state, int id, string title, string type, int fps, bool selected)
    {
        SetState(state);
        titleProperty.value = title;
        m_selected.value = selected;
        this.id = id;
        // The badge is switched on only for a non-empty type; an empty one leaves both badge
        // properties untouched.
        if (type.Length > 0)
        {
            typeVisible.value = true;
            this.type.value = type;
        }
        this.fps.value = fps;
    }

    /// <summary>
    /// Writes the state twice: the property for bindings, the plain field for the window's click
    /// check. Setting one alone would let them drift apart.
    /// </summary>
    public void SetState(State state)
    {
        stateProperty.value = (int)state;
        currentState = state;
    }

    /// <summary>A click sooner than <see cref="_clickDelay"/> seconds of real time after the last accepted one is dropped.</summary>
    public override void Click()
    {
        float now = Time.RealTimeSinceStartup;
        if (now - _lastClickTime < _clickDelay)
            return;
        base.Click();
        // Only accepted clicks move the time, so repeated clicking doesn't prolong the wait: after
        // one at 10.0, a click at 11.5 is dropped and one at 12.0 passes.
        _lastClickTime = now;
    }
}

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

    /// <summary>The session that downloads; the process's session when not set.</summary>
    public BaseSessionController? session;

    MediaLibraryController? mediaLibraryController;
    /// <summary>
    /// True once the update handler is attached, so teardown removes it only if it was added.
    /// </summary>
    bool libraryHooked;

    BaseSessionController? Session => session ?? SessionController.instance;

    /// <summary>
    /// A null result is looked up again on the next read, but a found library stays, so session has
    /// to be set before the first read.
    /// </summary>
    MediaLibraryController? Library => mediaLibraryController ??= Session?.mediaLibraryController;

    public void OnNewVideoLoaded(VeyraVideo video)
    {
        // Must come before SetItemsList, which looks up stored items by this id.
        currentVideoId = video.id;
        SetItemsList(video.sources ?? []);
    }

    public void SetItemsList(IReadOnlyList<VideoSource> sources)
    {
        items.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            // Caught per source, so one that fails is logged and the remaining sources still get
            // their rows.
            try
            {
                var source = sources[i];
                var quality = QualityUIWindowContext.GetQuality(source.title);
                // With no library the lookup yields null and the row starts as Normal.
                var state = Library?.FindItemGlobal(currentVideoId, (uint)i) != null ? DownloadListElementContext.State.OnStorage : DownloadListElementContext.State.Normal;
                // The loop variable is shared by all passes, so the lambda captures a copy that
                // stays correct whenever it runs.
                int index = i;
                items.Add<DownloadListElementContext>(row => row.Init(state, index, quality.title, quality.type, source.fps, false));
            }
            catch (Exception e)
            {
                Log.Warning(e.Message);
                Log.Warning(e.StackTrace ?? "");
            }
        }
        // Counts the rows really added, which can be fewer than the sources.
        UpdateContentHeight(items.count);
    }

    /// <summary>As tall as its rows up to <see cref="maxLayoutHeight"/>, beyond which it scrolls.</summary>
    public void UpdateContentHeight(int count)
    {
        // With the default sizes, 6 rows give 40 * 6 + 32 = 272 and fit under 290; 7 rows give
        // 312, so the height stays at 290 and scrolling is turned on. No rows leave just the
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
        // Updates arrive for other videos too, and the quality id is used as a row index, so both
        // are checked before the list is read.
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

    /// <summary>
    /// Rows that are stored or failed still pass the click on; only a running download blocks it.
    /// </summary>
    public void OnItemClickHandler(ListElementContext item)
    {
        if (item is DownloadListElementContext { currentState: not DownloadListElementContext.State.Loading } row)
            Session?.DownloadCurrentVideo(row.id);
    }

    protected override void OnFirstFrame()
    {
        // Hooks once for the window's lifetime, so updates also reach the rows while the window is
        // disabled.
        if (Library is { } library)
        {
            library.OnItemUpdateEvent += OnMediaItemUpdate;
            libraryHooked = true;
        }
    }

    /// <summary>
    /// Paired with OnDisabled, so a window that is shown again doesn't handle one click twice.
    /// </summary>
    protected override void OnEnabled() => items.OnClick += OnItemClickHandler;

    protected override void OnDisabled() => items.OnClick -= OnItemClickHandler;

    protected override void OnDestroyed()
    {
        // Reads the cached field rather than Library, so teardown never looks up a new one, and
        // skips a library that was destroyed first.
        if (libraryHooked && mediaLibraryController.IsAlive())
            mediaLibraryController!.OnItemUpdateEvent -= OnMediaItemUpdate;
    }
}

/// <summary>One quality row of the older download window: title with size, and an icon for loading or stored.</summary>
public class DownloadListItemController : ThemeBaseElement
{
    /// <summary>
    /// Has no error state; the older window shows a failed download as Normal.
    /// </summary>
    public enum State { Normal = 0, Loading = 1, OnStorage = 2 }

    public event Action<DownloadListItemController>? OnItemClick;
    public Color loadedColorTint = Color.White;
    public Sprite? loadSprite;
    public Sprite? onStorageSprite;
    public Button? button;
    public Text? titleText;
    public Text? sizeText;
    public Image? icon;
    public State currentState;
    public int _id;

    public int id => _id;

    /// <summary>
    /// The size is a byte count as text: title "720p" with "367001600" shows "720p (350 Mb)".
    /// </summary>
    public void Set(int id, string title, string size)
    {
        titleText?.Value = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", title, SizeText(size));
        _id = id;
    }

    /// <summary>Whole megabytes below 1 GiB ("1023 Mb"), whole gigabytes from there ("1 Gb"); a size that is no number counts as 0.</summary>
    public static string SizeText(string? size)
    {
        ulong bytes = 0;
        try
        {
            // NumberStyles.None accepts digits alone, so a sign, a space or a separator throws, as
            // does empty text; the catch logs it and bytes stays 0.
            bytes = ulong.Parse(size ?? "", NumberStyles.None, CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            Log.Warning(e.StackTrace ?? "");
        }
        // Integer division drops the remainder: 1610612736 bytes, one and a half GiB, shows "1
        // Gb", and anything under 1048576 shows "0 Mb".
        return bytes < 1073741824
            ? string.Format(CultureInfo.InvariantCulture, "{0} Mb", bytes / 1048576)
            : string.Format(CultureInfo.InvariantCulture, "{0} Gb", bytes / 1073741824);
    }

    /// <summary>
    /// Derives the whole look from the state, so it can be run again at any time. The icon is
    /// hidden for Normal, turns while Loading and stands still with the theme tint when stored.
    /// </summary>
    public void SetState(State state)
    {
        currentState = state;
        var tint = state == State.OnStorage ? loadedColorTint : Color.White;
        if (icon != null)
        {
            icon.Object.SetActive(state != State.Normal);
            icon.Sprite = state == State.OnStorage ? onStorageSprite : loadSprite;
            icon.Color = tint;
            if (icon.Get<SimpleUIRotator>() is { } rotator)
                rotator.Rotate = state == State.Loading;
        }
        titleText?.Color = tint;
        sizeText?.Color = tint;
    }

    public void OnClickHandler() => OnItemClick?.Invoke(this);

    public override void ApplyTheme(ColorTheme theme)
    {
        loadedColorTint = theme.selectionColor;
        // Reapplies the current state, since a stored row would otherwise keep the previous
        // theme's tint.
        SetState(currentState);
        base.ApplyTheme(theme);
    }

    protected override void OnDestroyed()
    {
        // Drops the subscribers so a destroyed row no longer refers to its window.
        OnItemClick = null;
        base.OnDestroyed();
    }
}

/// <summary>The older download window: rows made from a template, one per quality of the playing video.</summary>
public class PlayerDownloadUIWindow : UIWindow
{
    public Text? buttonDownloadText;
    public ObjectTemplate? itemTemplate;
    public Transform? itemsParent;
    /// <summary>
    /// Has to match the row template's height of 20, because the window's height is computed from
    /// it and not measured.
    /// </summary>
    public int listItemHeight = 20;
    public int listItemTextMaxChars = 9;
    public readonly List<DownloadListItemController> items = [];
    public uint currentVideoId;

    /// <summary>The session that downloads; the process's session when not set.</summary>
    public BaseSessionController? session;

    MediaLibraryController? mediaLibraryController;
    bool libraryHooked;

    BaseSessionController? Session => session ?? SessionController.instance;

    MediaLibraryController? Library => mediaLibraryController ??= Session?.mediaLibraryController;

    public void OnNewVideoLoaded(VeyraVideo video)
    {
        currentVideoId = video.id;
        SetItemsList(video.sources ?? []);
    }

    public void SetItemsList(IReadOnlyList<VideoSource> sources)
    {
        // The rows are scene objects, so clearing the list alone would leave them on screen; those
        // already destroyed are skipped.
        foreach (var row in items)
            if (row.IsAlive())
                SceneObject.Destroy(row.Object);
        items.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            try
            {
                var source = sources[i];
                var row = SceneObject.Instantiate(itemTemplate!, itemsParent, false).Get<DownloadListItemController>()!;
                row.Set(i, ShortTitle(source.title ?? "", listItemTextMaxChars), source.size ?? "");
                row.SetState(Library?.FindItemGlobal(currentVideoId, (uint)i) != null ? DownloadListItemController.State.OnStorage : DownloadListItemController.State.Normal);
                // Attached to each new row; the row clears its own event when destroyed, so
                // nothing is detached here.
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
        // "Full HD 1080p" becomes "Full HD". "Extremely long title" loses its last word, and a
        // limit of 9 then leaves "Extremely".
        int space = title.LastIndexOf(' ');
        if (space > 0)
            title = title[..space];
        return title.Length > maxChars ? title[..maxChars] : title;
    }

    /// <summary>
    /// Takes the height of the rows alone and adds 35 for the rest of the window: 5 rows of 20 give
    /// 100 + 35 = 135.
    /// </summary>
    public void ResizeHeight(float height)
    {
        if (Object.Get<RectTransform>() is { } rect)
            rect.SetSizeWithCurrentAnchors(Axis.Vertical, height + 35);
    }

    public void OnMediaItemUpdate(MediaLibraryItem item)
    {
        // Drops updates for another video and quality ids beyond the current rows, which would
        // otherwise index outside the list.
        if (item.globalId != currentVideoId || item.qualityId >= items.Count)
            return;
        items[(int)item.qualityId].SetState(item.state switch
        {
            MediaLibraryItem.State.Loading => DownloadListItemController.State.Loading,
            MediaLibraryItem.State.OnStorage => DownloadListItemController.State.OnStorage,
            _ => DownloadListItemController.State.Normal,
        });
    }

    public void OnItemClickHandler(DownloadListItemController row)
    {
        // The row's state is read at click time, so a download that has since started blocks a
        // second request.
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
        if (libraryHooked && mediaLibraryController.IsAlive())
            mediaLibraryController!.OnItemUpdateEvent -= OnMediaItemUpdate;
    }
}

/// <summary>The player's download button with a fill for the playing video's download.</summary>
public class DownloadUIButton : HoverUIButtonContext
{
    public BoolProperty progressVisible = new(0);
    public FloatProperty progress = new(1);
    public Theater? theater;
    /// <summary>
    /// A made-up progress that grows while the real one is still below minProgress; it returns to 0
    /// when the video's item is in any state but Loading.
    /// </summary>
    public float loadTime;
    public float minProgress = 0.2f;

    /// <summary>The session whose library is followed; the process's session when not set.</summary>
    public BaseSessionController? session;

    MediaLibraryController? mediaLibraryController;
    bool libraryHooked;

    MediaLibraryController? Library => mediaLibraryController ??= (session ?? SessionController.instance)?.mediaLibraryController;

    public void OnItemUpdateHandler(MediaLibraryItem? item)
    {
        // The fill belongs to the playing video, so without a theater, a video or a matching item
        // it is hidden.
        if (item == null || theater == null || theater.CurrentVideo is not { } video || item.globalId != video.nalvoVideo.id)
        {
            progressVisible.value = false;
            return;
        }
        if (item.state != MediaLibraryItem.State.Loading)
        {
            loadTime = 0;
            progressVisible.value = false;
            return;
        }
        // Real progress wins from minProgress on. Below that the fill creeps up by twice the frame
        // time per update, then holds until the real value catches up. With real progress 0.05 and
        // loadTime grown to 0.1, 0.1 is shown.
        float shown;
        if (item.progress >= minProgress)
            shown = item.progress;
        else if (loadTime >= minProgress)
            shown = loadTime;
        else
        {
            loadTime += Time.DeltaTime * 2;
            shown = Math.Max(item.progress, loadTime);
        }
        progress.value = shown;
        progressVisible.value = true;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // The fill stays hidden until the next update says that the playing video is loading.
        progressVisible.value = false;
        if (Library is { } library)
        {
            library.OnItemUpdateEvent += OnItemUpdateHandler;
            libraryHooked = true;
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (libraryHooked && mediaLibraryController.IsAlive())
            mediaLibraryController!.OnItemUpdateEvent -= OnItemUpdateHandler;
        // Unlike the windows, the button hooks on every enable, so the flag is reset to match the
        // removed handler.
        libraryHooked = false;
    }
}
