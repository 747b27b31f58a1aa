using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Veyra.Native.Mpv;

/// <summary>
/// The log lines that the libraries under mpv write themselves, outside any mpv handle: libav's (mpv hands
/// them to the first handle's log only, and after that handle is gone, to standard error) and the audio
/// libraries' (ALSA and JACK report every failed probe of a missing device on standard error). All of them
/// come here and go to the debug log of the newest engine's world.
/// </summary>
internal static unsafe partial class NativeLog
{
    private const int AvLogInfo = 32;   // libav's verbose and debug levels are left out
    private static readonly Lock gate = new();
    private static Action<string>? sink;
    private static ExecutionContext? context;
    private static bool audioHandlersSet;

    [ThreadStatic] private static StringBuilder? pending;
    [ThreadStatic] private static int printPrefix;

    /// <summary>Every routed line, any thread (tests watch the route with it).</summary>
    public static event Action<string>? LineRouted;

    /// <summary>
    /// Sends the native lines to this sink, in the caller's world, from now on. Called after each handle is made:
    /// mpv takes libav's log back for a handle that becomes its first.
    /// </summary>
    public static void Attach(Action<string> debug)
    {
        lock (gate)
        {
            sink = debug;
            context = ExecutionContext.Capture();
            try { av_log_set_callback(&OnAvLog); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            if (audioHandlersSet) return;
            audioHandlersSet = true;
        }
        try
        {
            if (snd_lib_error_set_handler(&OnAlsa) is var error and < 0)
                Stage.Core.Log.Warning($"NativeLog: ALSA's error lines are not taken into the log (error {error})");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        try
        {
            jack_set_error_function(&OnJack);
            jack_set_info_function(&OnJack);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static void Route(string line)
    {
        line = line.TrimEnd();
        if (line.Length == 0) return;
        Action<string>? target;
        ExecutionContext? world;
        lock (gate) (target, world) = (sink, context);
        LineRouted?.Invoke(line);
        if (target == null) return;
        if (world == null) target(line);
        else ExecutionContext.Run(world, static state => { var (t, l) = ((Action<string>, string))state!; t(l); }, (target, line));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAvLog(nint avClass, int level, sbyte* format, nint arguments)
    {
        if (level > AvLogInfo) return;
        try
        {
            const int size = 1024;
            byte* text = stackalloc byte[size];
            int prefix = printPrefix;
            // A line libav cannot format leaves the buffer undefined: it is dropped.
            if (av_log_format_line2(avClass, level, format, arguments, text, size, &prefix) < 0) return;
            printPrefix = prefix;
            // libav may write one line in parts; a line is logged once its end arrives.
            var line = pending ??= new StringBuilder();
            line.Append(Marshal.PtrToStringUTF8((nint)text));
            if (line.Length == 0 || line[^1] != '\n') return;
            string whole = line.ToString();
            line.Clear();
            Route("libav: " + whole);
        }
        catch (Exception) { }   // nothing may unwind into libav
    }

    // ALSA's handler is variadic; only its fixed part can be read here, so the format stands for the message.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try { Route($"ALSA: {Text(file)}:{line} ({Text(function)}) {Text(format)}"); }
        catch (Exception) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnJack(sbyte* message)
    {
        try { Route("JACK: " + Text(message)); }
        catch (Exception) { }
    }

    private static string Text(sbyte* text) => text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";

    [LibraryImport("libavutil.so.57")]
    private static partial void av_log_set_callback(delegate* unmanaged[Cdecl]<nint, int, sbyte*, nint, void> callback);

    // The va_list is handed on as it came: on the platforms we run on it is passed as a pointer.
    [LibraryImport("libavutil.so.57")]
    private static partial int av_log_format_line2(nint avClass, int level, sbyte* format, nint arguments, byte* line, int size, int* printPrefix);

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [LibraryImport("libjack.so.0")]
    private static partial void jack_set_error_function(delegate* unmanaged[Cdecl]<sbyte*, void> function);

    [LibraryImport("libjack.so.0")]
    private static partial void jack_set_info_function(delegate* unmanaged[Cdecl]<sbyte*, void> function);
}
