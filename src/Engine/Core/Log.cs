using System.Diagnostics;
using Stage.Hosting;

namespace Stage.Core;

/// <summary>Kinds of log lines, in the engine's numbering.</summary>
public enum LogType { Error, Assert, Warning, Log, Exception }

/// <summary>Receives every log line, on the thread that wrote it.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);

/// <summary>
/// The engine log: standard error, the log file in the persistent data folder, and the
/// threaded handlers of the current world. Safe to call from any thread.
/// </summary>
public static class Log
{
    // Handlers added outside any world hear the lines written outside any world in the same flow (the threads and
    // tasks started from it), so that two tests without a world never hear each other.
    private static readonly AsyncLocal<LogHandler?> outsideWorld = new();

    /// <summary>Called synchronously on the writing thread for every line of the current world (outside a world, of the flow that added it).</summary>
    public static event LogHandler? MessageReceivedThreaded
    {
        add
        {
            if (World.Current is { } w) w.Logger.Handlers += value;
            else outsideWorld.Value += value;
        }
        remove
        {
            if (World.Current is { } w) w.Logger.Handlers -= value;
            else outsideWorld.Value -= value;
        }
    }

    /// <summary>An information line.</summary>
    public static void Info(object? message, object? context = null) => Write(LogType.Log, message, context, "");

    /// <summary>A warning with the caller's stack.</summary>
    public static void Warning(object? message, object? context = null) => Write(LogType.Warning, message, context, Capture());

    /// <summary>An error with the caller's stack.</summary>
    public static void Error(object? message, object? context = null) => Write(LogType.Error, message, context, Capture());

    /// <summary>An exception with its own stack.</summary>
    public static void Exception(Exception e, object? context = null) =>
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", context, e.StackTrace ?? "");

    /// <summary>Logs an assertion failure when the condition is false.</summary>
    public static void Assert(bool condition, string message = "Assertion failed")
    {
        if (!condition) Write(LogType.Assert, message, null, Capture());
    }

    /// <summary>Writes a line with an explicit stack (the raylib trace bridge uses it).</summary>
    public static void Write(LogType type, object? message, object? context, string stackTrace)
    {
        var text = message?.ToString() ?? "Null";
        if (context is not null) text = $"{text} ({ContextName(context)})";
        var world = World.Current;
        if (world is not null) world.Logger.Write(type, text, stackTrace);
        else
        {
            Logger.WriteConsole(type, text, stackTrace);
            Logger.CallEach(outsideWorld.Value, text, stackTrace, type);
        }
    }

    private static string ContextName(object context) => context switch
    {
        SceneObject o => o.Name,
        Component c => c.IsAlive() ? c.Object.Name : c.GetType().Name,
        _ => context.ToString() ?? "",
    };

    private static string Capture() => new StackTrace(2, false).ToString();
}

