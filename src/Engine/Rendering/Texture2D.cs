using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// A 2D texture with CPU-readable pixels whose rows count from the bottom (row 0 = bottom, v = 0 at the bottom).
/// Decoders flip once on the way in and encoders once on the way out, so the app's pixel coordinates hold everywhere.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[]? data;
    private bool readable = true;
    private bool dropAfterUpload;

    /// <summary>Creates a texture of the given size; pixels start transparent black.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Width = width; Height = height; Format = format; MipChain = mipChain;
    }

    /// <summary>The pixel layout.</summary>
    public TextureFormat Format { get; private set; }
    /// <summary>Whether the GPU side carries a mipmap chain.</summary>
    public bool MipChain { get; }
    /// <summary>False after <c>Apply(makeNoLongerReadable: true)</c> or <see cref="Upload"/>: the pixels live only on the GPU.</summary>
    public bool IsReadable => readable;

    internal bool PixelsDirty { get; private set; } = true;
    internal bool MipmapsWanted { get; private set; }

    /// <summary>The raw pixel bytes, rows bottom-up, tightly packed.</summary>
    public Span<byte> RawData => Pixels();

    /// <summary>The pixel at (x, y) from the bottom-left, clamped to the texture.</summary>
    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        var px = Pixels();
        var bpp = TextureFormats.BytesPerPixel(Format);
        var i = (y * Width + x) * bpp;
        return Format switch
        {
            TextureFormat.RGBA32 => new Color32(px[i], px[i + 1], px[i + 2], px[i + 3]),
            TextureFormat.RGB24 => new Color32(px[i], px[i + 1], px[i + 2]),
            TextureFormat.R8 => new Color32(px[i], 0, 0),
            _ => new Color32(px[i], px[i + 1], 0),
        };
    }

    /// <summary>Writes one pixel (channels the format lacks are dropped).</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var px = Pixels();
        var bpp = TextureFormats.BytesPerPixel(Format);
        Write(px, (y * Width + x) * bpp, c);
    }

    /// <summary>Bilinear sample at (u, v), v = 0 at the bottom; outside 0..1 follows <see cref="Texture.Wrap"/>.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var x = u * Width - 0.5f;
        var y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color a = Texel(x0, y0), b = Texel(x0 + 1, y0), c = Texel(x0, y0 + 1), d = Texel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(a, b, fx), Color.Lerp(c, d, fx), fy);
    }

    private Color32 Texel(int x, int y)
    {
        if (Wrap == WrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        return GetPixel(x, y);
    }

    /// <summary>All pixels, rows bottom-up.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                result[y * Width + x] = GetPixel(x, y);
        return result;
    }

    /// <summary>Replaces all pixels (rows bottom-up); the length must be Width x Height.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"{pixels.Length} pixels for a {Width}x{Height} texture", nameof(pixels));
        var px = Pixels();
        var bpp = TextureFormats.BytesPerPixel(Format);
        for (var i = 0; i < pixels.Length; i++) Write(px, i * bpp, pixels[i]);
    }

    private void Write(byte[] px, int i, Color32 c)
    {
        switch (Format)
        {
            case TextureFormat.RGBA32: px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A; break;
            case TextureFormat.RGB24: px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; break;
            case TextureFormat.R8: px[i] = c.R; break;
            default: px[i] = c.R; px[i + 1] = c.G; break;
        }
    }

    /// <summary>Gives the texture a new size (and format); the pixels start cleared. False for a size of 0 or less.</summary>
    public bool Reinitialize(int width, int height) => Reinitialize(width, height, Format);

    /// <summary>Gives the texture a new size and format; the pixels start cleared.</summary>
    public bool Reinitialize(int width, int height, TextureFormat format)
    {
        if (width <= 0 || height <= 0) return false;
        Width = width; Height = height; Format = format;
        data = null; readable = true; dropAfterUpload = false; PixelsDirty = true; RowsTopDown = false; Version++;
        return true;
    }

    /// <summary>
    /// Sends the CPU pixels to the GPU when the texture is next drawn (on the main thread, in the render phase);
    /// with <paramref name="makeNoLongerReadable"/> the CPU copy is dropped after that upload.
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        EnsureReadable();
        PixelsDirty = true;
        Version++;
        MipmapsWanted = MipChain && updateMipmaps;
        if (makeNoLongerReadable) { readable = false; dropAfterUpload = true; }
    }

    /// <summary>
    /// The video and page path: sends a whole frame (this texture's format and size) straight to the GPU.
    /// No CPU copy is kept; the texture is no longer readable. Rows are bottom-up, or top-down as decoders
    /// produce them when <paramref name="topDown"/> is set (then the renderer flips v; see <see cref="Texture.RowsTopDown"/>).
    /// </summary>
    public void Upload(ReadOnlySpan<byte> rows, bool topDown = false) => Upload(rows, Width * TextureFormats.BytesPerPixel(Format), topDown);

    /// <summary>
    /// <see cref="Upload(ReadOnlySpan{byte}, bool)"/> for rows <paramref name="rowStride"/> bytes apart (a decoder's
    /// padded rows): the GPU reads them in place, so no row is copied. The stride is a whole number of pixels.
    /// </summary>
    public void Upload(ReadOnlySpan<byte> rows, int rowStride, bool topDown = false)
    {
        var bpp = TextureFormats.BytesPerPixel(Format);
        if (rowStride < Width * bpp || rowStride % bpp != 0)
            throw new ArgumentException($"a row stride of {rowStride} bytes for {Width} {Format} pixels", nameof(rowStride));
        var expected = (long)rowStride * (Height - 1) + Width * bpp;
        if (rows.Length < expected)
            throw new ArgumentException($"{rows.Length} bytes for a {Width}x{Height} {Format} frame of {rowStride}-byte rows", nameof(rows));
        RowsTopDown = topDown;
        data = null; readable = false; dropAfterUpload = false; PixelsDirty = false; Version++;
        Graphics.Backend.UploadFrame(this, rows[..(int)expected], rowStride);
    }

    /// <summary>
    /// The GPU video path: a renderer outside the engine draws the whole frame into this texture (at its size) through
    /// a framebuffer, on the main thread in the render phase (see <see cref="IRenderBackend.DrawExternal"/>). No CPU copy
    /// is kept; rows as <paramref name="topDown"/> says. False (and nothing changed) when the backend cannot draw so.
    /// </summary>
    public bool DrawExternally(ExternalGlDraw draw, bool topDown = false)
    {
        if (!Graphics.Backend.DrawExternal(this, draw)) return false;
        RowsTopDown = topDown;
        data = null; readable = false; dropAfterUpload = false; PixelsDirty = false; Version++;
        return true;
    }

    /// <summary>
    /// The pixels the GPU holds for this texture (RGBA32), rows in their stored order (see <see cref="Texture.RowsTopDown"/>);
    /// main thread only; null when there is no GPU side (headless, or before the first upload).
    /// </summary>
    public byte[]? ReadGpuPixels() => Gpu.Owner?.ReadTexture(this);

    /// <summary>Decodes a PNG or JPEG file's bytes into this texture, taking the image's size; false when it is not an image.</summary>
    public bool LoadImage(ReadOnlySpan<byte> pngOrJpeg)
    {
        if (!ImageCodec.TryDecode(pngOrJpeg, out var w, out var h, out var rgba)) return false;
        SetDecoded(w, h, rgba);
        return true;
    }

    /// <summary>Takes pixels decoded by <see cref="ImageCodec.TryDecode"/> (elsewhere, e.g. on a worker thread).</summary>
    internal void SetDecoded(int width, int height, byte[] rgbaBottomUp)
    {
        Width = width; Height = height; Format = TextureFormat.RGBA32;
        data = rgbaBottomUp; readable = true; RowsTopDown = false;
        Apply();
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(Pixels(), Width, Height, Format);

    /// <summary>The pixels as a JPEG file (quality 0..100).</summary>
    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpeg(Pixels(), Width, Height, Format, quality);

    /// <summary>Whether there are CPU pixels to upload: readable, or applied as no longer readable and not yet uploaded.</summary>
    internal bool HasCpuPixels => readable || dropAfterUpload;

    /// <summary>The CPU pixels the backend uploads; null when the texture is GPU-only.</summary>
    internal byte[]? CpuPixels => readable ? Pixels() : dropAfterUpload ? data ??= new byte[Width * Height * TextureFormats.BytesPerPixel(Format)] : null;

    internal void MarkUploaded()
    {
        PixelsDirty = false;
        if (dropAfterUpload && Gpu.Owner is { HasGpu: true }) { data = null; dropAfterUpload = false; }
    }

    private byte[] Pixels()
    {
        EnsureReadable();
        return data ??= new byte[Width * Height * TextureFormats.BytesPerPixel(Format)];
    }

    private void EnsureReadable()
    {
        if (!readable) throw new InvalidOperationException($"Texture '{Name}' is not readable: its pixels live only on the GPU");
    }
}
