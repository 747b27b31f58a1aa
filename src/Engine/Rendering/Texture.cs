namespace Stage.Rendering;

/// <summary>Pixel layouts a texture can hold, all with 8-bit channels.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue and alpha.</summary>
    RGBA32,
    /// <summary>Red, green and blue.</summary>
    RGB24,
    /// <summary>One channel (a video luma plane, a mask); shaders read it as .r (also in .g and .b).</summary>
    R8,
    /// <summary>Two channels (a video chroma plane with interleaved U and V); shaders read them as .r and .a.</summary>
    RG16,
}

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode { Point, Bilinear }

/// <summary>What a sample outside 0..1 reads.</summary>
public enum WrapMode { Clamp, Repeat }

/// <summary>Facts about texture formats shared by the codec and the backends.</summary>
public static class TextureFormats
{
    /// <summary>Bytes per pixel of the format.</summary>
    public static int BytesPerPixel(TextureFormat f) => f switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.R8 => 1,
        TextureFormat.RG16 => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(f)),
    };
}

/// <summary>A texture the renderer can sample: a CPU-side <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture
{
    private FilterMode filter = FilterMode.Bilinear;
    private WrapMode wrap = WrapMode.Clamp;

    /// <summary>Width in pixels.</summary>
    public int Width { get; protected set; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; protected set; }
    /// <summary>Name for logs and tests.</summary>
    public string Name { get; set; } = "";

    /// <summary>Sampling between texels.</summary>
    public FilterMode Filter { get => filter; set { if (filter != value) { filter = value; SamplerDirty = true; Version++; } } }
    /// <summary>Sampling outside 0..1.</summary>
    public WrapMode Wrap { get => wrap; set { if (wrap != value) { wrap = value; SamplerDirty = true; Version++; } } }

    /// <summary>The GPU texture id (the GL name); 0 headless or before the first upload.</summary>
    public uint NativeHandle => Gpu.Id;

    /// <summary>
    /// True when the GPU holds the rows top-down (a frame uploaded as a decoder produced it); the renderer then
    /// flips v when sampling, so the picture still shows upright without a CPU copy.
    /// </summary>
    public bool RowsTopDown { get; internal set; }

    /// <summary>
    /// True when the pixels are stored blue, green, red, unused (a screen grab's own layout): the GPU then samples
    /// red and blue swapped and alpha as 1, so such frames are uploaded without a CPU pass over them.
    /// </summary>
    public bool StoredAsBgrx { get => storedAsBgrx; set { if (storedAsBgrx != value) { storedAsBgrx = value; SamplerDirty = true; Version++; } } }

    private bool storedAsBgrx;

    /// <summary>Whether <see cref="Destroy"/> has run.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Grows whenever what the texture shows changes (pixels, size, sampling): the renderer draws again.</summary>
    internal int Version;

    internal GpuTexture Gpu;
    internal bool SamplerDirty = true;

    /// <summary>Frees the GPU side; the object is unusable afterwards.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Release();
    }

    /// <summary>Releases the GPU side (the texture may be uploaded again later).</summary>
    internal virtual void Release()
    {
        Gpu.Owner?.DeleteTexture(this);
        Gpu = default;
    }
}

/// <summary>The backend's record of one uploaded texture.</summary>
internal struct GpuTexture
{
    public IRenderBackend? Owner;
    public uint Id;
    public int Width, Height, Mipmaps;
    public TextureFormat Format;
    public bool Bgrx;
}
