using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stage.Core;

namespace Stage.Hosting;

/// <summary>Routes raylib's trace lines into the engine log (info -> Log, warning -> Warning, error -> Error).</summary>
internal static unsafe partial class RaylibLog
{
    private static int installed;

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, nint args);

    // What the calling thread's current scope leaves out (see Quiet).
    [ThreadStatic] private static string? quietPrefix;

    /// <summary>
    /// Leaves out, on this thread and while the scope lasts, raylib's lines that start with the prefix: lines the
    /// caller knows to be harmless for what it does.
    /// </summary>
    public static QuietScope Quiet(string prefix)
    {
        var outer = quietPrefix;
        quietPrefix = prefix;
        return new QuietScope(outer);
    }

    /// <summary>Ends a <see cref="Quiet"/> scope.</summary>
    public readonly struct QuietScope(string? outer) : IDisposable
    {
        public void Dispose() => quietPrefix = outer;
    }

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int size = 1024;
            var buffer = stackalloc byte[size];
            var n = VsnPrintf(buffer, size, format, (nint)args);
            var line = Marshal.PtrToStringUTF8((nint)buffer, Math.Clamp(n, 0, size - 1));
            if (quietPrefix is { } quiet && line.StartsWith(quiet, StringComparison.Ordinal)) return;
            var text = "raylib: " + line;
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Write(LogType.Error, text, null, ""); break;
                case TraceLogLevel.Warning: Log.Write(LogType.Warning, text, null, ""); break;
                default: Log.Info(text); break;
            }
        }
        catch
        {
            // Never let an exception cross into native code.
        }
    }
}
