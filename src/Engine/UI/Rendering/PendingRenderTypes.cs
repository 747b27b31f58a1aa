// TEMPORARY: stand-ins with the render branch's names until it lands on main; this file is deleted at that merge.
namespace Stage.Rendering
{

public enum TextureFormat { RGBA32, RGB24, R8, RG16 }
public enum FilterMode { Point, Bilinear }

public abstract class Texture
{
    /// <summary>
    /// Only subclasses can set the size, and they do so in their constructors, so a different size
    /// takes a new texture, as CanvasPainter.Paint makes when the canvas's pixel size changes.
    /// </summary>
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public string Name { get; set; } = "";
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public void Destroy() { }
}

public sealed class Texture2D : Texture
{
    private readonly byte[] data;
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        // Four bytes per pixel whatever the format, so pixel (x, y) starts at (y * width + x) * 4,
        // the indexing FontAtlas.Build relies on.
        Width = width; Height = height; data = new byte[width * height * 4];
    }
    /// <summary>
    /// A view of the texture's own array, not a copy: writes through it change the stored pixels.
    /// </summary>
    public Span<byte> RawData => data;
    public bool IsReadable => true;
    public Color GetPixelBilinear(float u, float v) => Color.White;
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) { }
}

public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) { Width = width; Height = height; }
}

public sealed class Sprite
{
    private Sprite(Texture2D t, Rect r) { Texture = t; Rect = r; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    /// <summary>
    /// The pixel rectangle as fractions of the texture: (64, 0, 32, 32) in a 256 by 128 texture
    /// gives (0.25, 0, 0.125, 0.25).
    /// </summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
    public static Sprite Create(Texture2D texture, Rect rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100) => new(texture, rect);
}

public sealed class Camera : Behaviour
{
    /// <summary>
    /// Callers must cope with null: TryGetLocalPoint returns false when it has no other ray or
    /// camera.
    /// </summary>
    public static Camera? Main => null;
    public float NearClip = 0.3f, FarClip = 1000;
    public int CullingMask = ~0;
    public Ray ScreenPointToRay(System.Numerics.Vector2 p) => new(default, System.Numerics.Vector3.UnitZ);
    public System.Numerics.Vector3 WorldToScreenPoint(System.Numerics.Vector3 w) => w;
}
}

namespace Stage.Input
{
    public enum KeyCode
    {
        None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
        /// <summary>
        /// Letters use their lowercase ASCII codes (97 is 'a'). KeypadEnter differs from Return, so
        /// accepting either Enter key means testing both.
        /// </summary>
        A = 97, C = 99, V = 118, X = 120, Delete = 127, KeypadEnter = 271,
        UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276, Home = 278, End = 279,
    }
}
