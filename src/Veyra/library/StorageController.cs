using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Veyra.Core.Util;
using Veyra.Library.Watchers;

namespace Veyra.Library;

/// <summary>
/// The library's storage: scans one folder into entries, keeps each media file's sidecar in the library root,
/// reads frame sheets back as icons and deletes media with their sidecars. Listing, sidecars and image decoding
/// run on workers; the frame takes finished files in order within <see cref="FrameBudget"/>.
/// </summary>
public class StorageController : Behaviour
{
    /// <summary>The extension of sidecar files.</summary>
    public const string DozadozFileExtension = SidecarStore.DozadozFileExtension;
    /// <summary>How long one frame may spend taking finished files.</summary>
    public static readonly TimeSpan FrameBudget = TimeSpan.FromMilliseconds(2);

    /// <summary>The library the new entries land in.</summary>
    public MediaLibraryController? mediaLibraryController;
    /// <summary>The media file patterns, comma-separated.</summary>
    public string filesPattern = "*.mp4,*.avi,*.mov,*.mkv,*.flv,*.wmv,*.jpeg,*.jpg,*.png";

    /// <summary>Raised with every entry the scan hands over.</summary>
    public MediaLibraryItemAction? OnItemLoaded;
    /// <summary>The scan reached its end.</summary>
    public event Action? OnAllItemsLoaded;
    /// <summary>The watched folder changed.</summary>
    public Action? OnContentChanged;

    /// <summary>The last scan reached its end; cleared when a scan starts.</summary>
    public bool allItemsLoaded;
    /// <summary>The folder being scanned and watched.</summary>
    public string fullPath = "";
    /// <summary>The folder watcher.</summary>
    public FilesObserver? filesObserver;

    Routine? scanRoutine;
    LibraryScan? scan;
    Task writes = Task.CompletedTask;
    int lastPictureFrame = -1;
    SidecarStore? store;

    /// <summary>Deletes one file; tests stand in a refusing one (the test machine runs as root).</summary>
    internal Action<string> DeleteFile { get; set; } = File.Delete;

    /// <summary>The sidecar files of the library root.</summary>
    public SidecarStore Store => store ??= new SidecarStore(PathsHelper.FullMediaLibraryPath);

    /// <summary>Sidecar writes still in flight, in order; tests wait for them.</summary>
    internal Task PendingWrites => writes;

    /// <summary>Media files done and listed by the running (or last) scan.</summary>
    public (int Done, int Listed) Progress => scan == null ? (0, 0) : (scan.Done, scan.Listed);

