using Stage.Core;
using Stage.Hosting;

namespace TestSupport;

/// <summary>Collects the log lines of the world that is current when it is made (or of the process without one) while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogType Type, string Message)> lines = [];
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "the world is only listened to; its maker disposes it")]
    private readonly World? world = World.Current;

    public LogCapture()
    {
        if (world is not null) world.Logger.Handlers += OnLine;
        else Log.MessageReceivedThreaded += OnLine;
    }

    public IReadOnlyList<(LogType Type, string Message)> Lines { get { lock (lines) return lines.ToList(); } }

    /// <summary>The messages of one kind, in order.</summary>
    public IReadOnlyList<string> Of(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Message).ToList();

    public IReadOnlyList<string> Warnings => Of(LogType.Warning);

    /// <summary>Forgets the lines so far.</summary>
    public void Clear() { lock (lines) lines.Clear(); }

    private void OnLine(string message, string stackTrace, LogType type) { lock (lines) lines.Add((type, message)); }

    public void Dispose()
    {
        if (world is not null) world.Logger.Handlers -= OnLine;
        else Log.MessageReceivedThreaded -= OnLine;
    }
}
