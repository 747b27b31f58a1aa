/*
 * Draws the engine's meshes, quads and textures through raylib and keeps the GL objects behind
 * them in step with the engine's own objects. A frame runs from BeginFrame to Present; in between,
 * BeginTarget picks where drawing goes, BeginCamera sets matrices and lights for DrawMesh, and
 * DrawQuads draws in target pixels. GPU objects are made when a draw first needs them, and the
 * Owner mark in an object's Gpu data tells whether its id belongs to this backend. Because raylib
 * batches quads, the batch is flushed before state it depends on changes. Deletes asked for on
 * other threads wait in a queue for BeginFrame, Idle or Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Stage.Core;
using Stage.Mathematics;
using Stage.Services;
using Color = Stage.Mathematics.Color;
using RlBlend = Raylib_cs.BlendMode;
using RlTexture = Raylib_cs.Texture2D;

namespace Stage.Rendering;

/// <summary>
/// The window's backend over raylib's GL 3.3 layer. Needs an open window (<see cref="Hosting.Desktop"/> opens it).
/// Meshes are drawn with their vertices as given (left-handed); the camera's view matrix mirrors z and GL-front
/// (counter-clockwise) faces are culled, which keeps the world's clockwise front faces and shows no picture mirrored.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    // raylib's material map slots that are bound as 2D textures (7..9 are cube maps).
    private static readonly int[] textureSlots = [0, 1, 2, 3, 4, 5, 6, 10, 11];
    /// <summary>
    /// Index in a raylib shader's Locs table for map slot 0; the sampler location of slot s is
    /// stored at this index plus s.
    /// </summary>
    private const int MapAlbedoLoc = (int)ShaderLocationIndex.MapAlbedo;

    /// <summary>
    /// Textures and render textures that hold GL objects of this backend, compared by identity, so
    /// that Dispose can find them.
    /// </summary>
    private readonly HashSet<Texture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Compiled programs by shader and keyword key. Failed compiles are kept too, so a broken
    /// variant is compiled and logged once and not at every draw.
    /// </summary>
    private readonly Dictionary<(Shader, string), Variant> variants = new();
    /// <summary>
    /// One raylib material shared by all mesh draws; DrawMesh overwrites its maps and shader each
    /// time.
    /// </summary>
    private Raylib_cs.Material rlMaterial;
    private LightSet lights = new();
    /// <summary>
    /// The render texture being drawn into, or null while drawing goes to the window.
    /// </summary>
    private RenderTexture? target;
    /// <summary>
    /// The frame number rises by one in BeginFrame and is compared with RenderTexture.DrawnInFrame
    /// to tell whether a target was drawn in the current frame.
    /// </summary>
    private int frameWidth, frameHeight, frame;
    private bool disposed;
    /// <summary>
    /// Taken at construction, so the backend has to be built on the thread that owns the GL
    /// context.
    /// </summary>
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> pendingDeletes = new();

    private bool OnMainThread => Environment.CurrentManagedThreadId == mainThread;

    private void RequireMainThread(string what)
    {
        if (!OnMainThread) throw new InvalidOperationException($"{what} must run on the main thread (queue it with RenderHooks.Enqueue)");
    }

    /// <summary>GL objects may only be freed on the main thread: a release from elsewhere waits for the next frame.</summary>
    private bool Deferred(Action delete)
    {
        // False tells the caller to delete right away itself; true means the action is queued and
        // the caller must not delete as well.
        if (OnMainThread) return false;
        pendingDeletes.Enqueue(delete);
        return true;
    }

    /// <summary>Creates the backend on the open window's GL context.</summary>
    public RaylibBackend()
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The raylib backend needs an open window");
        rlMaterial = Raylib.LoadMaterialDefault();
        var (renderer, vendor) = OpenGL.ReadDevice();
        DeviceName = renderer.Length > 0 ? renderer : "OpenGL 3.3 (raylib)";
        SystemInfo.SetGraphicsDevice(renderer, vendor, 0);
    }

    public bool HasGpu => true;
    /// <summary>The GL renderer's name as the driver gives it.</summary>
    public string DeviceName { get; }

    /// <summary>Number of shader variants compiled so far.</summary>
    public int VariantCount => variants.Count;

    // ---------- textures ----------

    public void UploadTexture(Texture2D texture)
    {
        RequireMainThread("A texture upload");
        var px = texture.CpuPixels;
        if (px == null) return;
        fixed (byte* p = px) Write(texture, p);
        if (texture.MipChain && texture.MipmapsWanted) GenerateMipmaps(texture);
        texture.MarkUploaded();
        // Runs after the mipmaps exist, because the filter chosen depends on the number of levels,
        // and a newly created GL texture has no sampler settings of ours yet.
        ApplySampler(texture);
    }

    // Creates the GPU texture when its size or format changed, else updates it in place (it keeps its object).
    private void Write(Texture2D texture, byte* pixels)
    {
        var format = PixelFormatOf(texture.Format);
        // An update in place needs storage of the same size and format: a texture going from
        // 256x256 to 512x256 gets a new GL object and id.
        if (texture.Gpu.Owner != this || texture.Gpu.Width != texture.Width || texture.Gpu.Height != texture.Height || texture.Gpu.Format != texture.Format)
            Create(texture, pixels, format);
        else
            Rlgl.UpdateTexture(texture.Gpu.Id, 0, 0, texture.Width, texture.Height, format, pixels);
    }

    /// <summary>
    /// Sends the caller's rows straight to the GPU without going through CpuPixels.
    /// </summary>
    public void UploadFrame(Texture2D texture, ReadOnlySpan<byte> rows, int rowStride)
    {
        RequireMainThread("Texture2D.Upload");
        // Padded rows are read in place: GL skips the padding when told the row length in pixels.
        var rowLength = rowStride / TextureFormats.BytesPerPixel(texture.Format);
        // For example, RGBA32 rows 100 pixels wide with a stride of 512 bytes give a row length of
        // 128, so GL skips 28 pixels after each row.
        var padded = rowLength != texture.Width;
        if (padded) OpenGL.PixelStore(OpenGL.UnpackRowLength, rowLength);
        fixed (byte* p = rows) Write(texture, p);
        // The row length is state of the whole GL context; left set, it would skew later uploads
        // of tightly packed pixels.
        if (padded) OpenGL.PixelStore(OpenGL.UnpackRowLength, 0);
        if (texture.MipChain) GenerateMipmaps(texture);
        if (texture.SamplerDirty) ApplySampler(texture);
    }

    /// <summary>
    /// Replaces the texture's GL object, freeing the old one first if it is ours. Null pixels only
    /// reserve storage, as DrawExternal needs. The new object has one level and a dirty sampler, so
    /// the caller must build mipmaps and apply the sampler.
    /// </summary>
    private void Create(Texture2D texture, byte* pixels, PixelFormat format)
    {
        if (texture.Gpu.Owner == this) Unload(texture.Gpu.Id);
        var id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, format, 1);
        texture.Gpu = new GpuTexture { Owner = this, Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = texture.Format };
        texture.SamplerDirty = true;
        textures.Add(texture);
    }

    /// <summary>
    /// Leaves SamplerDirty alone, unlike the render texture overload: UploadTexture applies the
    /// sampler anyway, and for UploadFrame a new object is already marked dirty by Create.
    /// </summary>
    private static void GenerateMipmaps(Texture2D texture)
    {
        int mips;
        Rlgl.GenTextureMipmaps(texture.Gpu.Id, texture.Width, texture.Height, PixelFormatOf(texture.Format), &mips);
        texture.Gpu.Mipmaps = Math.Max(1, mips);
    }

    private static void ApplySampler(Texture texture)
    {
        texture.SamplerDirty = false;
        // This is a struct built for the raylib calls, so lowering its Mipmaps below does not
        // change the count kept in texture.Gpu.
        var t = RlTex(texture);
        // Stale levels are never sampled (raylib's bilinear filter reads the nearest level of a mip chain).
        if (texture is RenderTexture { MipmapsStale: true }) t.Mipmaps = 1;
        // Render textures (canvases) sample their nearest level: blending two levels made eight panels cost a
        // fifth of a frame more under software GL.
        var trilinear = t.Mipmaps > 1 && texture is not RenderTexture;
        // Point filtering wins over everything; otherwise a plain texture with several levels gets
        // trilinear, and one with a single level, or a render texture, gets bilinear.
        Raylib.SetTextureFilter(t, texture.Filter == FilterMode.Point ? TextureFilter.Point : trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        // The previous state is tested too, so that a texture that stops being BGRX gets its
        // normal channel order back; a texture that was never BGRX skips the call.
        if (texture.StoredAsBgrx || texture.Gpu.Bgrx) OpenGL.SetChannelOrder(texture.Gpu.Id, texture.StoredAsBgrx);
        texture.Gpu.Bgrx = texture.StoredAsBgrx;
    }

    private static RlTexture RlTex(Texture t) => new()
    {
        Id = t.Gpu.Id, Width = t.Width, Height = t.Height, Mipmaps = Math.Max(1, t.Gpu.Mipmaps),
        Format = t is Texture2D t2 ? PixelFormatOf(t2.Format) : PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// Anything but the three named formats is handed over as two-channel gray and alpha.
    /// </summary>
    private static PixelFormat PixelFormatOf(TextureFormat f) => f switch
    {
        TextureFormat.RGBA32 => PixelFormat.UncompressedR8G8B8A8,
        TextureFormat.RGB24 => PixelFormat.UncompressedR8G8B8,
        TextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        _ => PixelFormat.UncompressedGrayAlpha,
    };

    /// <summary>The GL id to sample for a texture, uploading or creating it first when needed; the white texture for null.</summary>
    private uint Bind(Texture? texture)
    {
        // The branches come before the sampler check because uploading, creating or building
        // mipmaps can mark the sampler dirty.
        switch (texture)
        {
            case null: return Rlgl.GetTextureIdDefault();
            case { IsDestroyed: true }: return Rlgl.GetTextureIdDefault();
            case Texture2D t2:
                // A texture without CPU pixels keeps what UploadFrame or DrawExternal put on the
                // GPU; if it has no GL object of ours either, the next line falls back to white.
                if ((t2.PixelsDirty || t2.Gpu.Owner != this) && t2.HasCpuPixels) UploadTexture(t2);
                if (t2.Gpu.Owner != this) return Rlgl.GetTextureIdDefault();
                break;
            case RenderTexture rt:
                EnsureRenderTexture(rt);
                // A target drawn in frame 10 and sampled in frame 10 uses its base level; if it is
                // not drawn again, the first sampling in frame 11 rebuilds the levels. A target
                // redrawn before each sampling thus never pays for them.
                if (rt is { UseMipmaps: true, MipmapsStale: true } && rt.DrawnInFrame != frame) GenerateMipmaps(rt);
                break;
        }
        if (texture.SamplerDirty) ApplySampler(texture);
        return texture.Gpu.Id;
    }

    public void DeleteTexture(Texture texture)
    {
        if (texture.Gpu.Owner != this) return;
        // The id is copied now, so a queued delete frees the object held at this moment whatever
        // happens to texture.Gpu before it runs.
        var id = texture.Gpu.Id;
        if (Deferred(() => { Unload(id); textures.Remove(texture); })) return;
        Unload(id);
        textures.Remove(texture);
    }

    // A texture goes with the framebuffer an outside renderer drew it through.
    private void Unload(uint id)
    {
        // GL may hand out a freed id again, so the entry must go with the texture; otherwise a
        // later texture with the same id would be given this framebuffer.
        if (framebuffers.Remove(id, out var fbo)) Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(id);
    }

    // ---------- outside renderers ----------

    private readonly Dictionary<uint, uint> framebuffers = [];   // texture id -> the framebuffer drawing into it

    public bool CanDrawExternal => OnMainThread && !disposed && Raylib.IsWindowReady();

    public nint GlProcAddress(string name) => OpenGL.ProcAddress(name);

    public byte[]? ReadTexture(Texture2D texture)
    {
        RequireMainThread("A texture read");
        if (texture.Gpu.Owner != this || texture.Format != TextureFormat.RGBA32) return null;
        // Batched drawing has not reached GL yet and would be missing from the pixels read.
        Rlgl.DrawRenderBatchActive();
        var pixels = (byte*)Rlgl.ReadTexturePixels(texture.Gpu.Id, texture.Gpu.Width, texture.Gpu.Height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null) return null;
        // Copies raylib's buffer into a managed array, four bytes a pixel, so the native memory
        // can be freed before returning.
        try { return new ReadOnlySpan<byte>(pixels, texture.Gpu.Width * texture.Gpu.Height * 4).ToArray(); }
        finally { Raylib.MemFree(pixels); }
    }

    /// <summary>
    /// Lets an outside renderer draw into the texture through a framebuffer made on first use.
    /// Returns false for a format other than RGBA32 or an incomplete framebuffer, and otherwise
    /// whatever the draw callback returns.
    /// </summary>
    public bool DrawExternal(Texture2D texture, ExternalGlDraw draw)
    {
        RequireMainThread("An outside renderer's draw");
        if (texture.Format != TextureFormat.RGBA32) return false;
        if (texture.Gpu.Owner != this || texture.Gpu.Width != texture.Width || texture.Gpu.Height != texture.Height || texture.Gpu.Format != texture.Format)
            Create(texture, null, PixelFormat.UncompressedR8G8B8A8);
        if (texture.SamplerDirty) ApplySampler(texture);
        var id = texture.Gpu.Id;
        // Looked up by GL id and not by texture: when Create above has replaced the object, the
        // new id has no entry and gets a framebuffer of its own.
        if (!framebuffers.TryGetValue(id, out var fbo))
        {
            fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(fbo, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            var complete = Rlgl.FramebufferComplete(fbo);
            Rlgl.DisableFramebuffer();
            if (!complete)
            {
                Rlgl.UnloadFramebuffer(fbo);
                return false;
            }
            framebuffers[id] = fbo;
        }
        var saved = SaveForExternal();
        // The restore sits in a finally so that raylib gets its state back even when the callback
        // throws.
        try
        {
            OpenGL.SavedState.ForOutsideDraw();
            return draw((int)fbo, texture.Width, texture.Height);
        }
        finally { RestoreAfterExternal(saved); }
    }

    /// <summary>
    /// Saves and restores around the work as DrawExternal does, but binds no target and does not
    /// prepare the state for drawing.
    /// </summary>
    public void RunExternal(Action work)
    {
        RequireMainThread("An outside renderer's GL work");
        var saved = SaveForExternal();
        try { work(); }
        finally { RestoreAfterExternal(saved); }
    }

    // What raylib has batched goes first; the outside renderer then finds the context as it leaves it.
    private static OpenGL.SavedState SaveForExternal()
    {
        Rlgl.DrawRenderBatchActive();
        return OpenGL.SavedState.Take();
    }

    private static void RestoreAfterExternal(in OpenGL.SavedState saved)
    {
        saved.Restore();
        // raylib keeps its blend mode and applies it only when it changes: set it afresh.
        Rlgl.SetBlendMode(RlBlend.Additive);
        // Whatever mode raylib remembered, it is Additive by now, so this call is a real change
        // and sends the alpha factors to GL.
        Rlgl.SetBlendMode(RlBlend.Alpha);
    }

    // ---------- render textures ----------

    private void EnsureRenderTexture(RenderTexture rt)
    {
        // Creation happens once per GPU object: the owner is compared, not the size, so Width and
        // Height are taken as fixed while the object lives.
        if (rt.Gpu.Owner == this) return;
        var r = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        // The framebuffer and depth ids are kept on the render texture because RlTarget rebuilds
        // raylib's struct from them for each use.
        rt.FramebufferId = r.Id; rt.DepthId = r.Depth.Id;
        rt.Gpu = new GpuTexture { Owner = this, Id = r.Texture.Id, Width = rt.Width, Height = rt.Height, Mipmaps = 1 };
        rt.SamplerDirty = true;
        textures.Add(rt);
    }

    /// <summary>
    /// Holds valid ids only after EnsureRenderTexture has run for this render texture.
    /// </summary>
    private static RenderTexture2D RlTarget(RenderTexture rt) => new()
    {
        Id = rt.FramebufferId,
        Texture = new RlTexture { Id = rt.Gpu.Id, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        Depth = new RlTexture { Id = rt.DepthId, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
    };

    public void DeleteRenderTexture(RenderTexture texture)
    {
        if (texture.Gpu.Owner != this) return;
        // This local struct, which hides the field of the same name, holds copies of the ids, so a
        // queued delete does not depend on the render texture's later state.
        var target = RlTarget(texture);
        if (Deferred(() => { Raylib.UnloadRenderTexture(target); textures.Remove(texture); })) return;
        Raylib.UnloadRenderTexture(target);
        textures.Remove(texture);
    }

    /// <summary>
    /// The span must hold at least width * height * 4 bytes; a shorter one makes the copy throw,
    /// and the image is still unloaded.
    /// </summary>
    public void ReadRenderTexture(RenderTexture texture, Span<byte> rgbaBottomUp)
    {
        EnsureRenderTexture(texture);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromTexture(RlTarget(texture).Texture);
        try
        {
            // Reading a texture back gives GL's own row order: row 0 at the bottom, as wanted.
            new ReadOnlySpan<byte>(img.Data, texture.Width * texture.Height * 4).CopyTo(rgbaBottomUp);
        }
        finally { Raylib.UnloadImage(img); }
    }

    // ---------- frame and targets ----------

    public void BeginFrame(int width, int height)
    {
        while (pendingDeletes.TryDequeue(out var delete)) delete();
        frameWidth = width; frameHeight = height;
        frame++;
        Raylib.BeginDrawing();
    }

    /// <summary>
    /// Null selects the window, and a null clear colour keeps the target's present contents. A
    /// target still open is closed first, since raylib's texture modes do not nest.
    /// </summary>
    public void BeginTarget(RenderTexture? rt, Color? clear)
    {
        if (target != null) Raylib.EndTextureMode();
        target = rt;
        if (rt != null)
        {
            EnsureRenderTexture(rt);
            Raylib.BeginTextureMode(RlTarget(rt));
        }
        if (clear is { } c) Raylib.ClearBackground(ToRl(c));
    }

    public void EndTarget()
    {
        // Doing nothing without a target lets Present call this unconditionally.
        if (target == null) return;
        Raylib.EndTextureMode();
        // If a fresh mip chain was in use, the sampler has to be applied again so that
        // ApplySampler drops to the base level; with the chain already stale, that has been
        // arranged before.
        if (target.UseMipmaps)
        {
            // Rebuilding them after every drawing costs as much as the drawing under software GL; Bind does it once settled.
            if (!target.MipmapsStale && target.Gpu.Mipmaps > 1) target.SamplerDirty = true;
            target.MipmapsStale = true;
            target.DrawnInFrame = frame;
        }
        target = null;
    }

    private static void GenerateMipmaps(RenderTexture rt)
    {
        // Minified render textures sample much faster from mipmaps under software GL, and look smoother.
        Rlgl.DrawRenderBatchActive();
        int mips;
        Rlgl.GenTextureMipmaps(rt.Gpu.Id, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
        rt.Gpu.Mipmaps = Math.Max(1, mips);
        rt.MipmapsStale = false;
        // Bind checks this flag right after the rebuild, and so brings the new levels into use.
        rt.SamplerDirty = true;
    }

    /// <summary>
    /// GL limits a clear to the scissor rectangle, which confines the colour to the area. The
    /// scissor test is off afterwards, so a scissor set earlier has to be set again.
    /// </summary>
    public void ClearArea(Rect area, Color color)
    {
        SetScissor(area);
        Raylib.ClearBackground(ToRl(color));
        SetScissor(null);
    }

    /// <summary>
    /// Size in pixels of whatever is being drawn into; DrawQuads uses it as its coordinate range.
    /// </summary>
    private (int W, int H) TargetSize => target != null ? (target.Width, target.Height) : (frameWidth, frameHeight);

    public void BeginCamera(in CameraState camera, LightSet lightSet)
    {
        lights = lightSet;
        if (camera.Clear) Raylib.ClearBackground(ToRl(camera.Background));
        // Quads still in the batch belong to the old matrices and must be drawn before these are
        // replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // System.Numerics matrices are laid out for row vectors and raylib's for column vectors,
        // hence the transpose here, for the view, and for the model matrix in DrawMesh.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.View));
        Rlgl.EnableDepthTest();
    }

    public void EndCamera()
    {
        RestoreState();
        // Used for its closing half alone: it pops the projection pushed in BeginCamera, resets
        // the model view matrix and turns the depth test off.
        Raylib.EndMode3D();
    }

    /// <summary>
    /// DrawMesh leaves blending, depth writes and culling as its last shader asked; this returns
    /// them to raylib's usual state for what is drawn next.
    /// </summary>
    private static void RestoreState()
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(RlBlend.Alpha);
        Rlgl.EnableDepthMask();
        // 1 culls GL's back faces, raylib's default, while DrawMesh uses 0 for CullMode.Back
        // because of the mirrored view.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }

    // ---------- meshes ----------

    private sealed class NativeMesh { public Raylib_cs.Mesh Mesh; }

    /// <summary>
    /// Returns the uploaded copy while its version matches the mesh's; a changed version unloads
    /// the old copy and rebuilds all of it. Edits to the arrays therefore show only once Version
    /// has changed.
    /// </summary>
    private Raylib_cs.Mesh EnsureMesh(Mesh mesh)
    {
        if (mesh.Gpu.Owner == this && mesh.Gpu.Version == mesh.Version) return ((NativeMesh)mesh.Gpu.Native!).Mesh;
        if (mesh.Gpu.Owner == this) Raylib.UnloadMesh(((NativeMesh)mesh.Gpu.Native!).Mesh);
        var v = mesh.Vertices;
        var n = v.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = mesh.Triangles.Length / 3 };
        // The arrays come from raylib's allocator because UnloadMesh frees them with it. Sizes are
        // three floats for a position or normal and two for a UV: 4 vertices take 48, 32 and 48
        // bytes.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
        fixed (Vector3* src = v) Buffer.MemoryCopy(src, m.Vertices, n * 12, n * 12);
        var uv = mesh.Uv;
        for (var i = 0; i < n; i++)
        {
            // A UV array shorter than the vertex array is filled up with zeros, as are the normals
            // below.
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
        }
        // Without normals the lit shader sees zero vectors and tints faces evenly (raylib's default would be (1, 1, 1)).
        var normals = mesh.Normals;
        for (var i = 0; i < n; i++)
        {
            var nv = normals != null && i < normals.Length ? normals[i] : Vector3.Zero;
            m.Normals[i * 3] = nv.X; m.Normals[i * 3 + 1] = nv.Y; m.Normals[i * 3 + 2] = nv.Z;
        }
        // Colours are copied only when there is exactly one for each vertex; otherwise the pointer
        // stays null and the mesh has no colour stream.
        if (mesh.Colors is { } colors && colors.Length == n)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            fixed (Color32* src = colors) Buffer.MemoryCopy(src, m.Colors, n * 4, n * 4);
        }
        var tris = mesh.Triangles;
        // At least one index of room is asked for, so an empty triangle list does not request zero
        // bytes.
        m.Indices = (ushort*)Raylib.MemAlloc((uint)Math.Max(2, tris.Length * 2));
        // Indices are stored in 16 bits, so a mesh can address vertices 0 to 65535.
        for (var i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref m, false);
        // The struct is stored after the upload, which writes the GL buffer ids into it;
        // UnloadMesh needs both those and the pointers.
        mesh.Gpu = new GpuMesh { Owner = this, Version = mesh.Version, Native = new NativeMesh { Mesh = m } };
        meshes.Add(mesh);
        return m;
    }

    public void DeleteMesh(Mesh mesh)
    {
        if (mesh.Gpu.Owner != this) return;
        var native = ((NativeMesh)mesh.Gpu.Native!).Mesh;
        if (Deferred(() => { Raylib.UnloadMesh(native); meshes.Remove(mesh); })) return;
        Raylib.UnloadMesh(native);
        meshes.Remove(mesh);
    }

    // ---------- shaders ----------

    /// <summary>One declared property the variant's program uses: where it goes, and for textures their slot and extras.</summary>
    private readonly record struct Uniform(int Id, ShaderPropertyType Type, int Location, int St = -1, int TexelSize = -1, int Slot = -1);

    private sealed class Variant
    {
        public Raylib_cs.Shader Program;
        public bool Valid;
        public Uniform[] Uniforms = [];
        /// <summary>
        /// Locations of the light uniforms. A negative one means the program does not use that
        /// uniform, and SetLights skips it.
        /// </summary>
        public int Ambient, LightCount, LightPositions, LightColors, LightRanges;
    }

    private Variant GetVariant(Shader shader, string key)
    {
        if (variants.TryGetValue((shader, key), out var v)) return v;
        v = new Variant();
        // The key is a list of keywords parted by spaces, so "A B" gives two keywords and an empty
        // key gives none.
        var kw = key.Length == 0 ? [] : key.Split(' ');
        var program = Raylib.LoadShaderFromMemory(shader.StageSource(true, kw), shader.StageSource(false, kw));
        v.Program = program;
        // raylib falls back to its default shader when compiling fails, so getting that id back
        // counts as failure too.
        v.Valid = program.Id != 0 && program.Id != Rlgl.GetShaderIdDefault();
        if (!v.Valid) Log.Error($"Shader '{shader.Name}' [{key}] failed to compile; its renderers are skipped");
        else
        {
            var slot = 0;
            var uniforms = new List<Uniform>();
            foreach (var p in shader.Properties)
            {
                var loc = Raylib.GetShaderLocation(program, p.Name);
                // A property the program does not use has no location; skipping it here also keeps
                // it from taking up a texture slot.
                if (loc < 0) continue;
                if (p.Type != ShaderPropertyType.Texture) { uniforms.Add(new Uniform(p.Id, p.Type, loc)); continue; }
                // There are nine usable slots; textures beyond the ninth are left out of the
                // variant.
                if (slot >= textureSlots.Length) continue;
                // Slots are given in property order, counting used textures alone: the eighth gets
                // slot 10, since 7 to 9 are passed over.
                var s = textureSlots[slot++];
                // Locs points to native memory, so this write is also seen through the copy
                // already stored in v.Program. raylib reads it to tie the sampler to its slot.
                program.Locs[MapAlbedoLoc + s] = loc;
                uniforms.Add(new Uniform(p.Id, p.Type, loc, Raylib.GetShaderLocation(program, p.Name + "_ST"),
                    Raylib.GetShaderLocation(program, p.Name + "_TexelSize"), s));
            }
            v.Uniforms = uniforms.ToArray();
            v.Ambient = Raylib.GetShaderLocation(program, "_AmbientLight");
            v.LightCount = Raylib.GetShaderLocation(program, "_LightCount");
            v.LightPositions = Raylib.GetShaderLocation(program, "_LightPositions");
            v.LightColors = Raylib.GetShaderLocation(program, "_LightColors");
            v.LightRanges = Raylib.GetShaderLocation(program, "_LightRanges");
        }
        variants[(shader, key)] = v;
        return v;
    }

    // ---------- drawing ----------

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld)
    {
        if (mesh.Vertices.Length == 0 || mesh.Triangles.Length == 0) return;
        var shader = material.Shader;
        var v = GetVariant(shader, material.VariantKey);
        if (!v.Valid) return;
        var native = EnsureMesh(mesh);
        var prog = v.Program;

        // Clears all twelve map slots, so no texture from the previous draw stays bound for this
        // one.
        for (var i = 0; i < 12; i++) rlMaterial.Maps[i].Texture = default;
        rlMaterial.Maps[0].Color = Raylib_cs.Color.White;
        // An array, not the shader's property list: enumerating an interface would allocate on every draw.
        foreach (var u in v.Uniforms)
        {
            switch (u.Type)
            {
                case ShaderPropertyType.Float:
                    // A value the material does not set is sent as zero, because the program would
                    // otherwise keep the one from the last material drawn with it.
                    Raylib.SetShaderValue(prog, u.Location, material.TryGetFloat(u.Id, out var f) ? f : 0f, ShaderUniformDataType.Float);
                    break;
                case ShaderPropertyType.Int:
                    Raylib.SetShaderValue(prog, u.Location, material.TryGetInt(u.Id, out var iv) ? iv : 0, ShaderUniformDataType.Int);
                    break;
                case ShaderPropertyType.Vector:
                case ShaderPropertyType.Color:
                    Raylib.SetShaderValue(prog, u.Location, material.TryGetVector(u.Id, out var vec) ? vec : Vector4.Zero, ShaderUniformDataType.Vec4);
                    break;
                case ShaderPropertyType.Texture:
                    var tex = material.GetTexture(u.Id);
                    var id = Bind(tex);
                    rlMaterial.Maps[u.Slot].Texture = new RlTexture { Id = id, Width = tex?.Width ?? 1, Height = tex?.Height ?? 1, Mipmaps = 1 };
                    if (u.St >= 0)
                    {
                        // X and Y scale the UV, Z and W shift it. For top-down rows, scale 1 and
                        // offset 0 become -1 and 1, so v = 0.25 samples at 0.75.
                        var st = material.St(u.Id);
                        // v' = 1 - (v * sy + oy) samples top-down rows upright.
                        if (tex is { RowsTopDown: true }) st = new Vector4(st.X, -st.Y, st.Z, 1 - st.W);
                        Raylib.SetShaderValue(prog, u.St, st, ShaderUniformDataType.Vec4);
                    }
                    if (u.TexelSize >= 0)
                    {
                        float w = tex?.Width ?? 1, h = tex?.Height ?? 1;
                        // A 256x128 texture gives (1/256, 1/128, 256, 128); a missing texture
                        // counts as 1x1.
                        Raylib.SetShaderValue(prog, u.TexelSize, new Vector4(1 / w, 1 / h, w, h), ShaderUniformDataType.Vec4);
                    }
                    break;
            }
        }
        SetLights(v);

        SetBlend(shader.Blend, intoTarget: false);
        if (shader.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        switch (shader.Cull)
        {
            // The mirrored view turns the world's clockwise front faces into GL's clockwise (back) faces.
            case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); break;
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(1); break;
            default: Rlgl.DisableBackfaceCulling(); break;
        }
        rlMaterial.Shader = prog;
        Raylib.DrawMesh(native, rlMaterial, Matrix4x4.Transpose(localToWorld));
    }

    private void SetLights(Variant v)
    {
        if (v.Ambient >= 0) Raylib.SetShaderValue(v.Program, v.Ambient, (Vector4)lights.Ambient, ShaderUniformDataType.Vec4);
        if (v.LightCount < 0) return;
        // Lights beyond LightSet.Max are dropped, which also bounds the stack memory taken below.
        var count = Math.Min(lights.Points.Count, LightSet.Max);
        Raylib.SetShaderValue(v.Program, v.LightCount, count, ShaderUniformDataType.Int);
        // With a count of zero the arrays keep their old values, and the count already sent tells
        // the shader so.
        if (count == 0) return;
        Span<Vector3> pos = stackalloc Vector3[count];
        Span<Vector4> col = stackalloc Vector4[count];
        Span<float> range = stackalloc float[count];
        for (var i = 0; i < count; i++)
        {
            var l = lights.Points[i];
            pos[i] = l.Position; col[i] = l.Color; range[i] = l.Range;
        }
        if (v.LightPositions >= 0) Raylib.SetShaderValueV(v.Program, v.LightPositions, pos, ShaderUniformDataType.Vec3, count);
        if (v.LightColors >= 0) Raylib.SetShaderValueV(v.Program, v.LightColors, col, ShaderUniformDataType.Vec4, count);
        if (v.LightRanges >= 0) Raylib.SetShaderValueV(v.Program, v.LightRanges, range, ShaderUniformDataType.Float, count);
    }

    public void DrawQuads(Texture? texture, ReadOnlySpan<QuadVertex> vertices, BlendMode blend = BlendMode.Alpha)
    {
        if (vertices.Length < 4) return;
        var (w, h) = TargetSize;
        // Bound before any state is set up, since it may upload pixels, create a target or flush
        // the batch while building mipmaps.
        var id = Bind(texture);
        Rlgl.DrawRenderBatchActive();
        SetBlend(blend, intoTarget: target != null);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // One unit is one pixel of the current target, with the origin at the bottom left and y
        // going up.
        Rlgl.Ortho(0, w, 0, h, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        // Vertices are taken in fours and an incomplete last quad is dropped: 10 vertices draw 2
        // quads.
        var count = vertices.Length - vertices.Length % 4;
        var flip = texture is { RowsTopDown: true };
        for (var i = 0; i < count; i++)
        {
            var q = vertices[i];
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Rlgl.TexCoord2f(q.Uv.X, flip ? 1 - q.Uv.Y : q.Uv.Y);
            Rlgl.Vertex2f(q.Position.X, q.Position.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads must reach GL while this projection, blend mode and culling still apply;
        // flushed later, they would be drawn with the restored state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        SetBlend(BlendMode.Alpha, intoTarget: false);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private static void SetBlend(BlendMode blend, bool intoTarget)
    {
        switch (blend)
        {
            case BlendMode.Off: Rlgl.DisableColorBlend(); break;
            case BlendMode.Alpha when intoTarget:
                // Colour blends as usual; alpha adds coverage, so a transparent target keeps what was drawn on it.
                Rlgl.EnableColorBlend();
                // Onto a clear target (alpha 0), drawing with alpha 0.5 leaves 0.5 * 1 + 0 * 0.5 =
                // 0.5; the usual factors would leave 0.25. The factors are set first because
                // selecting the custom mode is what applies them.
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Rlgl.SetBlendMode(RlBlend.CustomSeparate);
                break;
            case BlendMode.Alpha: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(RlBlend.Alpha); break;
            case BlendMode.Additive: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(RlBlend.Additive); break;
            case BlendMode.Premultiplied:
                Rlgl.EnableColorBlend();
                // The colour already contains its alpha, so it is added in full and only the
                // background is scaled down.
                Rlgl.SetBlendFactors(GlOne, GlOneMinusSrcAlpha, GlFuncAdd);
                Rlgl.SetBlendMode(RlBlend.Custom);
                break;
        }
    }

    public void SetScissor(Rect? rect)
    {
        // Quads batched so far must be drawn under the old scissor.
        Rlgl.DrawRenderBatchActive();
        if (rect is not { } r) { Rlgl.DisableScissorTest(); return; }
        Rlgl.EnableScissorTest();
        // The corner is rounded down and the size up: x = 10.4 with width 20.2 becomes 10 and 21.
        // GL counts y from the bottom of the target.
        Rlgl.Scissor((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public Texture2D CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var tex = new Texture2D(img.Width, img.Height, TextureFormat.RGB24) { Name = "Screen" };
            var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            var dst = tex.RawData;
            // raylib hands the screen top-down; our rows count from the bottom.
            for (var y = 0; y < img.Height; y++)
            {
                // At a height of 720, our row 0 is read from source row 719. The copy below drops
                // the fourth byte, alpha, of each pixel.
                var s = src.Slice((img.Height - 1 - y) * img.Width * 4, img.Width * 4);
                var d = dst.Slice(y * img.Width * 3, img.Width * 3);
                for (var x = 0; x < img.Width; x++) { d[x * 3] = s[x * 4]; d[x * 3 + 1] = s[x * 4 + 1]; d[x * 3 + 2] = s[x * 4 + 2]; }
            }
            return tex;
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Present()
    {
        // A target left open is closed first, so that the frame ends on the window.
        EndTarget();
        Raylib.EndDrawing();
    }

    public void Idle()
    {
        while (pendingDeletes.TryDequeue(out var delete)) delete();
    }

    /// <summary>Frees every texture, render texture, mesh and shader this backend made (before the window closes).</summary>
    public void Dispose()
    {
        if (disposed) return;
        // Set before anything is freed, so a second call returns at once and CanDrawExternal is
        // already false.
        disposed = true;
        while (pendingDeletes.TryDequeue(out var delete)) delete();
        // A copy is walked because the delete methods take entries out of the set itself; the same
        // goes for the meshes.
        foreach (var t in textures.ToArray()) t.Release();
        foreach (var m in meshes.ToArray()) m.Destroy();
        // A variant that failed to compile has no program of its own to unload.
        foreach (var v in variants.Values) if (v.Valid) Raylib.UnloadShader(v.Program);
        variants.Clear();
        rlMaterial.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = null };
        // Frees just the map array. The textures its slots may still name belong to the engine's
        // texture objects and not to this material.
        Raylib.MemFree(rlMaterial.Maps);
    }

    private static Raylib_cs.Color ToRl(Color c) { Color32 b = c; return new Raylib_cs.Color(b.R, b.G, b.B, b.A); }
}