    /// <summary>True when the folder exists or could be created.</summary>
    public static bool CreatePathIfNotExist(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Points the storage and its watcher at a folder.</summary>
    public void Init(string targetPath)
    {
        fullPath = targetPath;
        filesObserver ??= Object.Get<FilesObserver>() ?? Object.Add<FilesObserver>();
        filesObserver.OnHashChanged -= HashChanged;
        filesObserver.OnHashChanged += HashChanged;
    }

    // The watcher starts from the checksum the scan took before listing: a watcher started earlier would report
    // the folder it had not seen yet and restart the very scan that is listing it.
    void Watch(string checkSum)
    {
        if (filesObserver == null || fullPath.Length == 0) return;
        filesObserver.Init(fullPath, filesPattern, checkSum);
    }

    /// <summary>The outer scan: runs until every file of the folder has been handed over.</summary>
    public IEnumerator LoadAllMedia(bool forceCreateFolder)
    {
        allItemsLoaded = false;
        if (forceCreateFolder) CreatePathIfNotExist(fullPath);
        scanRoutine = StartRoutine(Scan(fullPath));
        yield return scanRoutine;
    }

    /// <summary>Stops the running scan; its pending results never reach the list.</summary>
    public void Stop()
    {
        scan?.Cancel();
        StopRoutine(scanRoutine);
        scanRoutine = null;
    }

    IEnumerator Scan(string folder)
    {
        scan?.Cancel();
        var job = scan = new LibraryScan(Store);
        job.Start(folder, filesPattern);
        var clock = new Stopwatch();
        while (true)
        {
            clock.Restart();
            while (clock.Elapsed < FrameBudget && job.Results.TryDequeue(out object? result))
            {
                if (result == LibraryScan.End)
                {
                    if (folder == fullPath) Watch(job.CheckSum);
                    allItemsLoaded = true;
                    OnAllItemsLoaded?.Invoke();
                    yield break;
                }
                if (result is string[] folders) HandFolders(folders);
                else if (result is ScannedFile file) HandFile(file);
            }
            yield return null;
        }
    }

    void HandFolders(string[] folders)
    {
        foreach (string path in folders)
        {
            var item = NewItem();
            item.state = MediaLibraryItem.State.Folder;
            item.localPath = path;
            item.name = item.title = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
            OnItemLoaded?.Invoke(item);
        }
    }

    void HandFile(ScannedFile file)
    {
        var item = NewItem();
        Fill(item, file);
        if (item.state != MediaLibraryItem.State.Error) OnItemLoaded?.Invoke(item);
    }

    MediaLibraryItem NewItem() => mediaLibraryController != null ? mediaLibraryController.CreateNewItem() : new MediaLibraryItem();

    /// <summary>Gives an entry what the worker learnt of its file.</summary>
    internal static void Fill(MediaLibraryItem item, ScannedFile file)
    {
        item.state = MediaLibraryItem.State.OnStorage;
        item.problem = null;
        item.localPath = file.Path;
        item.name = file.Name;
        item.extension = file.Extension;
        if (file.Error != null || file.Record == null)
        {
            Log.Warning(file.Error?.Message ?? "no record");
            if (file.Error is not UndecodableNameException) Log.Warning(file.Error?.StackTrace ?? "");
            item.state = MediaLibraryItem.State.Error;
            item.problem = file.Error is UndecodableNameException ? "library.item.badname" : null;
            return;
        }
        FillItemByInfo(item, file.Record);
        item.metaFileName = file.MetaFileName;
        if (file.Icon != null) LoadItemSprite(item, file.Icon);
        if (file.Preview != null) LoadItemPreview(item, file.Preview);
        if (file.SheetOnStorage) MarkSheetOnStorage(item);
        if (item.HasIcon && item.state == MediaLibraryItem.State.OnStorageDefault) item.state = MediaLibraryItem.State.OnStorage;
    }

    /// <summary>Loads one file as a new entry (not stopped by <see cref="Stop"/>), then calls back with it.</summary>
    public void LoadSingleMedia(string path, Action<MediaLibraryItem> callback) => StartRoutine(SingleMedia(path, callback));

    /// <summary>Single-file loads still running.</summary>
    public int SingleLoadsRunning { get; private set; }

    IEnumerator SingleMedia(string path, Action<MediaLibraryItem> callback)
    {
        var store = Store;
        SingleLoadsRunning++;
        var work = Task.Run(() => store.LoadFile(path));
        yield return work;
        SingleLoadsRunning--;
        var item = NewItem();
        Fill(item, work.Result);
        yield return null;
        callback(item);
    }

    /// <summary>Reads the item's frame sheet back into its icon and preview, then calls back.</summary>
    public void ReloadItemThumb(MediaLibraryItem item, Action? callback) => StartRoutine(ReloadItemThumbRoutine(item, callback));

    /// <summary>Decodes the sheet on a worker, then makes its cell the icon and the whole sheet the preview.</summary>
    public IEnumerator ReloadItemThumbRoutine(MediaLibraryItem item, Action? callback)
    {
        string? meta = item.metaFileName;
        // Without a file the routine ends at once, as a read that finds nothing would.
        if (!File.Exists((meta ?? "") + ".png"))
        {
            callback?.Invoke();
            yield break;
        }
        var work = Task.Run(() => SidecarStore.LoadSheet(meta));
        yield return work;
        if (work.Result is { } sheet)
        {
            // One new picture a frame: a page of sheets arriving together would otherwise upload in one frame.
            while (lastPictureFrame == Time.FrameCount) yield return null;
            lastPictureFrame = Time.FrameCount;
            ShowSheet(item, sheet);
            yield return null;
        }
        callback?.Invoke();
    }

    /// <summary>Records that the item's frame sheet is on storage, its picture read back only when shown.</summary>
    internal static void MarkSheetOnStorage(MediaLibraryItem item)
    {
        item.SheetOnStorage = true;
        item.newImportUsed = true;
        item.iconCols = item.iconRows = 4;
    }

    /// <summary>Makes a decoded sheet the item's icon (one cell) and preview (the whole sheet).</summary>
    internal static void ShowSheet(MediaLibraryItem item, DecodedImage sheet)
    {
        // A sheet read again (the timeline written after the first play) replaces the pictures the item held.
        item.FreeMemory();
        var texture = new Texture2D(sheet.Width, sheet.Height, TextureFormat.RGBA32);
        sheet.Rgba.CopyTo(texture.RawData);
        // Tiles only draw the sheet: its 4 MB CPU copy goes once it is on the GPU, unless a reader asked for its pixels.
        texture.Apply(updateMipmaps: false, makeNoLongerReadable: !item.SheetPixelsWanted);
        item.iconTexture = texture;
        MarkSheetOnStorage(item);
        item.RefreshIconSprite();
        item.previewSprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, 100);
    }

