using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;
using TestSupport;
using Veyra.Core.Util;
using Veyra.Library;
using Veyra.Library.Watchers;

namespace Veyra.Tests.Library;

/// <summary>A headless world whose data folder (the library root) is a temp folder, with a library controller and its storage.</summary>
public sealed class LibraryRig : IDisposable
{
    public readonly TempFolder Dir = new();
    public readonly World World;
    public readonly MediaLibraryController Library;
    public readonly StorageController Storage;
    public readonly FilesObserver Watcher;
    public readonly List<string> Events = [];
    public readonly LogCapture Log;

    public LibraryRig(int watchMs = 600_000)
    {
        Directory.CreateDirectory(Dir.PathOf("data"));
        World = TestWorld.Create(new WorldOptions { DataPath = Dir.PathOf("data") });
        Log = new LogCapture();
        var o = new SceneObject("Media Library");
        Watcher = o.Add<FilesObserver>();
        Watcher.IntervalMs = watchMs;
        Storage = o.Add<StorageController>();
        Library = o.Add<MediaLibraryController>();
        Library.storageController = Storage;
        Storage.mediaLibraryController = Library;
        Library.OnStartLoading += () => Events.Add("start");
        Library.OnFinishLoading += () => Events.Add("finish");
        Library.OnAllItemsLoaded += () => Events.Add("all");
        Library.OnPathChanged += p => Events.Add("path " + Path.GetFileName(p));
        Library.OnError += e => Events.Add("error " + e);
    }

    public string Root => PathsHelper.FullMediaLibraryPath;

    /// <summary>Initialises the library (a scan of the root) and steps until that reload has finished.</summary>
    public void Init()
    {
        Library.Init();
        Finish();
    }

    /// <summary>Shows a folder and steps until its reload has finished.</summary>
    public void Switch(string path)
    {
        Library.SwitchPath(path);
        Finish();
    }

    public void Finish()
    {
        int finishes = Events.Count(e => e == "finish");
        Assert.True(World.StepUntil(() => Events.Count(e => e == "finish") > finishes));
    }

    /// <summary>The entries of the folder shown, as "title:state".</summary>
    public string[] Visible() =>
        (Library.GetVisibleItems(0, -1) ?? []).Select(i => $"{i.title}:{i.state}").ToArray();

    /// <summary>A 1024-wide frame sheet PNG whose first cell is red.</summary>
    public static byte[] Sheet()
    {
        var t = new Texture2D(1024, 1024);
        for (int y = 768; y < 1024; y++)
            for (int x = 0; x < 256; x++) t.SetPixel(x, y, new Color32(255, 0, 0, 255));
        return t.EncodeToPNG();
    }

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        Dir.Dispose();
    }
}
