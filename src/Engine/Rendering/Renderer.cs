using System.Numerics;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>Something drawn with a material. Queue below 2500 draws opaque; from 2500 transparent, back to front.</summary>
public abstract class Renderer : Behaviour
{
    private RenderSystem? system;
    private Material? sharedMaterial;
    private bool ownsMaterial;

    /// <summary>The material, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on first read.</summary>
    public Material? Material
    {
        get
        {
            if (sharedMaterial != null && !ownsMaterial)
            {
                sharedMaterial = new Material(sharedMaterial) { Name = sharedMaterial.Name + " (Instance)" };
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Order among transparent renderers (lower first).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The mesh this renderer draws, if any.</summary>
    internal abstract Mesh? DrawMesh { get; }

    /// <summary>The world-space box around what is drawn.</summary>
    public Bounds Bounds => DrawMesh is { } mesh ? BoundsOf(mesh) : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>The world-space box around a mesh drawn at this renderer's transform.</summary>
    internal Bounds BoundsOf(Mesh mesh)
    {
        if (mesh.Vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var local = mesh.Bounds;
        var m = Transform.LocalToWorld;
        var result = new Bounds(Vector3.Transform(local.Center, m), Vector3.Zero);
        for (var i = 0; i < 8; i++)
        {
            var c = local.Center + local.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            result.Encapsulate(Vector3.Transform(c, m));
        }
        return result;
    }

    protected override void OnEnabled() { system = World.Current?.Rendering; system?.Add(this); }
    protected override void OnDisabled() { system?.Remove(this); }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws (and a mesh collider may share).</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared with whoever else uses it.</summary>
    public Mesh? SharedMesh { get; set; }
    /// <summary>The same mesh (meshes are edited in place here).</summary>
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override Mesh? DrawMesh => Object.Get<MeshFilter>()?.SharedMesh;
}

/// <summary>The kinds of light. Lights only tint: point lights fade with distance, a directional light adds to the ambient.</summary>
public enum LightType { Point, Directional, Spot }

/// <summary>A light that tints lit materials near it (up to four per view are used, nearest the camera first).</summary>
public sealed class Light : Behaviour
{
    private RenderSystem? system;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    /// <summary>Brightness; 0 switches the light off.</summary>
    public float Intensity { get; set; } = 1;
    /// <summary>Distance at which a point light has faded out.</summary>
    public float Range { get; set; } = 10;

    protected override void OnEnabled() { system = World.Current?.Rendering; system?.Add(this); }
    protected override void OnDisabled() { system?.Remove(this); }
}

/// <summary>The current world's ambient light.</summary>
public static class RenderSettings
{
    /// <summary>The ambient light lit materials receive.</summary>
    public static Color AmbientLight
    {
        get => World.Current?.Rendering.AmbientLight ?? Color.White;
        set { if (World.Current is { } w) w.Rendering.AmbientLight = value; }
    }
}

/// <summary>Work that must run on the main thread in the render phase (video and page frame uploads).</summary>
public static class RenderHooks
{
    /// <summary>Queues an action for the current world's next render phase; callable from worker threads started by it.</summary>
    public static void Enqueue(Action onRenderPhase)
    {
        ArgumentNullException.ThrowIfNull(onRenderPhase);
        if (World.Current is { } w) w.Rendering.EnqueueHook(onRenderPhase);
        else Log.Warning("RenderHooks.Enqueue outside a world: dropped");
    }
}

/// <summary>Reads the drawn frame.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The back buffer as a readable texture (rows bottom-up). Valid in end-of-frame routines, after drawing and
    /// before the swap; black headless.
    /// </summary>
    public static Texture2D CaptureScreen() => World.Current?.Rendering.CaptureScreen() ?? Graphics.Backend.CaptureScreen();

    /// <summary>The back buffer as a JPEG file.</summary>
    public static byte[] CaptureScreenAsJpeg(int quality = 75)
    {
        var tex = CaptureScreen();
        return tex.EncodeToJPG(quality);
    }
}
