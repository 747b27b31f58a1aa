using System.Runtime.InteropServices;

namespace Veyra.Native.Mpv;

/// <summary>Event ids of mpv's client API that the media engine reads.</summary>
internal enum MpvEventId
{
    None = 0,
    Shutdown = 1,
    LogMessage = 2,
    GetPropertyReply = 3,
    SetPropertyReply = 4,
    CommandReply = 5,
    StartFile = 6,
    EndFile = 7,
    FileLoaded = 8,
    ClientMessage = 16,
    VideoReconfig = 17,
    AudioReconfig = 18,
    Seek = 20,
    PlaybackRestart = 21,
    PropertyChange = 22,
    QueueOverflow = 24,
    Hook = 25,
}

/// <summary>Data formats of mpv's property and node values.</summary>
internal enum MpvFormat
{
    None = 0,
    String = 1,
    OsdString = 2,
    Flag = 3,
    Int64 = 4,
    Double = 5,
    Node = 6,
    NodeArray = 7,
    NodeMap = 8,
    ByteArray = 9,
}

/// <summary>Why a file ended, as mpv reports it in its end-of-file event.</summary>
internal enum MpvEndFileReason
{
    Eof = 0,
    Stop = 2,
    Quit = 3,
    Error = 4,
    Redirect = 5,
}

/// <summary>Parameter types of mpv's render API (the software and OpenGL renderers' subsets).</summary>
internal enum MpvRenderParamType
{
    Invalid = 0,
    ApiType = 1,
    OpenGlInitParams = 2,
    OpenGlFramebuffer = 3,
    FlipY = 4,
    NextFrameInfo = 11,
    BlockForTargetTime = 12,
    SkipRendering = 13,
    SoftwareSize = 17,
    SoftwareFormat = 18,
    SoftwareStride = 19,
    SoftwarePointer = 20,
}

[StructLayout(LayoutKind.Sequential)]
internal struct MpvEvent
{
    public MpvEventId EventId;
    public int Error;
    public ulong ReplyUserData;
    public nint Data;
}

[StructLayout(LayoutKind.Sequential)]
internal struct MpvEventProperty
{
    public nint Name;
    public MpvFormat Format;
    public nint Data;
}

[StructLayout(LayoutKind.Sequential)]
internal struct MpvEventHook
{
    public nint Name;
    public ulong Id;
}

[StructLayout(LayoutKind.Sequential)]
internal struct MpvEventStartFile
{
    public long PlaylistEntryId;
}

[StructLayout(LayoutKind.Sequential)]
internal struct MpvEventEndFile
{
    public MpvEndFileReason Reason;
    public int Error;
    public long PlaylistEntryId;
    public long PlaylistInsertId;
    public int PlaylistInsertEntryCount;
}

[StructLayout(LayoutKind.Sequential)]
internal struct MpvEventLogMessage
{
    public nint Prefix;
    public nint Level;
    public nint Text;
    public int LogLevel;
}

/// <summary>A tagged value: the union is read according to <see cref="Format"/>.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MpvNode
{
    public nint Value;     // string, list or byte-array pointer, or the flag / int64 / double bits
    public MpvFormat Format;
}

[StructLayout(LayoutKind.Sequential)]
internal struct MpvNodeList
{
    public int Count;
    public nint Values;    // MpvNode[Count]
    public nint Keys;      // char*[Count], maps only
}

[StructLayout(LayoutKind.Sequential)]
internal struct MpvByteArray
{
    public nint Data;
    public nuint Size;
}

/// <summary>How mpv's OpenGL renderer finds the GL functions of the caller's context.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct MpvOpenGlInitParams
{
    public delegate* unmanaged<nint, nint, nint> GetProcAddress;   // (context, function name) -> address
    public nint GetProcAddressContext;
}

/// <summary>What mpv says of the frame it has queued for the render API.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MpvRenderFrameInfo
{
    public const ulong Present = 1, Redraw = 2;   // a queued frame; one that only draws the last picture again

    public ulong Flags;
    public long TargetTime;
}

/// <summary>The GL framebuffer mpv's OpenGL renderer draws into.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MpvOpenGlFramebuffer
{
    public int Framebuffer;
    public int Width;
    public int Height;
    public int InternalFormat;   // 0 when unknown
}

[StructLayout(LayoutKind.Sequential)]
internal struct MpvRenderParam
{
    public MpvRenderParamType Type;
    public nint Data;
}

