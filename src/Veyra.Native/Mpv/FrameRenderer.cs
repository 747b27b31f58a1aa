using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Veyra.Native.Mpv;

/// <summary>
/// The size a frame is rendered at, the turn that shows it upright, and the open it belongs to:
/// one value, so the render thread never sees the size of one file with the open of another.
/// </summary>
/// <param name="Generation">the open the format belongs to</param>
/// <param name="Width">stored width of a frame, in pixels</param>
/// <param name="Height">stored height of a frame</param>
/// <param name="Rotation">clockwise degrees that show the stored picture upright</param>
/// <param name="FileLoaded">mpv has loaded this open's file; the size follows from its tracks at once</param>
internal sealed record FrameFormat(long Generation, int Width, int Height, int Rotation, bool FileLoaded)
{
    /// <summary>Whether this open's frames can be rendered (the size is known).</summary>
    public bool Renderable => Width > 0 && Height > 0;
}

/// <summary>
/// mpv's software renderer on a thread of its own: when mpv says a new frame is due, the frame is
/// rendered into the filling buffer of a <see cref="FrameExchange"/> and published. This thread makes
/// no client-API call (mpv forbids that on the render thread); the frame format comes from the
/// engine's event thread, which knows it from the file's tracks before the first frame is due.
/// </summary>
internal sealed unsafe class FrameRenderer : IDisposable
{
    // mpv renders RGBA with an opaque alpha channel when asked for "rgba"; "rgb0" would leave it undefined.
    private static readonly nint pixelFormat = Marshal.StringToCoTaskMemUTF8("rgba");
    private static readonly nint softwareApi = Marshal.StringToCoTaskMemUTF8("sw");

    private readonly nint context;
    private readonly FrameExchange frames;
    private readonly Func<FrameFormat> format;
    private readonly Action<long, FrameFormat> onFrame;
    private readonly AutoResetEvent due = new(false);
    private readonly Thread thread;
    private GCHandle self;
    private volatile bool stopping;
    private volatile bool redrawWanted;
    private volatile bool prepareWanted;
    private FrameFormat? lastRendered;
    private long owedGeneration;   // a frame of this open was rendered before its size was known, and not handed out
    private readonly FrameBuffer scratch = new();
    private long renderTicks;
    private bool renderFailed;

    private FrameRenderer(nint context, FrameExchange frames, Func<FrameFormat> format, Action<long, FrameFormat> onFrame)
    {
        this.context = context;
        this.frames = frames;
        this.format = format;
        this.onFrame = onFrame;
        self = GCHandle.Alloc(this);
        thread = new Thread(Run) { IsBackground = true, Name = "mpv render" };
        thread.Start();
        MpvNative.RenderContextSetUpdateCallback(context, &OnUpdate, GCHandle.ToIntPtr(self));
    }

    /// <summary>Makes the software render context on the handle; null with a reason when mpv refuses.</summary>
    public static FrameRenderer? TryCreate(MpvClient client, FrameExchange frames, Func<FrameFormat> format,
        Action<long, FrameFormat> onFrame, out string? failure)
    {
        var parameters = stackalloc MpvRenderParam[2];
        parameters[0] = new MpvRenderParam { Type = MpvRenderParamType.ApiType, Data = softwareApi };
        parameters[1] = default;
        nint context;
        int rc = MpvNative.RenderContextCreate(&context, client.Handle, parameters);
        if (rc < 0)
        {
            failure = $"mpv software render context: {MpvNative.DescribeError(rc)}";
            return null;
        }
        failure = null;
        return new FrameRenderer(context, frames, format, onFrame);
    }

    [UnmanagedCallersOnly]
    private static void OnUpdate(nint callbackContext)
    {
        // Called on an mpv thread: only wake our own thread, never call into mpv from here.
        if (GCHandle.FromIntPtr(callbackContext).Target is FrameRenderer renderer) renderer.due.Set();
    }

    /// <summary>Average time of one render call so far, in milliseconds (for the benchmarks).</summary>
    public double AverageRenderMilliseconds =>
        frames.Rendered == 0 ? 0 : Interlocked.Read(ref renderTicks) * 1000.0 / Stopwatch.Frequency / frames.Rendered;

    /// <summary>Renders mpv's current frame again, unless it was rendered at the newest format already.</summary>
    public void Redraw()
    {
        redrawWanted = true;
        due.Set();
    }

    /// <summary>Readies the frame buffers for the newest format while no frame is due (the format is known before the first frame).</summary>
    public void Prepare()
    {
        prepareWanted = true;
        due.Set();
    }

