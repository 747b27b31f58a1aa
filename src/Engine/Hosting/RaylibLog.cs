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
            var text = "raylib: " + Marshal.PtrToStringUTF8((nint)buffer, Math.Clamp(n, 0, size - 1));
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
