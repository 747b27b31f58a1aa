using System.Collections;
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Stage.Core;
using Stage.Hosting;
using Stage.Net;
using Stage.Rendering;
using Veyra.Core.Util;

namespace Veyra.Sources;

/// <summary>
/// One load of a small remote file through the disk cache: a caller's routine waits on the object, then reads
/// <see cref="bytes"/>, <see cref="text"/>, <see cref="texture"/> or <see cref="error"/>. The copy is a data file
/// named by the URL's MD5 with a ".cache" sidecar holding the answer's validators; with revalidation the server
/// is asked with a conditional GET whether the copy is still current.
/// </summary>
public sealed class FileCacher : IEnumerator
{
    /// <summary>Largest body kept (and loaded) through the cache.</summary>
    public const long MaxBodyBytes = 4 << 20;

    public struct CacheFileInfo
    {
        public string etag;
        public string expires;
        public string lastModified;
    }

    readonly string url;
    readonly bool reloadIfModified;
    readonly long maxBytes;
    readonly IEnumerator current;
    Texture2D? decoded;

    public string error = "";
    public bool bDone, bLoadedFromWeb, bLoadedFromCache;
    public byte[]? data;
    public CacheFileInfo cachedFileInfo;

    /// <summary>A load of the address; a body above <paramref name="maxBytes"/> (at most <see cref="MaxBodyBytes"/>) is an error.</summary>
    public FileCacher(string url, bool reloadIfModified, long maxBytes = MaxBodyBytes)
    {
        this.url = url ?? "";
        this.reloadIfModified = reloadIfModified;
        this.maxBytes = Math.Min(maxBytes, MaxBodyBytes);
        current = Load();
    }

    public byte[]? bytes => data;

    public string text => data == null ? "" : Encoding.UTF8.GetString(data);

    /// <summary>The body decoded as a PNG or JPEG on first read (null when it is none or too large); the reader owns it.</summary>
    public Texture2D? texture
    {
        get
        {
            if (decoded != null || data is not { Length: > 0 }) return decoded;
            var image = new Texture2D(2, 2);
            if (ImageSize.Allowed(data) && image.LoadImage(data)) return decoded = image;
            image.Destroy();
            return null;
        }
    }

    public object Current => current;

    public bool MoveNext()
    {
        if (!bDone) return true;
        Log.Info("Done!");
        return false;
    }

    public void Reset() { }

    IEnumerator Load()
    {
        bDone = bLoadedFromWeb = bLoadedFromCache = false;
        Log.Info($"FileCacher: Load from cache or download \"{UrlMask.Apply(url)}\"");
        var cache = FileCache.Of(World.Current);
        var paths = cache.PathsOf(url);
        // Loads of one URL at once share the first one's work.
        if (!cache.TryLead(url, out var shared))
        {
            yield return shared.Task;
            (data, cachedFileInfo, error, bLoadedFromWeb, bLoadedFromCache) = shared.Task.Result;
            bDone = true;
            yield break;
        }
        try
        {
            var read = Task.Run(() => FileCache.ReadSidecar(paths));
            yield return read;
            bool copied = false;
            if (read.Result is { } info)
            {
                cachedFileInfo = info;
                Log.Info("FileCacher: local file exists");
                if (reloadIfModified) yield return Revalidate();
                if (bLoadedFromWeb)
                {
                    Log.Info("FileCacher: loaded from www because was modified");
                    yield return Save(cache, paths);
                    copied = true;
                }
                else
                {
                    Log.Info("FileCacher: not modified, loading from cache");
                    var bytesRead = Task.Run(() => FileCache.ReadData(paths));
                    yield return bytesRead;
                    if (bytesRead.Result is { } body && body.Length <= maxBytes)
                    {
                        data = body;
                        bLoadedFromCache = copied = true;
                    }
                    yield return null;
                }
            }
            if (!copied)
            {
                Log.Info("FileCacher: load from www");
                yield return Download();
                yield return Save(cache, paths);
            }
        }
        finally
        {
            bDone = true;
            cache.Finish(url, (data, cachedFileInfo, error, bLoadedFromWeb, bLoadedFromCache));
        }
    }

