using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using FontType = Raylib_cs.FontType;
using Raylib = Raylib_cs.Raylib;

namespace Stage.UI.Typography;

/// <summary>
/// A TrueType font: glyph metrics read on the CPU (no window needed) at one base size and scaled, and an
/// atlas texture made on first draw. It loads the codepoints its texts need; a text with new ones adds
/// them and the atlas is rebuilt.
/// </summary>
public sealed class Font
{
    /// <summary>Pixel size the metrics and the atlas are made at; other sizes scale from it.</summary>
    public const int BaseSize = 64;
    private const string DefaultPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private static readonly Lazy<Font> defaultFont = new(LoadDefault, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly byte[]? fileData;
    private readonly float fixedAdvance;
    private readonly object gate = new();
    private readonly HashSet<int> requested = new();
    private Dictionary<int, Glyph> glyphs = new();
    private readonly Dictionary<int, FontAtlas> atlases = new();

    internal readonly record struct Glyph(float Advance, int OffsetX, int OffsetY, int Width, int Height, byte[]? Alpha);

    private Font(string name, byte[]? data, float fixedAdvance)
    {
        Name = name; fileData = data; this.fixedAdvance = fixedAdvance;
    }

    public string Name { get; }
    /// <summary>Grows whenever codepoints are added (layouts and the atlas are made again).</summary>
    public int Version { get; private set; }
    /// <summary>The codepoints loaded so far.</summary>
    public int GlyphCount { get { lock (gate) return glyphs.Count; } }

    /// <summary>The default UI font: DejaVu Sans from the system, with Latin and Cyrillic loaded.</summary>
    public static Font Default => defaultFont.Value;

    /// <summary>Latin (ASCII, Latin-1, Latin Extended-A) and Cyrillic.</summary>
    public static IEnumerable<int> DefaultCodepoints()
    {
        for (var c = 32; c < 127; c++) yield return c;
        for (var c = 160; c < 0x180; c++) yield return c;
        for (var c = 0x400; c < 0x530; c++)
            if (c is < 0x483 or > 0x489) yield return c;      // combining marks have no advance of their own
        yield return 0x2026;   // ellipsis
        yield return 0x2013; yield return 0x2014; yield return 0x2018; yield return 0x2019; yield return 0x201C; yield return 0x201D;
        yield return 0x20AC;
    }

    /// <summary>Loads a TrueType file; null with a warning when it cannot be read.</summary>
    public static Font? Load(string ttfPath, IEnumerable<int>? codepoints = null)
    {
        byte[] data;
        try { data = File.ReadAllBytes(ttfPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font '{ttfPath}' could not be read: {e.Message}");
            return null;
        }
        var f = new Font(Path.GetFileNameWithoutExtension(ttfPath), data, 0);
        if (!f.Add(codepoints ?? DefaultCodepoints()))
        {
            Log.Warning($"Font '{ttfPath}' is not a TrueType font raylib can read.");
            return null;
        }
        return f;
    }

    /// <summary>A font whose every glyph advances by a fraction of the size and draws nothing (layout tests).</summary>
    public static Font CreateFixed(string name, float advancePerSize) => new(name, null, advancePerSize);

    private static Font LoadDefault()
    {
        if (Load(DefaultPath) is { } f) return f;
        Log.Warning("DejaVu Sans is missing (Debian package fonts-dejavu-core); texts fall back to fixed-width metrics and draw nothing.");
        return CreateFixed("fallback", 0.6f);
    }

    /// <summary>Makes sure every character of a text (or a localisation table) has a glyph; true when new ones were added.</summary>
    public bool RequestCharacters(string text)
    {
        if (fileData is null) return false;
        List<int>? missing = null;
        lock (gate)
        {
            foreach (var r in text.EnumerateRunes())
            {
                if (r.Value < 32 || requested.Contains(r.Value)) continue;
                (missing ??= new()).Add(r.Value);
            }
        }
        return missing is not null && Add(missing);
    }

    private bool Add(IEnumerable<int> codepoints)
    {
        if (fileData is null) return false;
        lock (gate)
        {
            var before = requested.Count;
            foreach (var c in codepoints) requested.Add(c);
            if (requested.Count == before && glyphs.Count > 0) return false;
            var loaded = Rasterise(requested.ToArray(), BaseSize, keepPictures: false);
            if (loaded is null) return false;
            glyphs = loaded;
            Version++;
            return true;
        }
    }

    /// <summary>The glyphs of the codepoints at a pixel size (raylib's CPU rasteriser); null when the font cannot be read.</summary>
    private unsafe Dictionary<int, Glyph>? Rasterise(int[] list, int size, bool keepPictures)
    {
        var loaded = new Dictionary<int, Glyph>(list.Length);
        fixed (byte* data = fileData)
        fixed (int* cps = list)
        {
            Raylib_cs.GlyphInfo* info;
            // raylib warns of every glyph taller than the size (such as Ѯ or Ĵ), since its own atlas has rows of
            // that height; ours are packed by each glyph's own height (FontAtlas), so they are no concern here.
            using (Hosting.RaylibLog.Quiet("FONT: Character ["))
                info = Raylib.LoadFontData(data, fileData!.Length, size, cps, list.Length, FontType.Default);
            if (info == null) return null;
            try
            {
                for (var i = 0; i < list.Length; i++)
                {
                    var g = info[i];
                    var img = g.Image;
                    var hasPicture = img.Data != null && img.Width > 0 && img.Height > 0;
                    // A codepoint the font lacks comes back without advance or picture: left out, drawn as '?'.
                    if (g.AdvanceX == 0 && !hasPicture && g.Value != 32) continue;
                    byte[]? alpha = null;
                    if (hasPicture && keepPictures)
                    {
                        alpha = new byte[img.Width * img.Height];
                        new ReadOnlySpan<byte>(img.Data, alpha.Length).CopyTo(alpha);
                    }
                    loaded[g.Value] = new Glyph(g.AdvanceX, g.OffsetX, g.OffsetY, img.Width, img.Height, alpha);
                }
            }
            finally { Raylib.UnloadFontData(info, list.Length); }
        }
        return loaded;
    }

    internal Glyph GetGlyph(int codepoint)
    {
        if (fileData is null) return new Glyph(fixedAdvance * BaseSize, 0, 0, 0, 0, null);
        var map = glyphs;
        if (map.TryGetValue(codepoint, out var g)) return g;
        return map.TryGetValue('?', out var q) ? q : default;
    }

    internal bool HasGlyph(int codepoint) => fileData is null || glyphs.ContainsKey(codepoint);

    /// <summary>The advance of a character at a pixel size.</summary>
    public float GetAdvance(int codepoint, float size) => GetGlyph(codepoint).Advance * size / BaseSize;

    /// <summary>Smallest and largest pixel sizes glyphs are rasterised at; others draw the nearest one scaled.</summary>
    public const int MinAtlasSize = 6, MaxAtlasSize = 128;

    /// <summary>
    /// The atlas of glyph pictures rasterised at a pixel size, so text is as sharp as its texture allows;
    /// made on first use and again after new codepoints came. Null for fonts without pictures.
    /// </summary>
    internal FontAtlas? GetAtlas(int pixelSize)
    {
        if (fileData is null) return null;
        var size = Math.Clamp(pixelSize, MinAtlasSize, MaxAtlasSize);
        lock (gate)
        {
            if (atlases.TryGetValue(size, out var a) && a.Version == Version) return a;
            a?.Texture.Destroy();
            var pictures = Rasterise(requested.ToArray(), size, keepPictures: true) ?? new();
            a = FontAtlas.Build(pictures, size, Version, Name);
            atlases[size] = a;
            return a;
        }
    }
}

/// <summary>A font's glyph pictures packed into one texture (rows bottom-up, white with the coverage as alpha).</summary>
internal sealed class FontAtlas
{
    private FontAtlas(Texture2D texture, Dictionary<int, (Rect Uv, Font.Glyph Glyph)> entries, int size, int version)
    {
        Texture = texture; Entries = entries; PixelSize = size; Version = version;
    }

    public Texture2D Texture { get; }
    /// <summary>Each drawn glyph's texture rectangle and its metrics at <see cref="PixelSize"/>.</summary>
    public Dictionary<int, (Rect Uv, Font.Glyph Glyph)> Entries { get; }
    public int PixelSize { get; }
    public int Version { get; }

    public static FontAtlas Build(Dictionary<int, Font.Glyph> glyphs, int size, int version, string name)
    {
        const int pad = 2;
        var items = glyphs.Where(g => g.Value.Alpha is not null).OrderByDescending(g => g.Value.Height).ToList();
        var area = items.Sum(g => (long)(g.Value.Width + pad) * (g.Value.Height + pad));
        var width = 256;
        while ((long)width * width < area * 1.3) width *= 2;
        // Shelf packing: rows of glyphs, tallest first.
        var places = new Dictionary<int, (int X, int Y)>();
        int x = pad, y = pad, shelf = 0;
        foreach (var (cp, g) in items)
        {
            if (x + g.Width + pad > width) { x = pad; y += shelf + pad; shelf = 0; }
            places[cp] = (x, y);
            x += g.Width + pad;
            shelf = Math.Max(shelf, g.Height);
        }
        var height = 1;
        while (height < y + shelf + pad) height *= 2;
        var tex = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: true) { Name = $"{name} {size}px atlas", Filter = FilterMode.Bilinear };
        var px = tex.RawData;
        for (var i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = 0; }
        var entries = new Dictionary<int, (Rect, Font.Glyph)>(items.Count);
        foreach (var (cp, g) in items)
        {
            var (gx, top) = places[cp];
            // Glyph rows are top-down; atlas rows bottom-up, with the shelf's top at the texture's top.
            var baseRow = height - top - g.Height;
            for (var r = 0; r < g.Height; r++)
            {
                var dst = ((baseRow + g.Height - 1 - r) * width + gx) * 4;
                for (var c = 0; c < g.Width; c++) px[dst + c * 4 + 3] = g.Alpha![r * g.Width + c];
            }
            entries[cp] = (new Rect((float)gx / width, (float)baseRow / height, (float)g.Width / width, (float)g.Height / height), g with { Alpha = null });
        }
        tex.Apply();
        return new FontAtlas(tex, entries, size, version);
    }
}
