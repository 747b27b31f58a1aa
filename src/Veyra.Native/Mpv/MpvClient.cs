using System.Runtime.InteropServices;

namespace Veyra.Native.Mpv;

/// <summary>
/// One mpv handle with the calls the media engine makes on it. Commands and property writes from
/// the main thread go through the asynchronous forms, which queue the request and never wait for
/// mpv's core; the synchronous forms are for set-up, tear-down and worker threads.
/// </summary>
internal sealed unsafe class MpvClient : IDisposable
{
    private static readonly Lock localeLock = new();
    private static bool localeSet;
    private nint handle;

    private MpvClient(nint handle) => this.handle = handle;

    /// <summary>The raw handle (zero after disposal).</summary>
    public nint Handle => handle;

    /// <summary>
    /// Makes a handle, sets the options before initialisation and initialises it; null with a reason
    /// when the library is missing or refuses.
    /// </summary>
    public static MpvClient? TryCreate(IEnumerable<KeyValuePair<string, string>> options, out string? failure)
    {
        failure = null;
        nint h;
        try
        {
            EnsureCLocale();
            h = MpvNative.Create();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failure = $"libmpv is not available: {e.Message}";
            return null;
        }
        if (h == 0)
        {
            failure = "mpv_create returned no handle";
            return null;
        }
        foreach (var (name, value) in options)
        {
            int rc = MpvNative.SetOptionString(h, name, value);
            if (rc < 0)
            {
                failure = $"mpv option {name}={value}: {MpvNative.DescribeError(rc)}";
                MpvNative.TerminateDestroy(h);
                return null;
            }
        }
        int init = MpvNative.Initialize(h);
        if (init < 0)
        {
            failure = $"mpv_initialize: {MpvNative.DescribeError(init)}";
            MpvNative.TerminateDestroy(h);
            return null;
        }
        return new MpvClient(h);
    }

    /// <summary>
    /// mpv reads and writes numbers in the C locale. It is set once, before the first handle, and
    /// never changed afterwards: other threads may be formatting numbers through mpv at any time.
    /// </summary>
    private static void EnsureCLocale()
    {
        lock (localeLock)
        {
            if (localeSet) return;
            MpvNative.SetLocale(MpvNative.LcNumeric, "C");
            localeSet = true;
        }
    }

    /// <summary>Queues a command; its outcome arrives later as a command reply with the given id.</summary>
    public int CommandAsync(ulong replyId, params string[] args)
    {
        using var native = new NativeArgs(args);
        return MpvNative.CommandAsync(handle, replyId, native.Pointer);
    }

    /// <summary>Runs a command and waits for mpv's core to take it (not for the main thread).</summary>
    public int Command(params string[] args)
    {
        using var native = new NativeArgs(args);
        return MpvNative.Command(handle, native.Pointer);
    }

    /// <summary>Runs a command and reads its result node (not for the main thread); null when it failed.</summary>
    public object? CommandResult(out int rc, params string[] args)
    {
        using var native = new NativeArgs(args);
        MpvNode node;
        rc = MpvNative.CommandRet(handle, native.Pointer, &node);
        if (rc < 0) return null;
        try { return MpvNodeReader.Read(&node); }
        finally { MpvNative.FreeNodeContents(&node); }
    }

    /// <summary>
    /// Runs a command and hands its result node to <paramref name="use"/> while mpv still holds it, byte arrays as
    /// <see cref="NativeBytes"/> over mpv's own memory (a raw screenshot is megabytes: a managed copy of each would
    /// pile up as large-object garbage). Not for the main thread; the default of T when the command failed.
    /// </summary>
    public T? CommandResult<T>(out int rc, Func<object?, T> use, params string[] args)
    {
        using var native = new NativeArgs(args);
        MpvNode node;
        rc = MpvNative.CommandRet(handle, native.Pointer, &node);
        if (rc < 0) return default;
        try { return use(MpvNodeReader.Read(&node, copyBytes: false)); }
        finally { MpvNative.FreeNodeContents(&node); }
    }

    /// <summary>Queues a property write of a string value.</summary>
    public int SetPropertyAsync(string name, string value)
    {
        nint text = Marshal.StringToCoTaskMemUTF8(value);
        try { return MpvNative.SetPropertyAsync(handle, 0, name, MpvFormat.String, &text); }
        finally { Marshal.FreeCoTaskMem(text); }
    }

    /// <summary>Queues a property write of a number.</summary>
    public int SetPropertyAsync(string name, double value) =>
        MpvNative.SetPropertyAsync(handle, 0, name, MpvFormat.Double, &value);

    /// <summary>Queues a property write of a flag.</summary>
    public int SetPropertyAsync(string name, bool value)
    {
        int flag = value ? 1 : 0;
        return MpvNative.SetPropertyAsync(handle, 0, name, MpvFormat.Flag, &flag);
    }

    /// <summary>Reads a property as a node value (waits for the core: workers only).</summary>
    public object? GetPropertyNode(string name)
    {
        MpvNode node;
        if (MpvNative.GetProperty(handle, name, MpvFormat.Node, &node) < 0) return null;
        try { return MpvNodeReader.Read(&node); }
        finally { MpvNative.FreeNodeContents(&node); }
    }