/// <summary>
/// The log of one world: console, file and handlers. The file is appended to; the first line of a run moves
/// the previous run's file to "log.1.txt", and so does a file that has grown past <see cref="MaxFileBytes"/>.
/// Console and file take each source's lines at a bounded rate (<see cref="LogThrottle"/>); handlers get every line.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>The size of log file past which it is moved to "log.1.txt" and a new one begun.</summary>
    public const long DefaultMaxFileBytes = 10L << 20;

    private readonly object gate = new();
    private readonly string? filePath;
    private readonly LogThrottle throttle;
    private StreamWriter? file;
    private bool fileFailed, opened, disposed;

    /// <summary>Handlers called on the writing thread.</summary>
    public LogHandler? Handlers;

    /// <summary>Whether lines also go to standard error.</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>The lowest severity written to the console (Log writes everything).</summary>
    public LogType ConsoleLevel { get; set; } = LogType.Log;

    /// <summary>The size past which the file rolls over to "log.1.txt".</summary>
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>
    /// Applied to every line's text before it goes anywhere (console, file, handlers): the app masks the secrets of
    /// addresses with it, so no line can carry one out, whichever part wrote it.
    /// </summary>
    public Func<string, string>? Redact { get; set; }

    public Logger(string? filePath) : this(filePath, OpenLogFile, null) { }

    /// <summary>A log whose file is opened by the given function (tests hand in a stream that fails).</summary>
    internal Logger(string? filePath, Func<string, Stream> openFile) : this(filePath, openFile, null) { }

    /// <param name="clock">The throttle's clock, in stopwatch ticks (tests).</param>
    internal Logger(string? filePath, Func<long>? clock) : this(filePath, OpenLogFile, clock) { }

    private Logger(string? filePath, Func<string, Stream> openFile, Func<long>? clock)
    {
        this.filePath = filePath;
        this.openFile = openFile;
        throttle = new LogThrottle(clock);
    }

    private readonly Func<string, Stream> openFile;

    private static Stream OpenLogFile(string path) => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    internal void Write(LogType type, string text, string stackTrace)
    {
        if (Redact is { } redact)
        {
            try { text = redact(text); }
            catch (Exception e) { text = $"(a line that could not be masked: {e.GetType().Name})"; }
        }
        bool admitted;
        string? notice;
        lock (throttle) admitted = throttle.Admit(text, out notice);
        if (notice is not null) Emit(LogType.Warning, notice, "");
        if (admitted) Emit(type, text, stackTrace);
        CallEach(Handlers, text, stackTrace, type);
    }

    private void Emit(LogType type, string text, string stackTrace)
    {
        if (ToConsole && Severity(type) >= Severity(ConsoleLevel)) WriteConsole(type, text, stackTrace);
        WriteFile(type, text, stackTrace);
    }

    /// <summary>Calls every handler on its own, so one that throws neither stops the line for the others nor the log.</summary>
    internal static void CallEach(LogHandler? handlers, string text, string stackTrace, LogType type)
    {
        if (handlers is null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(text, stackTrace, type); }
            catch (Exception e)
            {
                WriteConsole(LogType.Exception, $"log handler failed: {e.Message}", e.StackTrace ?? "");
            }
        }
    }

    private static int Severity(LogType t) => t switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    internal static void WriteConsole(LogType type, string text, string stack)
    {
        var line = type == LogType.Log ? text : $"[{type}] {text}";
        if (type is LogType.Exception or LogType.Error or LogType.Assert && stack.Length > 0)
            line = line + Environment.NewLine + stack.TrimEnd();
        Console.Error.WriteLine(line);
    }

    private void WriteFile(LogType type, string text, string stack)
    {
        if (filePath is null || fileFailed) return;
        lock (gate)
        {
            try
            {
                if (file is null)
                {
                    if (!opened)
                    {
                        opened = true;
                        Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                        KeepPreviousRun(filePath);
                    }
                    file = new StreamWriter(openFile(filePath)) { AutoFlush = true };
                }
                file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{type}] {text}");
                if (type is LogType.Exception or LogType.Error or LogType.Assert && stack.Length > 0) file.WriteLine(stack.TrimEnd());
                if (file.BaseStream.CanSeek && file.BaseStream.Position > MaxFileBytes) RollOver();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Given up for the rest of the run (a full disk, a folder gone): the lines still reach the console and
                // the handlers, and what the writer still holds is dropped rather than flushed again at the end.
                fileFailed = true;
                Drop();
                Console.Error.WriteLine($"[Warning] log file {filePath} not writable: {e.Message}");
            }
            finally
            {
                // A line written after disposal (a worker thread that ends late) opens the file for itself only.
                if (disposed) Drop();
            }
        }
    }

    // Closes the file; a last flush that fails (the disk is full) loses only what it held, never the exit.
    private void Drop()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        file = null;
    }

    // The file has grown too large: it becomes "log.1.txt" (replacing the one before) and the next line begins a new one.
    private void RollOver()
    {
        Drop();
        try { File.Move(filePath!, PreviousPath(filePath!), overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string PreviousPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    /// <summary>Moves the log a previous run left to "log.1.txt", unless another process still writes it.</summary>
    private static void KeepPreviousRun(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            // A live log is held with a shared lock; an exclusive open fails while a running instance writes it.
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None)) { }
        }
        catch (IOException) { return; }
        try { File.Move(path, PreviousPath(path), overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }   // then this run appends to it
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Drop();
        }
    }
}
