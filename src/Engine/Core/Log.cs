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
    private static LogHandler? processHandlers;

    /// <summary>Called synchronously on the writing thread for every line of the current world.</summary>
    public static event LogHandler? MessageReceivedThreaded
    {
        add
        {
            if (World.Current is { } w) w.Logger.Handlers += value;
            else processHandlers += value;
        }
        remove
        {
            if (World.Current is { } w) w.Logger.Handlers -= value;
            else processHandlers -= value;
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
            processHandlers?.Invoke(text, stackTrace, type);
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

/// <summary>The log of one world: console, file and handlers.</summary>
public sealed class Logger : IDisposable
{
    private readonly object gate = new();
    private readonly string? filePath;
    private StreamWriter? file;
    private bool fileFailed;

    /// <summary>Handlers called on the writing thread.</summary>
    public LogHandler? Handlers;

    /// <summary>Whether lines also go to standard error.</summary>
    public bool ToConsole { get; set; } = true;

    /// <summary>The lowest severity written to the console (Log writes everything).</summary>
    public LogType ConsoleLevel { get; set; } = LogType.Log;

    public Logger(string? filePath) { this.filePath = filePath; }

    internal void Write(LogType type, string text, string stackTrace)
    {
        if (ToConsole && Severity(type) >= Severity(ConsoleLevel)) WriteConsole(type, text, stackTrace);
        WriteFile(type, text, stackTrace);
        var h = Handlers;
        if (h is null) return;
        try { h(text, stackTrace, type); }
        catch (Exception e)
        {
            // A broken handler must not take the log down with it; say so once on the console.
            WriteConsole(LogType.Exception, $"log handler failed: {e.Message}", e.StackTrace ?? "");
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
                    Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                    file = new StreamWriter(new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                }
                file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{type}] {text}");
                if (type is LogType.Exception or LogType.Error or LogType.Assert && stack.Length > 0) file.WriteLine(stack.TrimEnd());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fileFailed = true;
                Console.Error.WriteLine($"[Warning] log file {filePath} not writable: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}
