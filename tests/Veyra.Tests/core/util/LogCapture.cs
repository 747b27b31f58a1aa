/*
 * Subscribes to the log when created and unsubscribes on Dispose, so it must be disposed.
 */
using Stage.Core;

namespace Veyra.Tests.Core.Util;

/// <summary>Collects the log lines of the current world while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Also serves as the lock, since lines may arrive from other threads.
    /// </summary>
    private readonly List<(LogType Type, string Message)> lines = new();

    public LogCapture() => Log.MessageReceivedThreaded += OnLine;

    /// <summary>
    /// Returns a copy, so callers can enumerate it while new lines arrive.
    /// </summary>
    public IReadOnlyList<(LogType Type, string Message)> Lines { get { lock (lines) return lines.ToList(); } }

    public IEnumerable<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message);

    private void OnLine(string message, string stackTrace, LogType type) { lock (lines) lines.Add((type, message)); }

    public void Dispose() => Log.MessageReceivedThreaded -= OnLine;
}
