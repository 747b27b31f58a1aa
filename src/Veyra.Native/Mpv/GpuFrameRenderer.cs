using System.Runtime.InteropServices;
using Stage.Rendering;
using Veyra.Ports.Media;

namespace Veyra.Native.Mpv;

/// <summary>
/// mpv's OpenGL renderer on the main thread, which owns the window's GL context: each new frame is drawn by mpv
/// straight into the video texture through a framebuffer, so no frame is converted to RGBA on the CPU, copied or
/// uploaded. mpv's update callback only flags the frame due and marks the world's picture changed; the render phase
/// asks mpv for the frame. mpv's core waits for that render (as it does for the software renderer's), so the main
/// thread makes no waiting client-API call while this renderer lives.
/// </summary>
internal sealed unsafe class GpuFrameRenderer
{
    private static readonly nint openGlApi = Marshal.StringToCoTaskMemUTF8("opengl");

    private readonly nint context;
    private readonly IRenderBackend backend;
    private readonly Func<FrameFormat> format;
    private readonly Action<long, FrameFormat> onFrame;
    private readonly RenderSystem? rendering;
    private readonly ExternalGlDraw draw, skipped;
    private GCHandle self;
    private int due;                 // set by mpv's update callback, taken by the render phase
    private int processQueued;       // a render hook that answers mpv is queued
    private bool frameWaiting;       // mpv has a new frame for us (main thread)
    private volatile FrameFormat? askedAt;   // the format when mpv last asked: tells whose frame it is
    private readonly Action process, update;
    private ulong updateFlags;
    private volatile bool redrawWanted;
    private long rendered;
    private bool failed, freed;

    private GpuFrameRenderer(nint context, IRenderBackend backend, Func<FrameFormat> format, Action<long, FrameFormat> onFrame)
    {
        this.context = context;
        this.backend = backend;
        this.format = format;
        this.onFrame = onFrame;
        rendering = Stage.Hosting.World.Current?.Rendering;
        draw = Draw;
        process = Process;
        update = () => updateFlags = MpvNative.RenderContextUpdate(context);
        skipped = DrawSkipped;
    }

    /// <summary>
    /// Makes mpv's OpenGL render context on the calling thread's GL context (the window's, on the main thread); null
    /// with a reason when there is none or mpv refuses (the software renderer is then used instead).
    /// </summary>
    public static GpuFrameRenderer? TryCreate(MpvClient client, GpuFrameUse use, Func<FrameFormat> format, Action<long, FrameFormat> onFrame, out string? failure)
    {
        var backend = Graphics.Backend;
        if (!backend.CanDrawExternal)
        {
            failure = "no GL context on this thread";
            return null;
        }
        if (!Pays(use, backend.DeviceName))
        {
            failure = $"the GL driver draws on the CPU ({backend.DeviceName})";
            return null;
        }
        // The handle exists before the context, so mpv can look up GL functions while it is being made.
        var holder = new BackendRef(backend);
        var lookup = GCHandle.Alloc(holder);
        var init = new MpvOpenGlInitParams { GetProcAddress = &GetProcAddress, GetProcAddressContext = GCHandle.ToIntPtr(lookup) };
        var parameters = stackalloc MpvRenderParam[3];
        parameters[0] = new MpvRenderParam { Type = MpvRenderParamType.ApiType, Data = openGlApi };
        parameters[1] = new MpvRenderParam { Type = MpvRenderParamType.OpenGlInitParams, Data = (nint)(&init) };
        parameters[2] = default;
        nint* made = stackalloc nint[1];
        nint handle = client.Handle;
        int rc = 0;
        backend.RunExternal(() => rc = MpvNative.RenderContextCreate(made, handle, parameters));
        nint context = *made;
        lookup.Free();   // mpv resolves every function while it makes the context
        if (rc < 0)
        {
            failure = $"mpv OpenGL render context: {MpvNative.DescribeError(rc)}";
            return null;
        }
        failure = null;
        var renderer = new GpuFrameRenderer(context, backend, format, onFrame);
        renderer.self = GCHandle.Alloc(renderer);
        MpvNative.RenderContextSetUpdateCallback(context, &OnUpdate, GCHandle.ToIntPtr(renderer.self));
        return renderer;
    }