    IEnumerator Revalidate()
    {
        using var request = WWWHelper.CreateRequest(url, null, maxBytes);
        if (request == null) yield break;
        SetValidator(request, "If-Modified-Since", cachedFileInfo.lastModified);
        SetValidator(request, "If-None-Match", cachedFileInfo.etag);
        yield return request.Send();
        if (request.Result != WebResult.Success)
        {
            Log.Warning("FileCacher: revalidation failed, the copy is used: " + request.Error);
            yield break;
        }
        Log.Info($"FileCacher: status {request.ResponseCode}");
        if (request.ResponseCode == 304) yield break;
        data = request.Bytes;
        cachedFileInfo = ValidatorsOf(request);
        bLoadedFromWeb = true;
    }

    // An empty validator is not a condition; one with control characters is not sent.
    static void SetValidator(WebRequest request, string name, string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Any(char.IsControl)) return;
        request.SetRequestHeader(name, value);
    }

    IEnumerator Download()
    {
        using var request = WWWHelper.CreateRequest(url, null, maxBytes);
        if (request == null)
        {
            error = "Only http and https addresses can be loaded";
            Log.Warning("FileCacher: " + error);
            yield break;
        }
        yield return request.Send();
        if (request.Result == WebResult.Success)
        {
            data = request.Bytes;
            cachedFileInfo = ValidatorsOf(request);
            bLoadedFromWeb = true;
        }
        else
        {
            error = request.Error ?? "Download failed";
            Log.Warning("FileCacher: " + UrlMask.Apply(error));
        }
    }

    static CacheFileInfo ValidatorsOf(WebRequest request) => new()
    {
        etag = request.GetResponseHeader("Etag") ?? "",
        expires = request.GetResponseHeader("Expires") ?? "",
        lastModified = request.GetResponseHeader("Last-Modified") ?? "",
    };

    IEnumerator Save(FileCache cache, FileCache.Pair paths)
    {
        if (data is not { Length: > 0 } body) yield break;
        var info = cachedFileInfo;
        yield return null;
        var write = Task.Run(() => cache.Write(paths, body, info));
        yield return write;
    }
}

/// <summary>The cache folder of a world: file names, loads in flight, atomic writes and the size sweep.</summary>
public sealed class FileCache
{
    /// <summary>After a save takes the folder over this, a sweep brings it down to <see cref="SweepTargetBytes"/>.</summary>
    public const long CapBytes = 64 << 20, SweepTargetBytes = 48 << 20;

    /// <summary>Temporary files of a write older than this are left over from a killed one.</summary>
    public static readonly TimeSpan StaleTemporary = TimeSpan.FromHours(1);

    public readonly record struct Pair(string Data, string Sidecar);

    readonly ConcurrentDictionary<string, TaskCompletionSource<(byte[]?, FileCacher.CacheFileInfo, string, bool, bool)>> inFlight = new();
    readonly ConcurrentDictionary<string, int> inUse = new();
    readonly Lock sweepGate = new();
    int sweeping;

    public FileCache(string folder) => Folder = folder;

    /// <summary>The folder (with a trailing separator).</summary>
    public string Folder { get; }

    /// <summary>The sweep that last ran, for callers that wait on it (tests, benchmarks).</summary>
    public Task LastSweep { get; private set; } = Task.CompletedTask;

    /// <summary>The world's cache: its cache folder, then the MD5 of the product name.</summary>
    public static FileCache Of(World? world)
    {
        var w = world ?? throw new InvalidOperationException("No world is running on this thread");
        if (w.FindService<FileCache>() is { } found) return found;
        var made = new FileCache(Path.Combine(w.CachePath, CheckSumHelper.GetMd5Hash(w.Options.ProductName)) + Path.DirectorySeparatorChar);
        w.SetService(made);
        return made;
    }

    public Pair PathsOf(string url)
    {
        var data = Folder + CheckSumHelper.GetMd5Hash(url);
        return new Pair(data, data + ".cache");
    }

