using System.Numerics;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>What a camera hands the backend for one pass: GL-ready matrices (the left-handed world already mirrored).</summary>
public readonly record struct CameraState(Matrix4x4 View, Matrix4x4 Projection, Vector3 Position, Color Background, bool Clear)
{
    /// <summary>
    /// A pass in the target's pixels (x right, y up, 0 at the bottom-left, z towards the viewer negative), for drawing
    /// meshes into a canvas texture; faces keep the world's rule (clockwise front faces seen from -z).
    /// </summary>
    public static CameraState Pixels(int width, int height) => new(
        Matrix4x4.CreateScale(1, 1, -1),
        new Matrix4x4(2f / width, 0, 0, 0, 0, 2f / height, 0, 0, 0, 0, -0.001f, 0, -1, -1, 0, 1),
        Vector3.Zero, Color.Clear, false);
}

/// <summary>One point light as the shaders receive it: colour already multiplied by intensity.</summary>
public readonly record struct PointLight(Vector3 Position, Color Color, float Range);

/// <summary>The lights of one pass: an ambient colour and up to <see cref="Max"/> point lights.</summary>
public sealed class LightSet
{
    /// <summary>The most point lights a shader receives.</summary>
    public const int Max = 4;
    /// <summary>The ambient light.</summary>
    public Color Ambient = Color.White;
    /// <summary>The point lights (only the first <see cref="Max"/> are used).</summary>
    public readonly List<PointLight> Points = [];
}

/// <summary>One corner of a 2D quad: position in target pixels (y up, 0 at the bottom), texture coordinate, colour.</summary>
public readonly record struct QuadVertex(Vector2 Position, Vector2 Uv, Color32 Color);

/// <summary>
/// Everything that touches the GPU. <see cref="RaylibBackend"/> draws in the window; <see cref="NullBackend"/> keeps
/// uploads CPU-side and records draws, so scenes render headless in tests.
/// All calls come from the main thread.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>True when there is a real GPU (a window).</summary>
    bool HasGpu { get; }
    /// <summary>The graphics device's name ("Null" headless).</summary>
    string DeviceName { get; }

    /// <summary>Sends a texture's CPU pixels (and sampler state) to the GPU, creating it when needed.</summary>
    void UploadTexture(Texture2D texture);
    /// <summary>Sends a whole frame to the GPU without keeping a CPU copy; rows are <paramref name="rowStride"/> bytes apart.</summary>
    void UploadFrame(Texture2D texture, ReadOnlySpan<byte> rows, int rowStride);
    /// <summary>Frees a texture's GPU side.</summary>
    void DeleteTexture(Texture texture);
    /// <summary>Frees a render texture's GPU side.</summary>
    void DeleteRenderTexture(RenderTexture texture);
    /// <summary>Frees a mesh's GPU side.</summary>
    void DeleteMesh(Mesh mesh);
    /// <summary>Reads a render texture's pixels as RGBA32, rows bottom-up (black headless).</summary>
    void ReadRenderTexture(RenderTexture texture, Span<byte> rgbaBottomUp);

    /// <summary>Starts a frame on the screen of the given size.</summary>
    void BeginFrame(int width, int height);
    /// <summary>Directs drawing to a render texture (null = the screen), optionally clearing it.</summary>
    void BeginTarget(RenderTexture? target, Color? clear);
    /// <summary>Returns drawing to the screen.</summary>
    void EndTarget();
    /// <summary>Starts a 3D pass with a camera's matrices on the current target.</summary>
    void BeginCamera(in CameraState camera, LightSet lights);
    /// <summary>Draws a mesh with a material at a world matrix (System.Numerics convention) in the current 3D pass.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);
    /// <summary>Ends the 3D pass.</summary>
    void EndCamera();
    /// <summary>
    /// Draws quads (four vertices each) in the current target's pixel space, y up; null texture = white.
    /// Into a render texture, alpha blending also accumulates coverage in the alpha channel, so the texture
    /// ends up premultiplied and is shown with <see cref="BlendMode.Premultiplied"/>.
    /// </summary>
    void DrawQuads(Texture? texture, ReadOnlySpan<QuadVertex> vertices, BlendMode blend = BlendMode.Alpha);
    /// <summary>Clears a pixel rectangle of the current target (y up) to a colour and leaves the rest as it is.</summary>
    void ClearArea(Rect area, Color color);
    /// <summary>Limits 2D drawing to a pixel rectangle of the current target (y up); null lifts the limit.</summary>
    void SetScissor(Rect? rect);
    /// <summary>The drawn back buffer as RGBA32, rows bottom-up; call after drawing and before <see cref="Present"/>.</summary>
    Texture2D CaptureScreen();
    /// <summary>Ends the frame: swaps buffers and polls window events.</summary>
    void Present();
    /// <summary>
    /// Ends a frame that drew nothing (nothing visible changed): frees what waits for the main thread. The screen keeps
    /// the last picture; the host polls the window's events itself.
    /// </summary>
    void Idle();

    /// <summary>
    /// Whether <see cref="DrawExternal"/> can run now: a GL context that is current on the calling thread. False for
    /// backends without one (headless).
    /// </summary>
    bool CanDrawExternal => false;

    /// <summary>
    /// The address of a GL function of the context the window draws with (for a renderer outside the engine that
    /// draws into <see cref="DrawExternal"/>'s framebuffer); 0 when there is none.
    /// </summary>
    nint GlProcAddress(string name) => 0;

    /// <summary>
    /// Lets a renderer outside the engine (a media library's own GL renderer) draw the texture's whole picture at its
    /// size, through a framebuffer, on the main thread; the engine's GL state is restored afterwards. False (and the
    /// texture unchanged) when the backend cannot, or the draw reports failure.
    /// </summary>
    bool DrawExternal(Texture2D texture, ExternalGlDraw draw) => false;

    /// <summary>
    /// Runs other GL work of a renderer outside the engine (making or freeing its objects, answering its queue) with the
    /// window's context current, on the main thread; the engine's GL state is restored afterwards.
    /// </summary>
    void RunExternal(Action work) => work();

    /// <summary>
    /// Reads a GPU-only texture's pixels (RGBA32, as the GPU stores its rows) on the main thread; null when it has no GPU
    /// side here (headless).
    /// </summary>
    byte[]? ReadTexture(Texture2D texture) => null;
}

/// <summary>
/// Draws a whole picture into a GL framebuffer of the given size (width x height pixels) with the window's context
/// current; true when it drew.
/// </summary>
public delegate bool ExternalGlDraw(int framebuffer, int width, int height);

/// <summary>The backend of the current world (the null backend outside any world).</summary>
public static class Graphics
{
    private static readonly AsyncLocal<IRenderBackend?> outsideWorld = new();

    /// <summary>The current world's backend; outside a world the one set here (benchmarks), else the shared null backend.</summary>
    public static IRenderBackend Backend
    {
        get => Hosting.World.Current?.Rendering.Backend ?? outsideWorld.Value ?? NullBackend.Shared;
        set => outsideWorld.Value = value;
    }
}
