using Stage.Core;
using Veyra.Library;

namespace Veyra.Sources.Sheets;

/// <summary>
/// Writes the frame sheets of library items and has the library read them back: thumbnails for every item without
/// an icon after a scan, the thumbnail of one item for the detector, the preview sheet of one item for the session.
/// Items go to ThumbLoad while their file is worked on and to ThumbError when it fails.
/// </summary>
public class ThumbsExtractor : Behaviour
{
    MediaLibraryController? mediaLibraryController;
    readonly List<MediaLibraryItem> itemsWithoutThumb = [];
    FrameExtractor? frameExtractor;
    bool initialized;
    Action<string>? callback;
    // The file a one-file request waits for (null: a batch's callback hears every file). A request made while the
    // batch before it ends hears that batch's last file too, which is not the one it asked for.
    string? callbackPath;
    // The one file a caller waits for: told when it is done (when it joined a batch already at that file) and of
    // the share of its frames done.
    (string Path, Action<string>? Done, Action<float>? Progress)? follower;
    string? extracting;

    /// <summary>The frame extractor on this object (after <see cref="Init"/>).</summary>
    public FrameExtractor? Extractor => frameExtractor;

    protected override void OnFirstFrame() => Init();

    /// <summary>Once: finds the library, adds the frame extractor and follows its events.</summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
        mediaLibraryController = Scenes.FindFirst<MediaLibraryController>(includeInactive: true);
        frameExtractor = Object.Add<FrameExtractor>();
        frameExtractor.Init();
        frameExtractor.OnFileExtracted += OnFileExtracted;
        frameExtractor.OnFileNotExtracted += OnFileNotExtracted;
        frameExtractor.OnFileExtractStarted += OnFileExtractStarted;
        frameExtractor.OnFileProgress += OnFileProgress;
    }

    /// <summary>
    /// After a finished scan: thumbnails for every item without an icon, or, with none to do, no extraction at all.
    /// The items the caller lists come first, in its order (the library window's: the page shown, then as the user
    /// will page on), the rest after them in library order.
    /// </summary>
    public void OnAllItemsLoaded(IReadOnlyList<MediaLibraryItem>? seenOrder = null)
    {
        Log.Info(">>> OnAllItemsLoaded");
        Init();
        FindItemsWithoutThumb(seenOrder);
        if (itemsWithoutThumb.Count > 0) ExtractAllThumbs(null);
        else
        {
            frameExtractor!.Stop();
            extracting = null;
        }
    }

    void FindItemsWithoutThumb(IReadOnlyList<MediaLibraryItem>? seenOrder)
    {
        itemsWithoutThumb.Clear();
        if (mediaLibraryController == null || !mediaLibraryController.IsAllItemsLoaded()) return;
        if (mediaLibraryController.GetItems(0, -1) is not { } items) return;
        var seen = new Dictionary<MediaLibraryItem, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < (seenOrder?.Count ?? 0); i++) seen.TryAdd(seenOrder![i], i);
        // A stable sort: items nobody lists keep their library order after the listed ones.
        itemsWithoutThumb.AddRange(items.Where(i => i.state != MediaLibraryItem.State.Folder && !i.HasIcon)
            .OrderBy(i => seen.TryGetValue(i, out int rank) ? rank : int.MaxValue));
    }

    /// <summary>One thumbnail batch for the items without an icon; by default each finished file goes to the library, read back when shown.</summary>
    public void ExtractAllThumbs(Action<string>? callback)
    {
        Init();
        var inputs = itemsWithoutThumb.Select(i => i.localPath ?? "").ToArray();
        var outputs = itemsWithoutThumb.Select(i => i.metaFileName + ".png").ToArray();
        this.callback = callback ?? ReloadThumb;
        callbackPath = null;
        extracting = null;
        frameExtractor!.ExtractThumb(inputs, outputs);
    }

    /// <summary>
    /// The thumbnail sheet of one item, with the share of its frames done on the way. A batch that is working on
    /// that very file goes on and is followed: starting the file again would throw away the frames it has.
    /// </summary>
    public void ExtractThumbs(MediaLibraryItem item, Action<string>? callback, Action<float>? progress = null)
    {
        Init();
        string path = item.localPath ?? "";
        if (path.Length > 0 && path == extracting)
        {
            Log.Info("Following the extraction of " + path);
            follower = (path, callback, progress);
            return;
        }
        follower = (path, null, progress);
        ExtractOne(item, callback, preview: false);
    }

    /// <summary>The 16-frame preview sheet of one item, into the same file.</summary>
    public void ExtractPreview(MediaLibraryItem item, Action<string>? callback) => ExtractOne(item, callback, preview: true);

    void ExtractOne(MediaLibraryItem item, Action<string>? callback, bool preview)
    {
        Init();
        this.callback = callback;
        callbackPath = item.localPath ?? "";
        extracting = null;
        Log.Info("Extracting from " + item.localPath + " to " + item.metaFileName);
        string[] inputs = [item.localPath ?? ""], outputs = [item.metaFileName + ".png"];
        if (preview) frameExtractor!.ExtractPreview(inputs, outputs);
        else frameExtractor!.ExtractThumb(inputs, outputs);
    }

    void ReloadThumb(string path) => mediaLibraryController?.SheetMade(mediaLibraryController.FindItem(path));

    void OnFileExtractStarted(string path)
    {
        extracting = path;
        if (mediaLibraryController?.FindItem(path) is not { } item) return;
        item.state = MediaLibraryItem.State.ThumbLoad;
        mediaLibraryController.OnItemUpdate(item);
    }

    void OnFileExtracted(string path)
    {
        Finished(path);
        Answer(path);
        TellFollower(path);
    }

    void OnFileNotExtracted(string path)
    {
        Finished(path);
        Answer(path);
        TellFollower(path);
        if (mediaLibraryController?.FindItem(path) is not { } item) return;
        item.state = MediaLibraryItem.State.ThumbError;
        mediaLibraryController.OnItemUpdate(item);
    }

    void Answer(string path)
    {
        if (callbackPath == null || callbackPath == path) callback?.Invoke(path);
    }

    void Finished(string path)
    {
        if (extracting == path) extracting = null;
    }

    void TellFollower(string path)
    {
        if (follower is not { } f || f.Path != path) return;
        follower = null;
        f.Done?.Invoke(path);
    }

    void OnFileProgress(string path, float share)
    {
        if (follower is { } f && f.Path == path) f.Progress?.Invoke(share);
    }
}
