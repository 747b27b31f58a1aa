using System.Collections.Concurrent;
using Stage.Core;
using Stage.Rendering;
using Veyra.Core.Util;
using Veyra.Library.Watchers;

namespace Veyra.Library;

/// <summary>Pixels decoded off the main thread, bottom row first, ready to become a texture.</summary>
internal sealed record DecodedImage(int Width, int Height, byte[] Rgba)
{
    /// <summary>Decodes PNG or JPEG bytes; none when they are no image.</summary>
    public static DecodedImage? From(byte[]? bytes) =>
        bytes is { Length: > 0 } && ImageCodec.TryDecode(bytes, out int w, out int h, out byte[] rgba) ? new DecodedImage(w, h, rgba) : null;

    /// <summary>Makes (or refills) a texture with the pixels; main thread only.</summary>
    public Texture2D ToTexture(Texture2D? into)
    {
        var texture = into ?? new Texture2D(Width, Height, TextureFormat.RGBA32);
        texture.Reinitialize(Width, Height, TextureFormat.RGBA32);
        Rgba.CopyTo(texture.RawData);
        texture.Apply(updateMipmaps: false);
        return texture;
    }
}

/// <summary>What the worker learnt about one media file: its sidecar record and pictures, or the failure.</summary>
internal sealed record ScannedFile(string Path, string Name, string Extension, MediaFileInfo? Record, string? MetaFileName,
    bool SheetOnStorage, DecodedImage? Icon, DecodedImage? Preview, Exception? Error);

/// <summary>A listed file whose name is not UTF-8: the program cannot open it by that name, only a rename helps.</summary>
internal sealed class UndecodableNameException(string path)
    : IOException("The file's name is not valid UTF-8 and cannot be opened; rename it: " + path);

/// <summary>
/// One folder scan on a worker: the sorted subfolders first, then every media file with its sidecar read or
/// created (a few files at once), in listing order. The main thread takes the results from <see cref="Results"/> in the same order;
/// a cancelled scan stops producing and its pending results are dropped with it.
/// </summary>
internal sealed class LibraryScan
{
    /// <summary>The queue where the worker's results meet the frame: folder lists, files, then the end marker.</summary>
    public readonly ConcurrentQueue<object> Results = new();
    /// <summary>The marker that ends every scan, also a failed or empty one.</summary>
    public static readonly object End = new();

    /// <summary>Files read side by side, and how many of them the scan takes at a time.</summary>
    const int RunLength = 32;
    static readonly int Workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    volatile bool cancelled;
    readonly SidecarStore store;
    int listed, done;

    public LibraryScan(SidecarStore store) => this.store = store;

    /// <summary>The folder's checksum taken just before it was listed; set before the end marker.</summary>
    public string CheckSum { get; private set; } = "";

    /// <summary>Media files found so far.</summary>
    public int Listed => Volatile.Read(ref listed);
    /// <summary>Media files whose results are ready.</summary>
    public int Done => Volatile.Read(ref done);

    /// <summary>Starts the worker for the folder.</summary>
    public Task Start(string folder, string pattern) => Task.Run(() => Run(folder, pattern));

    /// <summary>Tells the worker to stop at its next file.</summary>
    public void Cancel() => cancelled = true;

    void Run(string folder, string pattern)
    {
        try
        {
            // Taken before the listing: a change made meanwhile shows as a difference to the watcher.
            CheckSum = FolderCheckSum.CalculateCheckSum(folder, pattern);
            var folders = PathsHelper.GetDirectories(folder).Where(f => !SidecarStore.IsHiddenName(f)).ToArray();
            Array.Sort(folders, StringComparer.Ordinal);
            Results.Enqueue(folders);
            string[] files = ListFiles(folder, pattern);
            Volatile.Write(ref listed, files.Length);
            // A file's sidecar is written through to the disk when it is new: a few files side by side, so that a
            // folder of thousands is not one flush after another. Each run is handed over in listing order.
            var run = new ScannedFile[RunLength];
            for (int first = 0; first < files.Length; first += RunLength)
            {
                if (cancelled) return;
                int count = Math.Min(RunLength, files.Length - first);
                Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i => run[i] = store.LoadFile(files[first + i]));
                for (int i = 0; i < count; i++)
                {
                    Results.Enqueue(run[i]);
                    Interlocked.Increment(ref done);
                }
            }
        }
        catch (Exception e)
        {
            // Nothing the worker does may end the scan without its end marker.
            Log.Warning($"{e.Message}\n{e.StackTrace}");
        }
        finally
        {
            Results.Enqueue(End);
        }
    }

    string[] ListFiles(string folder, string pattern)
    {
        try
        {
            return StorageHelper.ListFilesByMultiPattern(folder, pattern, ',')
                .Where(f => !SidecarStore.ShouldExcludeFile(f) && !SidecarStore.IsHiddenName(f))
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning(e.Message);
            Log.Warning(e.StackTrace ?? "");
            return [];
        }
    }
}
