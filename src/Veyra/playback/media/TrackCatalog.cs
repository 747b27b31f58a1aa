using System.Collections.Concurrent;
using Stage.Hosting;

namespace Veyra.Playback.Media;

/// <summary>
/// The world's one reader of local files' tracks: its provider is asked once per version of a file (its full path,
/// size and time of change), however many parts ask at once; a changed file is read again. A read blocks until the
/// provider answered, so it is made on a worker (<see cref="ReadAsync"/>), never in the frame.
/// </summary>
public sealed class TrackCatalog(IMediaInfoProvider provider)
{
    static readonly Lock gate = new();
    readonly ConcurrentDictionary<(string Path, long Size, DateTime Changed), Lazy<MediaFileTrack[]?>> known = new();

    /// <summary>The provider the catalog asks.</summary>
    public IMediaInfoProvider Provider { get; } = provider;

    /// <summary>
    /// The catalog of the world over its track provider, made on first use (again when the provider was replaced);
    /// null without a world or a provider.
    /// </summary>
    public static TrackCatalog? Of(World? world)
    {
        if (world?.FindService<IMediaInfoProvider>() is not { } provider) return null;
        lock (gate)
        {
            if (world.FindService<TrackCatalog>() is { } kept && ReferenceEquals(kept.Provider, provider)) return kept;
            var made = new TrackCatalog(provider);
            world.SetService(made);
            return made;
        }
    }

    /// <summary>The tracks of the local file (null when no file is there or it reports none), read on a worker.</summary>
    public Task<MediaFileTrack[]?> ReadAsync(string path) => Task.Run(() => Read(path));

    /// <summary>The tracks of the local file; null when no file is there or it reports none. Blocks while it is read.</summary>
    public MediaFileTrack[]? Read(string path)
    {
        FileInfo file;
        try
        {
            file = new FileInfo(Path.GetFullPath(path));
            if (!file.Exists) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        // One Lazy per version: parts asking at the same time wait for the one read instead of starting their own.
        var read = known.GetOrAdd((file.FullName, file.Length, file.LastWriteTimeUtc),
            static (_, state) => new Lazy<MediaFileTrack[]?>(() => state.Provider.Extract(state.Path).Tracks),
            (Provider, Path: path));
        return read.Value;
    }
}