    /// <summary>Asks for change events of a property, tagged with the given id.</summary>
    public void Observe(ulong id, string name, MpvFormat format) => MpvNative.ObserveProperty(handle, id, name, format);

    /// <summary>Asks mpv to stop at the named hook until <see cref="ContinueHook"/> is called with the hook event's id.</summary>
    public int AddHook(string name) => MpvNative.HookAdd(handle, 0, name, 0);

    /// <summary>Lets mpv go on after a hook.</summary>
    public void ContinueHook(ulong id)
    {
        if (MpvNative.HookContinue(handle, id) is var error and < 0)
            Stage.Core.Log.Warning($"MpvClient: mpv did not take the go-on after hook {id}: {MpvNative.DescribeError(error)}");
    }

    /// <summary>Waits for the next event (only one thread may wait).</summary>
    public MpvEvent* WaitEvent(double timeoutSeconds) => MpvNative.WaitEvent(handle, timeoutSeconds);

    /// <summary>Wakes a thread blocked in <see cref="WaitEvent"/>.</summary>
    public void Wakeup() => MpvNative.Wakeup(handle);

    /// <summary>Terminates the core and frees the handle; the event thread must have stopped waiting.</summary>
    public void Dispose()
    {
        nint h = Interlocked.Exchange(ref handle, 0);
        if (h != 0) MpvNative.TerminateDestroy(h);
    }

    /// <summary>A NUL-terminated array of UTF-8 strings in native memory.</summary>
    private readonly struct NativeArgs : IDisposable
    {
        public readonly nint* Pointer;
        private readonly int count;

        public NativeArgs(string[] args)
        {
            count = args.Length;
            Pointer = (nint*)NativeMemory.Alloc((nuint)(count + 1), (nuint)sizeof(nint));
            for (int i = 0; i < count; i++) Pointer[i] = Marshal.StringToCoTaskMemUTF8(args[i]);
            Pointer[count] = 0;
        }

        public void Dispose()
        {
            for (int i = 0; i < count; i++) Marshal.FreeCoTaskMem(Pointer[i]);
            NativeMemory.Free(Pointer);
        }
    }
}

/// <summary>Bytes that mpv owns, readable only while the node that holds them is alive.</summary>
internal readonly unsafe record struct NativeBytes(nint Data, int Length)
{
    public ReadOnlySpan<byte> Span => new((void*)Data, Length);
}

/// <summary>Turns mpv node values into plain .NET values: string, long, double, bool, lists, maps and byte arrays.</summary>
internal static unsafe class MpvNodeReader
{
    /// <summary>Reads one node and everything below it; byte arrays copied, or as <see cref="NativeBytes"/> over the node's memory.</summary>
    public static object? Read(MpvNode* node, bool copyBytes = true)
    {
        switch (node->Format)
        {
            case MpvFormat.String:
            case MpvFormat.OsdString:
                return Marshal.PtrToStringUTF8(node->Value) ?? "";
            case MpvFormat.Flag:
                return (int)node->Value != 0;
            case MpvFormat.Int64:
                return (long)node->Value;
            case MpvFormat.Double:
                long bits = node->Value;
                return BitConverter.Int64BitsToDouble(bits);
            case MpvFormat.NodeArray:
            {
                var list = (MpvNodeList*)node->Value;
                var items = new List<object?>(list->Count);
                for (int i = 0; i < list->Count; i++) items.Add(Read((MpvNode*)list->Values + i, copyBytes));
                return items;
            }
            case MpvFormat.NodeMap:
            {
                var list = (MpvNodeList*)node->Value;
                var map = new Dictionary<string, object?>(list->Count);
                for (int i = 0; i < list->Count; i++)
                {
                    string key = Marshal.PtrToStringUTF8(((nint*)list->Keys)[i]) ?? "";
                    map[key] = Read((MpvNode*)list->Values + i, copyBytes);
                }
                return map;
            }
            case MpvFormat.ByteArray:
            {
                var array = (MpvByteArray*)node->Value;
                var bytes = new NativeBytes(array->Data, checked((int)array->Size));
                return copyBytes ? bytes.Span.ToArray() : bytes;
            }
            default:
                return null;
        }
    }

    /// <summary>Reads a C string that mpv owns (no free).</summary>
    public static string ReadString(nint text) => text == 0 ? "" : Marshal.PtrToStringUTF8(text) ?? "";

    /// <summary>A property event's value as a .NET value (null when mpv says it is unavailable).</summary>
    public static object? ReadProperty(MpvEventProperty* property) => property->Format switch
    {
        MpvFormat.None => null,
        MpvFormat.String or MpvFormat.OsdString => ReadString(*(nint*)property->Data),
        MpvFormat.Flag => *(int*)property->Data != 0,
        MpvFormat.Int64 => *(long*)property->Data,
        MpvFormat.Double => *(double*)property->Data,
        MpvFormat.Node => Read((MpvNode*)property->Data),
        _ => null,
    };
}
