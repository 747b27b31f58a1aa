using System.Numerics;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// The headless backend: no GPU. Frames uploaded with <see cref="Texture2D.Upload"/> are kept here (they are the
/// "GPU memory" of a headless world, readable by tests), and every mesh draw is recorded in draw order.
/// </summary>
public sealed class NullBackend : IRenderBackend
{
    /// <summary>The backend used when no world set one.</summary>
    public static readonly NullBackend Shared = new();

    private readonly Dictionary<Texture2D, byte[]> frames = new(ReferenceEqualityComparer.Instance);
    private uint nextId;

    /// <summary>One recorded mesh draw.</summary>
    public readonly record struct DrawRecord(Mesh Mesh, Material Material, Matrix4x4 LocalToWorld, RenderTexture? Target);

    /// <summary>Mesh draws of the current (or last) frame, in order.</summary>
    public List<DrawRecord> Draws { get; } = [];
    /// <summary>Number of quads drawn in the current (or last) frame.</summary>
    public int QuadCount { get; private set; }
    /// <summary>Frames begun so far.</summary>
    public int FrameCount { get; private set; }

    private RenderTexture? target;

    public bool HasGpu => false;
    public string DeviceName => "Null";

    public void UploadTexture(Texture2D texture)
    {
        if (texture.Gpu.Owner != this) texture.Gpu = new GpuTexture { Owner = this, Id = ++nextId };
        texture.Gpu.Width = texture.Width; texture.Gpu.Height = texture.Height; texture.Gpu.Format = texture.Format;
        var px = texture.CpuPixels;
        if (px != null) frames[texture] = (byte[])px.Clone();
        texture.MarkUploaded();
    }

    public void UploadFrame(Texture2D texture, ReadOnlySpan<byte> rows, int rowStride)
    {
        if (texture.Gpu.Owner != this) texture.Gpu = new GpuTexture { Owner = this, Id = ++nextId };
        var row = texture.Width * TextureFormats.BytesPerPixel(texture.Format);
        var length = row * texture.Height;
        if (!frames.TryGetValue(texture, out var buf) || buf.Length != length) frames[texture] = buf = new byte[length];
        for (var y = 0; y < texture.Height; y++) rows.Slice(y * rowStride, row).CopyTo(buf.AsSpan(y * row));
    }

    /// <summary>The bytes last sent to the "GPU" for a texture, rows packed without padding, or null.</summary>
    public byte[]? UploadedPixels(Texture2D texture) => frames.GetValueOrDefault(texture);

    public void DeleteTexture(Texture texture) { if (texture is Texture2D t) frames.Remove(t); }
    public void DeleteRenderTexture(RenderTexture texture) { }
    public void DeleteMesh(Mesh mesh) { }
    public void ReadRenderTexture(RenderTexture texture, Span<byte> rgbaBottomUp) => rgbaBottomUp.Clear();

    public void BeginFrame(int width, int height) { Draws.Clear(); QuadCount = 0; FrameCount++; target = null; }
    public void BeginTarget(RenderTexture? rt, Color? clear) => target = rt;
    public void EndTarget() => target = null;
    public void BeginCamera(in CameraState camera, LightSet lights) { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld) => Draws.Add(new DrawRecord(mesh, material, localToWorld, target));
    public void EndCamera() { }
    public void DrawQuads(Texture? texture, ReadOnlySpan<QuadVertex> vertices, BlendMode blend = BlendMode.Alpha) => QuadCount += vertices.Length / 4;
    public void ClearArea(Rect area, Color color) { }
    public void SetScissor(Rect? rect) { }
    public Texture2D CaptureScreen() => new(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), TextureFormat.RGB24);
    public void Present() { }
    public void Idle() { }
    public void Dispose() { frames.Clear(); Draws.Clear(); }
}
