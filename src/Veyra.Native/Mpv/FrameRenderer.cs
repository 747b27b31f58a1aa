using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Veyra.Native.Mpv;

/// <summary>
/// mpv's software renderer on a thread of its own: when mpv says a new frame is due, the frame is
/// rendered into the filling buffer of a <see cref="FrameExchange"/> and published. This thread makes
/// no client-API call (mpv forbids that on the render thread); the frame size comes from the
/// engine's event thread.
/// </summary>
internal sealed unsafe class FrameRenderer : IDisposable
{
    // mpv renders RGBA with an opaque alpha channel when asked for "rgba"; "rgb0" would leave it undefined.
    private static readonly nint pixelFormat = Marshal.StringToCoTaskMemUTF8("rgba");
    private static readonly nint softwareApi = Marshal.StringToCoTaskMemUTF8("sw");

    private readonly nint context;
    private readonly FrameExchange frames;
    private readonly Func<(int Width, int Height)> frameSize;
    private readonly Action<long> onFrame;
    private readonly AutoResetEvent due = new(false);
    private readonly Thread thread;
    private GCHandle self;
    private volatile bool stopping;
    private long renderTicks;

    private FrameRenderer(nint context, FrameExchange frames, Func<(int, int)> frameSize, Action<long> onFrame)
    {
        this.context = context;
        this.frames = frames;
        this.frameSize = frameSize;
        this.onFrame = onFrame;
        self = GCHandle.Alloc(this);
        thread = new Thread(Run) { IsBackground = true, Name = "mpv render" };
        thread.Start();
        MpvNative.RenderContextSetUpdateCallback(context, &OnUpdate, GCHandle.ToIntPtr(self));
    }

    /// <summary>Makes the software render context on the handle; null with a reason when mpv refuses.</summary>
    public static FrameRenderer? TryCreate(MpvClient client, FrameExchange frames, Func<(int, int)> frameSize,
        Action<long> onFrame, out string? failure)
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
        return new FrameRenderer(context, frames, frameSize, onFrame);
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

    private void Run()
    {
        while (true)
        {
            due.WaitOne();
            if (stopping) return;
            ulong flags = MpvNative.RenderContextUpdate(context);
            if ((flags & MpvNative.RenderUpdateFrame) == 0) continue;
            var (width, height) = WaitForFrameSize();
            if (width <= 0 || height <= 0) continue;
            long start = Stopwatch.GetTimestamp();
            RenderInto(frames.BeginFrame(width, height));
            Interlocked.Add(ref renderTicks, Stopwatch.GetTimestamp() - start);
            long number = frames.Publish();
            onFrame(number);
        }
    }

    private (int, int) WaitForFrameSize()
    {
        // The size arrives through the event thread, a moment after mpv announces the first frame.
        var size = frameSize();
        for (int i = 0; i < 100 && (size.Item1 <= 0 || size.Item2 <= 0) && !stopping; i++)
        {
            Thread.Sleep(2);
            size = frameSize();
        }
        return size;
    }

    private void RenderInto(FrameBuffer buffer)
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
        MpvNative.RenderContextRender(context, parameters);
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
        self.Free();
        due.Dispose();
    }
}