    /// <summary>Copies a record into an item.</summary>
    public static void FillItemByInfo(MediaLibraryItem item, MediaFileInfo info)
    {
        item.globalId = info.id;
        item.qualityId = info.qualityId;
        item.sponsorUrl = info.sponsorUrl;
        item.thirdPartyUrl = info.thirdPartyUrl;
        item.title = info.title;
        item.description = info.description;
        item.duration = info.timeLenght;
        item.lastTime = info.lastTime;
        item.lastAudioTrack = info.lastAudioTrack;
        item.stereoPacking = info.stereo;
        item.state = (MediaLibraryItem.State)info.state;
        item.currentPart = info.part;
        item.size = info.size;
        item.iconCols = info.icon_cols > 0 ? info.icon_cols : 10;
        item.iconRows = info.icon_rows > 1 ? info.icon_rows : 1;
        item.bNeedCrop = info.crop;
        item.displayType = info.displayType;
        item.displayRatio = info.displayRatio;
        item.frameWidth = (uint)Math.Max(0, info.frameWidth);
        item.frameHeight = (uint)Math.Max(0, info.frameHeight);
        item.timelineExtracted = info.timelineExtracted;
    }

    /// <summary>The record of an item, as its sidecar stores it (no pictures).</summary>
    public static MediaFileInfo ToRecord(MediaLibraryItem item) => new()
    {
        id = item.globalId,
        qualityId = item.qualityId,
        sponsorUrl = item.sponsorUrl,
        thirdPartyUrl = item.thirdPartyUrl,
        title = item.title,
        description = item.description,
        timeLenght = item.duration,
        lastTime = item.lastTime,
        lastAudioTrack = item.lastAudioTrack,
        stereo = item.stereoPacking,
        state = (int)item.state,
        part = item.currentPart,
        size = item.size,
        icon_cols = item.iconCols,
        icon_rows = item.iconRows,
        crop = item.bNeedCrop,
        displayType = item.displayType,
        displayRatio = item.displayRatio,
        frameWidth = (int)item.frameWidth,
        frameHeight = (int)item.frameHeight,
        timelineExtracted = item.timelineExtracted,
    };

    /// <summary>Rewrites the item's sidecar on the writer queue; an item without a sidecar or name writes nothing.</summary>
    public void SaveMediaFile(MediaLibraryItem item)
    {
        string? path = !string.IsNullOrEmpty(item.metaFileName) ? item.metaFileName
            : !string.IsNullOrEmpty(item.name) ? Store.Root + "/" + item.name + DozadozFileExtension : null;
        if (path == null)
        {
            Log.Warning("StorageController: an item without a sidecar or a name is not saved");
            return;
        }
        var record = ToRecord(item);
        writes = writes.ContinueWith(_ =>
        {
            try { SidecarStore.SaveFileInfo(record, path); }
            catch (Exception e) { Log.Warning($"{e.Message}\n{e.StackTrace}"); }
        }, TaskScheduler.Default);
    }

    /// <summary>Deletes the item's file and its sidecars on a worker; the task's result is false when any deletion failed.</summary>
    public Task<bool> RemoveMetaAndMedia(MediaLibraryItem item)
    {
        string? media = item.localPath, name = item.name, meta = item.metaFileName;
        var delete = DeleteFile;
        var store = Store;
        return Task.Run(() =>
        {
            try
            {
                RemoveMedia(media, name, meta, store, delete);
                return true;
            }
            catch (Exception e)
            {
                Log.Warning($"{e.Message}\n{e.StackTrace}");
                return false;
            }
        });
    }

    // The entry's own path is deleted, never a same-named file of the folder on display.
    static void RemoveMedia(string? media, string? name, string? meta, SidecarStore store, Action<string> delete)
    {
        if (string.IsNullOrEmpty(media)) return;
        string folder = Path.GetDirectoryName(media) ?? "";
        string oldForm = Path.Combine(folder, name + DozadozFileExtension);
        if (File.Exists(oldForm)) delete(oldForm);
        string sidecar = File.Exists(media) ? store.SidecarPathOf(media) : meta ?? "";
        if (File.Exists(sidecar)) delete(sidecar);
        if (File.Exists(media)) delete(media);
    }

    /// <summary>Icon from a record's picture; a picture of 32 pixels or less gives none.</summary>
    static void LoadItemSprite(MediaLibraryItem item, DecodedImage image)
    {
        item.iconTexture = image.ToTexture(item.iconTexture);
        if (item.iconTexture.Width <= 32)
        {
            item.iconSprite = null;
            return;
        }
        float w = item.iconTexture.Width, h = item.iconTexture.Height;
        if (item.bNeedCrop && item.stereoPacking == "LR") w /= 2;
        if (item.bNeedCrop && item.stereoPacking == "TB") h /= 2;
        item.iconSprite = Sprite.Create(item.iconTexture, new Rect(0, 0, w, h), Vector2.Zero, 100);
    }

    static void LoadItemPreview(MediaLibraryItem item, DecodedImage image)
    {
        item.previewTexture = image.ToTexture(item.previewTexture);
        if (item.previewTexture.Width <= 32)
        {
            item.previewSprite = null;
            return;
        }
        item.previewSprite = Sprite.Create(item.previewTexture, new Rect(0, 0, item.previewTexture.Width, item.previewTexture.Height), Vector2.Zero, 100);
    }

    /// <summary>The watcher saw a change of the folder.</summary>
    public void HashChanged() => OnContentChanged?.Invoke();
}
