namespace Stage.Rendering;

/// <summary>
/// A texture the GPU draws into (a canvas, a camera target). Its rows are bottom-up like every texture here,
/// because GL's framebuffer origin is the bottom-left.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Creates a colour-and-depth target of the given size (the GPU side is made on first use).</summary>
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height}");
        Width = width; Height = height;
    }

    /// <summary>
    /// Whether it is sampled through mipmaps (for textures seen small). They are rebuilt once drawing into it has
    /// settled (a frame that does not draw into it); until then it is sampled without them, so no old picture shows.
    /// </summary>
    public bool UseMipmaps { get; init; }

    /// <summary>Whether something was drawn into it since its mipmaps were last built.</summary>
    internal bool MipmapsStale;
    /// <summary>The backend's frame in which something was last drawn into it.</summary>
    internal int DrawnInFrame = -1;

    /// <summary>The backend's framebuffer id; 0 headless or before first use.</summary>
    internal uint FramebufferId;
    internal uint DepthId;

    internal override void Release()
    {
        Gpu.Owner?.DeleteRenderTexture(this);
        Gpu = default; FramebufferId = 0; DepthId = 0;
    }

    /// <summary>Reads the pixels back into a new readable texture (rows bottom-up); black headless.</summary>
    public Texture2D ReadPixels()
    {
        var tex = new Texture2D(Width, Height);
        Graphics.Backend.ReadRenderTexture(this, tex.RawData);
        return tex;
    }
}