    private void Run()
    {
        while (true)
        {
            due.WaitOne();
            if (stopping) return;
            ulong flags = MpvNative.RenderContextUpdate(context);
            bool redraw = redrawWanted;
            redrawWanted = false;
            bool frameDue = (flags & MpvNative.RenderUpdateFrame) != 0;
            if (frameDue || redraw) Render(frameDue);
            if (owedGeneration != 0) RenderOwed();
            if (prepareWanted) PrepareBuffers();
        }
    }

    private void PrepareBuffers()
    {
        prepareWanted = false;
        var current = format();
        if (!current.Renderable) return;
        while (frames.PrepareOne(current.Generation, current.Width, current.Height))
            if (due.WaitOne(0))
            {
                // A frame is due: it goes first, the rest afterwards.
                prepareWanted = true;
                due.Set();
                return;
            }
    }

    private void Render(bool frameDue)
    {
        var current = format();
        // The size follows from the file's tracks just after mpv says the file is loaded; a moment is waited for it.
        for (int i = 0; i < 3 && !current.Renderable && current.FileLoaded && !stopping; i++)
        {
            Thread.Sleep(1);
            current = format();
        }
        if (current.Renderable)
        {
            if (frameDue || current != lastRendered) RenderAndPublish(current);
            return;
        }
        if (!frameDue) return;
        // mpv's core waits for this render (up to 200 ms, then it drops the frame), so it cannot be left, yet its
        // size is not known: a frame asked for before the newest open's file was loaded belongs to what was open
        // before; one asked for after it is this file's, and is rendered again once its size is known (mpv keeps it).
        // It is rendered at the size rendered last, for which mpv keeps its scaler, and not handed out.
        if (lastRendered is { } last) _ = RenderInto(frames.BeginFrame(last.Width, last.Height, last.Rotation));
        else
        {
            scratch.EnsureSize(16, 16);
            _ = RenderInto(scratch);
        }
        if (current.FileLoaded) owedGeneration = current.Generation;
    }

    private void RenderOwed()
    {
        var current = format();
        if (current.Generation != owedGeneration) owedGeneration = 0;
        else if (current.Renderable)
        {
            owedGeneration = 0;
            RenderAndPublish(current);
        }
    }

    private void RenderAndPublish(FrameFormat current)
    {
        long start = Stopwatch.GetTimestamp();
        // A frame mpv could not render is not handed out: the screen keeps the last good one.
        if (!RenderInto(frames.BeginFrame(current.Width, current.Height, current.Rotation))) return;
        Interlocked.Add(ref renderTicks, Stopwatch.GetTimestamp() - start);
        lastRendered = current;
        if (current.Generation == owedGeneration) owedGeneration = 0;
        long number = frames.Publish(current.Generation);
        if (number > 0) onFrame(number, current);
    }

    /// <summary>Renders mpv's current frame into the buffer; false (warned once per renderer) when mpv fails.</summary>
    private bool RenderInto(FrameBuffer buffer)
    {
        int* size = stackalloc int[2] { buffer.Width, buffer.Height };
        nuint stride = (nuint)buffer.Stride;
        var parameters = stackalloc MpvRenderParam[6];
        parameters[0] = new MpvRenderParam { Type = MpvRenderParamType.ApiType, Data = softwareApi };
        parameters[1] = new MpvRenderParam { Type = MpvRenderParamType.SoftwareSize, Data = (nint)size };
        parameters[2] = new MpvRenderParam { Type = MpvRenderParamType.SoftwareFormat, Data = pixelFormat };
        parameters[3] = new MpvRenderParam { Type = MpvRenderParamType.SoftwareStride, Data = (nint)(&stride) };
        parameters[4] = new MpvRenderParam { Type = MpvRenderParamType.SoftwarePointer, Data = (nint)buffer.Data };
        parameters[5] = default;
        int result = MpvNative.RenderContextRender(context, parameters);
        if (result >= 0) return true;
        if (!renderFailed)
        {
            renderFailed = true;
            Stage.Core.Log.Warning($"FrameRenderer: mpv could not render a {buffer.Width}x{buffer.Height} frame: {MpvNative.DescribeError(result)}");
        }
        return false;
    }

    /// <summary>Stops the thread and frees the render context; must run before the handle is destroyed.</summary>
    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        due.Set();
        thread.Join();
        MpvNative.RenderContextSetUpdateCallback(context, null, 0);
        MpvNative.RenderContextFree(context);
        scratch.Dispose();
        self.Free();
        due.Dispose();
    }
}