    /// <summary>
    /// Whether frames are drawn on the GPU for the use asked and the GL renderer's name. A driver that rasterises on the
    /// CPU runs mpv's shaders slower than mpv's own software conversion plus one upload (the media-playback benchmark:
    /// 2.2x the CPU at 1080p30 and most pictures lost at 2160p30 under llvmpipe), so there the software frames win.
    /// </summary>
    public static bool Pays(GpuFrameUse use, string glRenderer) => use switch
    {
        GpuFrameUse.Always => true,
        GpuFrameUse.OnHardware => !softwareRasterizers.Any(name => glRenderer.Contains(name, StringComparison.OrdinalIgnoreCase)),
        _ => false,
    };

    private static readonly string[] softwareRasterizers = ["llvmpipe", "softpipe", "swrast", "software rasterizer"];

    // What the GL function look-up reaches while mpv makes its context.
    private sealed class BackendRef(IRenderBackend value)
    {
        public IRenderBackend Value { get; } = value;
    }

    [UnmanagedCallersOnly]
    private static nint GetProcAddress(nint callbackContext, nint name)
    {
        if (GCHandle.FromIntPtr(callbackContext).Target is not BackendRef holder) return 0;
        return Marshal.PtrToStringUTF8(name) is { } function ? holder.Value.GlProcAddress(function) : 0;
    }

    [UnmanagedCallersOnly]
    private static void OnUpdate(nint callbackContext)
    {
        // Called on an mpv thread: only flag the frame and wake the drawing, never call into mpv from here.
        if (GCHandle.FromIntPtr(callbackContext).Target is not GpuFrameRenderer renderer) return;
        renderer.askedAt = renderer.format();
        renderer.Wake();
    }

    // mpv's renderer also waits for us on other business than frames (its dispatch queue, which the update call
    // runs): it is answered on the next render phase even when no one shows frames, so mpv never waits long.
    private void Wake()
    {
        Volatile.Write(ref due, 1);
        if (rendering == null) return;
        rendering.MarkChanged();
        if (Interlocked.Exchange(ref processQueued, 1) == 0) rendering.EnqueueHook(process);
    }

    /// <summary>Main thread: answers mpv's update; notes a new frame when mpv has one.</summary>
    private void Process()
    {
        Volatile.Write(ref processQueued, 0);
        if (freed || Interlocked.Exchange(ref due, 0) == 0) return;
        // The update runs what mpv queued for its GL thread (making textures, a new size): inside the kept state.
        backend.RunExternal(update);
        if ((updateFlags & MpvNative.RenderUpdateFrame) != 0) frameWaiting = true;
    }

    /// <summary>Frames drawn into a texture so far.</summary>
    public long Rendered => Interlocked.Read(ref rendered);

    /// <summary>Any thread: draws mpv's current frame again at the newest format on the next render phase.</summary>
    public void Redraw()
    {
        redrawWanted = true;
        Wake();
    }

    /// <summary>
    /// Main thread, render phase: when mpv has a new frame (or a redraw was asked for), draws it into the texture,
    /// which is made or resized to the frame's stored size; false when nothing new was drawn.
    /// </summary>
    public bool TryShow(ref Texture2D? texture, out int rotation)
    {
        rotation = 0;
        if (freed) return false;
        Process();
        bool frameDue = frameWaiting, redraw = redrawWanted;
        frameWaiting = redrawWanted = false;
        if (!frameDue && !redraw) return false;
        var current = format();
        // A frame mpv asked for before the newest open's size was known belongs to what was open before (mpv shows its
        // last picture again while the next file starts); the render phase comes a little later, when the new file
        // may be known already, so it is judged by the format at the time of asking. It is taken, never shown: the
        // new file's first picture follows as a frame of its own, or as the redraw once playback starts.
        // Nor is a redraw mpv queues before this open's first picture was drawn: it repeats the picture mpv shows, the
        // last one of what was open before.
        var asked = askedAt;
        bool earlier = asked is not { FileLoaded: true, Renderable: true } || asked.Generation != current.Generation
            || (drawnGeneration != current.Generation && NextIsRedraw());
        if (frameDue && earlier)
        {
            Skip();
            if (!redraw) return false;
        }
        if (!current.Renderable || !current.FileLoaded)
        {
            redrawWanted = redraw;   // once the size is known
            return false;
        }
        if (texture == null) texture = new Texture2D(current.Width, current.Height) { Name = "video" };
        else if (texture.Width != current.Width || texture.Height != current.Height) texture.Reinitialize(current.Width, current.Height);
        if (!texture.DrawExternally(draw)) return false;
        rotation = current.Rotation;
        (shown, shownFormat) = (texture, current);
        drawnGeneration = current.Generation;
        onFrame(Interlocked.Increment(ref rendered), current);
        return true;
    }

    private long drawnGeneration;       // the open whose frame was drawn last

