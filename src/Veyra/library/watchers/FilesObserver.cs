using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Library.Watchers;

/// <summary>
/// Watches one folder without blocking the frame: a worker thread recomputes the folder's checksum every
/// <see cref="timeoutMs"/> and the component raises <see cref="OnHashChanged"/> on the main thread, after the
/// frame's updates, when it changed. Only added, removed or renamed matching files and subfolders count.
/// </summary>
public sealed class FilesObserver : Behaviour
{
    /// <summary>The pause between two checks, in milliseconds.</summary>
    public const int timeoutMs = 5000;

    /// <summary>Raised on the main thread when the folder's listing changed (and once after each start).</summary>
    public event Action? OnHashChanged;

    private string path = "";
    private string pattern = "";
    // Owned by the main thread: the checksum last announced, handed to each new worker to compare with.
    private string? currentHash;
    private WatcherThread<string>? worker;

    /// <summary>The pause the next started worker uses; tests shorten it.</summary>
    internal int IntervalMs { get; set; } = timeoutMs;

    /// <summary>The current worker, if one was started.</summary>
    internal WatcherThread<string>? Worker => worker;

    /// <summary>Watches <paramref name="targetPath"/> for files matching the ','-separated <paramref name="filesPattern"/>.</summary>
    public void Init(string targetPath, string filesPattern)
    {
        path = targetPath;
        pattern = filesPattern;
        Restart();
    }

    /// <summary>
    /// Watches the folder from a checksum already taken (by a scan that listed it), so that only changes made
    /// after that listing are announced.
    /// </summary>
    internal void Init(string targetPath, string filesPattern, string knownHash)
    {
        currentHash = knownHash;
        Init(targetPath, filesPattern);
    }

    /// <summary>The watched folder; setting it restarts the worker.</summary>
    public string Path
    {
        get => path;
        set { path = value; Restart(); }
    }

    /// <summary>The file patterns joined by ","; setting it restarts the worker.</summary>
    public string Pattern
    {
        get => pattern;
        set { pattern = value; Restart(); }
    }

    protected override void OnAfterUpdates()
    {
        if (worker == null || !worker.TryTake(out string hash))
            return;
        currentHash = hash;
        OnHashChanged.TryInvoke();
    }

    protected override void OnDestroyed() => worker?.Stop();

    private void Restart()
    {
        worker?.Stop();
        // The worker gets its own copies: a later change of the fields starts a new worker instead.
        string folder = path, patterns = pattern;
        worker = new WatcherThread<string>(nameof(FilesObserver), IntervalMs, currentHash, last =>
        {
            string hash = FolderCheckSum.CalculateCheckSum(folder, patterns);
            return FolderCheckSum.IsEqual(hash, last) ? null : hash;
        });
        worker.Start();
    }
}