    internal bool TryLead(string url, out TaskCompletionSource<(byte[]?, FileCacher.CacheFileInfo, string, bool, bool)> shared)
    {
        var mine = new TaskCompletionSource<(byte[]?, FileCacher.CacheFileInfo, string, bool, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        shared = inFlight.GetOrAdd(url, mine);
        if (shared != mine) return false;
        inUse.AddOrUpdate(Path.GetFileName(PathsOf(url).Data), 1, (_, n) => n + 1);
        return true;
    }

    internal void Finish(string url, (byte[]?, FileCacher.CacheFileInfo, string, bool, bool) result)
    {
        if (!inFlight.TryRemove(url, out var shared)) return;
        var name = Path.GetFileName(PathsOf(url).Data);
        if (inUse.AddOrUpdate(name, 0, (_, n) => n - 1) <= 0) inUse.TryRemove(name, out _);
        shared.TrySetResult(result);
    }

    /// <summary>The validators of a cached pair; null when either file is missing or the sidecar is unreadable.</summary>
    public static FileCacher.CacheFileInfo? ReadSidecar(Pair paths)
    {
        try
        {
            if (!File.Exists(paths.Data) || !File.Exists(paths.Sidecar)) return null;
            using var document = JsonDocument.Parse(File.ReadAllText(paths.Sidecar));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string Text(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
            return new FileCacher.CacheFileInfo { etag = Text("etag"), expires = Text("expires"), lastModified = Text("lastModified") };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    public static byte[]? ReadData(Pair paths)
    {
        try { return File.ReadAllBytes(paths.Data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Can't load file from cache!");
            Log.Warning($"Reason: {e.Message}");
            return null;
        }
    }

    /// <summary>Replaces a pair: the old sidecar goes first, so a crash leaves the old pair or a lone data file, never a torn pair.</summary>
    public void Write(Pair paths, byte[] data, FileCacher.CacheFileInfo info)
    {
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Can't create cash directory"); }
        try
        {
            File.Delete(paths.Sidecar);
            AtomicFile.WriteAllBytes(paths.Data, data);
            File.SetLastWriteTimeUtc(paths.Data, DateTime.UtcNow);
            var sidecar = new Dictionary<string, string> { ["etag"] = info.etag ?? "", ["expires"] = info.expires ?? "", ["lastModified"] = info.lastModified ?? "" };
            AtomicFile.WriteAllText(paths.Sidecar, JsonSerializer.Serialize(sidecar));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Can't save file to cache!");
            Log.Warning($"Reason: {e.Message}");
            return;
        }
        if (FolderBytes() > CapBytes) StartSweep();
    }

    long FolderBytes()
    {
        try { return new DirectoryInfo(Folder).EnumerateFiles().Sum(LengthOf); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    void StartSweep()
    {
        if (Interlocked.Exchange(ref sweeping, 1) == 1) return;
        LastSweep = Task.Run(() =>
        {
            try { Sweep(); }
            finally { Volatile.Write(ref sweeping, 0); }
        });
    }

    /// <summary>Deletes orphans (a lone file of a pair, stale temporary files) and whole pairs, oldest first, down to the target; never a pair in use.</summary>
    public void Sweep()
    {
        lock (sweepGate)
        {
            FileInfo[] files;
            try { files = new DirectoryInfo(Folder).GetFiles(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            var names = files.Select(f => f.Name).ToHashSet();
            var pairs = new List<(FileInfo data, FileInfo sidecar)>();
            long total = 0;
            foreach (var file in files)
            {
                string name = file.Name;
                bool temporary = name.EndsWith(".tmp", StringComparison.Ordinal), isSidecar = name.EndsWith(".cache", StringComparison.Ordinal);
                string dataName = isSidecar ? name[..^6] : name;
                bool orphan = temporary ? DateTime.UtcNow - file.LastWriteTimeUtc > StaleTemporary
                    : !inUse.ContainsKey(dataName) && !names.Contains(isSidecar ? dataName : name + ".cache");
                if (orphan) Delete(file);
                else total += LengthOf(file);
                if (!orphan && !temporary && !isSidecar && names.Contains(name + ".cache"))
                    pairs.Add((file, files.First(f => f.Name == name + ".cache")));
            }
            foreach (var (data, sidecar) in pairs.OrderBy(p => p.data.LastWriteTimeUtc))
            {
                if (total <= SweepTargetBytes) break;
                if (inUse.ContainsKey(data.Name)) continue;
                long size = LengthOf(data) + LengthOf(sidecar);
                Delete(sidecar);
                Delete(data);
                total -= size;
            }
        }
    }

    // A file may go between the listing and this (the platform clears its cache folder when it likes).
    static long LengthOf(FileInfo file)
    {
        try { return file.Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    static void Delete(FileInfo file)
    {
        try { file.Delete(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"FileCacher: {file.Name} could not be deleted: {e.Message}"); }
    }
}