    private bool NextIsRedraw()
    {
        var info = new MpvRenderFrameInfo();
        var parameter = new MpvRenderParam { Type = MpvRenderParamType.NextFrameInfo, Data = (nint)(&info) };
        return MpvNative.RenderContextGetInfo(context, parameter) >= 0 && (info.Flags & MpvRenderFrameInfo.Redraw) != 0;
    }

    private Texture2D? shown;           // the texture the newest frame was drawn into, and that frame's format
    private FrameFormat? shownFormat;

    /// <summary>
    /// Main thread: a copy of the newest drawn frame read back from its texture, upright (bottom-up RGBA, rows packed);
    /// null elsewhere, and before the current open's first frame.
    /// </summary>
    public byte[]? CopyLatest(out int width, out int height)
    {
        width = height = 0;
        if (freed || !backend.CanDrawExternal || shown is not { IsDestroyed: false } texture || shownFormat is not { } drawn
            || drawn.Generation != format().Generation || texture.ReadGpuPixels() is not { } pixels) return null;
        // Stored bottom-up; the turn upright counts rows from the top, as mpv's software frames come.
        int row = texture.Width * 4;
        var topDown = new byte[pixels.Length];
        for (int y = 0; y < texture.Height; y++)
            pixels.AsSpan((texture.Height - 1 - y) * row, row).CopyTo(topDown.AsSpan(y * row));
        return FrameExchange.CopyUpright(topDown, texture.Width, texture.Height, row, drawn.Rotation, out width, out height);
    }

    // mpv draws rows bottom-up when asked to flip (as into a window), which is how the engine's textures store them.
    private bool Draw(int framebuffer, int width, int height)
    {
        var target = new MpvOpenGlFramebuffer { Framebuffer = framebuffer, Width = width, Height = height };
        int flip = 1, block = 0;
        var parameters = stackalloc MpvRenderParam[4];
        parameters[0] = new MpvRenderParam { Type = MpvRenderParamType.OpenGlFramebuffer, Data = (nint)(&target) };
        parameters[1] = new MpvRenderParam { Type = MpvRenderParamType.FlipY, Data = (nint)(&flip) };
        parameters[2] = new MpvRenderParam { Type = MpvRenderParamType.BlockForTargetTime, Data = (nint)(&block) };
        parameters[3] = default;
        int result = MpvNative.RenderContextRender(context, parameters);
        if (result >= 0) return true;
        if (!failed)
        {
            failed = true;
            Stage.Core.Log.Warning($"GpuFrameRenderer: mpv could not draw a {width}x{height} frame: {MpvNative.DescribeError(result)}");
        }
        return false;
    }

    // Taken through a texture of its own, so the engine's GL state is kept around it as around a drawn frame.
    private void Skip() => ScratchTarget.DrawExternally(skipped);

    private bool DrawSkipped(int framebuffer, int width, int height)
    {
        var target = new MpvOpenGlFramebuffer { Framebuffer = framebuffer, Width = width, Height = height };
        int skip = 1, block = 0;
        var parameters = stackalloc MpvRenderParam[4];
        parameters[0] = new MpvRenderParam { Type = MpvRenderParamType.OpenGlFramebuffer, Data = (nint)(&target) };
        parameters[1] = new MpvRenderParam { Type = MpvRenderParamType.SkipRendering, Data = (nint)(&skip) };
        parameters[2] = new MpvRenderParam { Type = MpvRenderParamType.BlockForTargetTime, Data = (nint)(&block) };
        parameters[3] = default;
        return MpvNative.RenderContextRender(context, parameters) >= 0;
    }

    private Texture2D ScratchTarget => scratch ??= new Texture2D(16, 16) { Name = "video (skipped frame)" };
    private Texture2D? scratch;

    /// <summary>Whether the calling thread may free the context now (the GL context must be current).</summary>
    public bool CanFreeHere => backend.CanDrawExternal;

    /// <summary>
    /// Frees the render context, with the window's GL context current (the main thread); must run before the handle is
    /// destroyed. mpv stops showing video when its context goes.
    /// </summary>
    public void Free()
    {
        if (freed) return;
        freed = true;
        MpvNative.RenderContextSetUpdateCallback(context, null, 0);
        backend.RunExternal(() => MpvNative.RenderContextFree(context));
        scratch?.Destroy();
        self.Free();
    }

    /// <summary>Queues <see cref="Free"/> for the main thread's next render phase; false when there is no world to run it.</summary>
    public bool FreeOnMainThread(Action freed)
    {
        if (rendering == null) return false;
        rendering.EnqueueHook(() =>
        {
            Free();
            freed();
        });
        return true;
    }
}