/// <summary>The functions of libmpv's client and render API that the media engine calls.</summary>
internal static unsafe partial class MpvNative
{
    private const string Library = "libmpv.so.2";

    /// <summary>The render-update flag that says a new frame is waiting.</summary>
    public const ulong RenderUpdateFrame = 1;

    /// <summary>mpv parses numbers in the C locale; without it mpv_create refuses to make a handle.</summary>
    public const int LcNumeric = 1;

    [LibraryImport("libc.so.6", EntryPoint = "setlocale", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint SetLocale(int category, string locale);

    [LibraryImport(Library, EntryPoint = "mpv_client_api_version")]
    public static partial ulong ClientApiVersion();

    [LibraryImport(Library, EntryPoint = "mpv_error_string")]
    public static partial nint ErrorString(int error);

    [LibraryImport(Library, EntryPoint = "mpv_free")]
    public static partial void Free(nint data);

    [LibraryImport(Library, EntryPoint = "mpv_create")]
    public static partial nint Create();

    [LibraryImport(Library, EntryPoint = "mpv_initialize")]
    public static partial int Initialize(nint handle);

    [LibraryImport(Library, EntryPoint = "mpv_terminate_destroy")]
    public static partial void TerminateDestroy(nint handle);

    [LibraryImport(Library, EntryPoint = "mpv_set_option_string", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetOptionString(nint handle, string name, string value);

    [LibraryImport(Library, EntryPoint = "mpv_command")]
    public static partial int Command(nint handle, nint* args);

    [LibraryImport(Library, EntryPoint = "mpv_command_ret")]
    public static partial int CommandRet(nint handle, nint* args, MpvNode* result);

    [LibraryImport(Library, EntryPoint = "mpv_command_async")]
    public static partial int CommandAsync(nint handle, ulong replyUserData, nint* args);

    [LibraryImport(Library, EntryPoint = "mpv_free_node_contents")]
    public static partial void FreeNodeContents(MpvNode* node);

    [LibraryImport(Library, EntryPoint = "mpv_set_property_async", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetPropertyAsync(nint handle, ulong replyUserData, string name, MpvFormat format, void* data);

    [LibraryImport(Library, EntryPoint = "mpv_get_property", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int GetProperty(nint handle, string name, MpvFormat format, void* data);

    [LibraryImport(Library, EntryPoint = "mpv_observe_property", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int ObserveProperty(nint handle, ulong replyUserData, string name, MpvFormat format);

    [LibraryImport(Library, EntryPoint = "mpv_request_log_messages", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int RequestLogMessages(nint handle, string minLevel);

    [LibraryImport(Library, EntryPoint = "mpv_hook_add", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int HookAdd(nint handle, ulong replyUserData, string name, int priority);

    [LibraryImport(Library, EntryPoint = "mpv_hook_continue")]
    public static partial int HookContinue(nint handle, ulong id);

    [LibraryImport(Library, EntryPoint = "mpv_wait_event")]
    public static partial MpvEvent* WaitEvent(nint handle, double timeout);

    [LibraryImport(Library, EntryPoint = "mpv_wakeup")]
    public static partial void Wakeup(nint handle);

    [LibraryImport(Library, EntryPoint = "mpv_render_context_create")]
    public static partial int RenderContextCreate(nint* context, nint handle, MpvRenderParam* parameters);

    [LibraryImport(Library, EntryPoint = "mpv_render_context_set_update_callback")]
    public static partial void RenderContextSetUpdateCallback(nint context, delegate* unmanaged<nint, void> callback, nint callbackContext);

    [LibraryImport(Library, EntryPoint = "mpv_render_context_update")]
    public static partial ulong RenderContextUpdate(nint context);

    [LibraryImport(Library, EntryPoint = "mpv_render_context_render")]
    public static partial int RenderContextRender(nint context, MpvRenderParam* parameters);

    [LibraryImport(Library, EntryPoint = "mpv_render_context_get_info")]
    public static partial int RenderContextGetInfo(nint context, MpvRenderParam parameter);

    [LibraryImport(Library, EntryPoint = "mpv_render_context_free")]
    public static partial void RenderContextFree(nint context);

    /// <summary>mpv's text for an error code.</summary>
    public static string DescribeError(int error) => Marshal.PtrToStringUTF8(ErrorString(error)) ?? $"error {error}";
}
