using Stage.Core;
using Veyra.Core.Util;

namespace Veyra.Library.Watchers;

/// <summary>
/// Watches the list of mounted drives: a worker thread reads it every <see cref="timeoutMs"/> and the component
/// raises <see cref="OnDrivesChanged"/> with the new list on the main thread when it changed.
/// </summary>
public sealed class DrivesObserver : Behaviour
{
    /// <summary>The pause between two checks, in milliseconds.</summary>
    public const int timeoutMs = 3000;

    /// <summary>Raised on the main thread with the new drive list (name to path) when it changed.</summary>
    public event Action<OrderedDictionary<string, string>>? OnDrivesChanged;

    private OrderedDictionary<string, string> lastLoadedDrives = new();
    private WatcherThread<OrderedDictionary<string, string>>? worker;

    /// <summary>The pause the worker uses; tests shorten it.</summary>
    internal int IntervalMs { get; set; } = timeoutMs;

    /// <summary>Where the drive list comes from; tests point it at folders of their own.</summary>
    internal Func<OrderedDictionary<string, string>?> ListDrives { get; set; } = PathsHelper.GetDrives;

    /// <summary>The current worker, once started.</summary>
    internal WatcherThread<OrderedDictionary<string, string>>? Worker => worker;

    /// <summary>The drive list last announced (empty before the first).</summary>
    public IReadOnlyDictionary<string, string> LastLoadedDrives => lastLoadedDrives;

    protected override void OnFirstFrame()
    {
        var list = ListDrives;
        worker = new WatcherThread<OrderedDictionary<string, string>>(nameof(DrivesObserver), IntervalMs, lastLoadedDrives, last =>
        {
            // An unreadable list skips this check; the last list stays.
            var drives = list();
            return drives == null || IsSame(drives, last!) ? null : drives;
        });
        worker.Start();
    }

    protected override void OnAfterUpdates()
    {
        if (worker == null || !worker.TryTake(out var drives))
            return;
        lastLoadedDrives = drives;
        // Handlers get their own copy, so nothing they do can change the list the worker compares with.
        OnDrivesChanged.TryInvoke(new OrderedDictionary<string, string>(drives));
    }

    protected override void OnDestroyed() => worker?.Stop();

    /// <summary>The same drives: equal counts and every name-and-path pair of one also in the other (order aside).</summary>
    internal static bool IsSame(OrderedDictionary<string, string> drives, OrderedDictionary<string, string> last) =>
        drives.Count == last.Count
        && drives.All(d => last.TryGetValue(d.Key, out string? p) && p == d.Value);
}
