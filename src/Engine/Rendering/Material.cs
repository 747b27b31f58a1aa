using System.Numerics;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// A shader plus the values it is drawn with: named floats, ints, vectors, colours and textures (with scale and offset),
/// and the enabled keywords that pick the shader variant. Values for properties the shader lacks are kept but unused.
/// </summary>
public sealed class Material
{
    private static readonly int mainTexId = Shader.PropertyToId("_MainTex");
    private static readonly int colorId = Shader.PropertyToId("_Color");

    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, int> ints = new();
    private readonly Dictionary<int, Vector4> vectors = new();
    private readonly Dictionary<int, Texture?> textures = new();
    private readonly Dictionary<int, Vector4> textureSt = new();
    private readonly SortedSet<string> keywords = new(StringComparer.Ordinal);
    private Shader shader;
    private int renderQueue = -1;
    private string? variantKey;

    /// <summary>A material for a shader, colour white.</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        Color = Color.White;
    }

    /// <summary>A copy of another material's shader, values and keywords.</summary>
    public Material(Material copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        shader = copy.shader; renderQueue = copy.renderQueue; Name = copy.Name;
        foreach (var kv in copy.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in copy.ints) ints[kv.Key] = kv.Value;
        foreach (var kv in copy.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in copy.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in copy.textureSt) textureSt[kv.Key] = kv.Value;
        foreach (var k in copy.keywords) keywords.Add(k);
    }

    /// <summary>Name for logs and tests.</summary>
    public string Name { get; set; } = "Material";

    /// <summary>
    /// Grows on every change of a value, texture, keyword, shader or queue: the renderer draws again. A value set again
    /// unchanged is no change (components that set theirs every frame leave an idle frame undrawn).
    /// </summary>
    internal int Version { get; private set; }

    /// <summary>The textures set on this material (some may be null).</summary>
    internal Dictionary<int, Texture?>.ValueCollection Textures => textures.Values;

    /// <summary>The shader; changing it keeps the values.</summary>
    public Shader Shader
    {
        get => shader;
        set { ArgumentNullException.ThrowIfNull(value); shader = value; variantKey = null; Version++; }
    }

    /// <summary>The draw queue; the shader's own unless set (below 2500 opaque, from 2500 transparent).</summary>
    public int RenderQueue { get => renderQueue >= 0 ? renderQueue : shader.RenderQueue; set { renderQueue = value; Version++; } }

    /// <summary>The "_MainTex" texture.</summary>
    public Texture? MainTexture { get => GetTexture(mainTexId); set => SetTexture(mainTexId, value); }
    /// <summary>The "_MainTex" scale.</summary>
    public Vector2 MainTextureScale { get => GetTextureScale(mainTexId); set => SetTextureScale(mainTexId, value); }
    /// <summary>The "_MainTex" offset.</summary>
    public Vector2 MainTextureOffset { get => GetTextureOffset(mainTexId); set => SetTextureOffset(mainTexId, value); }
    /// <summary>The "_Color" colour.</summary>
    public Color Color { get => GetColor(colorId); set => SetColor(colorId, value); }

    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(string name) => shader.HasProperty(name);
    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(int id) => shader.HasProperty(id);

    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToId(name), v);
    public void SetFloat(int id, float v) { if (floats.TryGetValue(id, out var o) && o.Equals(v)) return; floats[id] = v; Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));
    public float GetFloat(int id) => floats.TryGetValue(id, out var v) ? v : ints.TryGetValue(id, out var i) ? i : 0;

    public void SetInt(string name, int v) => SetInt(Shader.PropertyToId(name), v);
    public void SetInt(int id, int v) { if (ints.TryGetValue(id, out var o) && o == v) return; ints[id] = v; Version++; }
    public int GetInt(string name) => GetInt(Shader.PropertyToId(name));
    public int GetInt(int id) => ints.TryGetValue(id, out var v) ? v : floats.TryGetValue(id, out var f) ? (int)f : 0;

    public void SetVector(string name, Vector4 v) => SetVector(Shader.PropertyToId(name), v);
    public void SetVector(int id, Vector4 v) { if (vectors.TryGetValue(id, out var o) && o.Equals(v)) return; vectors[id] = v; Version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToId(name));
    public Vector4 GetVector(int id) => vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToId(name), c);
    public void SetColor(int id, Color c) => SetVector(id, c);
    public Color GetColor(string name) => GetColor(Shader.PropertyToId(name));
    public Color GetColor(int id) => vectors.TryGetValue(id, out var v) ? v : Color.Clear;

    public void SetTexture(string name, Texture? t) => SetTexture(Shader.PropertyToId(name), t);
    public void SetTexture(int id, Texture? t) { if (textures.TryGetValue(id, out var o) && o == t) return; textures[id] = t; Version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToId(name));
    public Texture? GetTexture(int id) => textures.TryGetValue(id, out var t) ? t : null;

    public void SetTextureScale(string name, Vector2 s) => SetTextureScale(Shader.PropertyToId(name), s);
    public void SetTextureScale(int id, Vector2 s) { var st = St(id); SetSt(id, new Vector4(s.X, s.Y, st.Z, st.W)); }
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToId(name));
    public Vector2 GetTextureScale(int id) { var st = St(id); return new Vector2(st.X, st.Y); }
    public void SetTextureOffset(string name, Vector2 o) => SetTextureOffset(Shader.PropertyToId(name), o);
    public void SetTextureOffset(int id, Vector2 o) { var st = St(id); SetSt(id, new Vector4(st.X, st.Y, o.X, o.Y)); }
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToId(name));
    public Vector2 GetTextureOffset(int id) { var st = St(id); return new Vector2(st.Z, st.W); }

    /// <summary>Scale (xy) and offset (zw) of a texture property, as the shader's NAME_ST receives it.</summary>
    internal Vector4 St(int id) => textureSt.TryGetValue(id, out var v) ? v : new Vector4(1, 1, 0, 0);

    private void SetSt(int id, Vector4 st)
    {
        if (St(id) == st) return;
        textureSt[id] = st;
        Version++;
    }

    /// <summary>Turns a keyword on.</summary>
    public void EnableKeyword(string keyword) { if (keywords.Add(keyword)) { variantKey = null; Version++; } }
    /// <summary>Turns a keyword off.</summary>
    public void DisableKeyword(string keyword) { if (keywords.Remove(keyword)) { variantKey = null; Version++; } }
    /// <summary>Whether a keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    /// <summary>The enabled keywords, sorted.</summary>
    public IReadOnlyCollection<string> EnabledKeywords => keywords;

    /// <summary>The enabled keywords the shader knows, joined: the key of the compiled variant.</summary>
    internal string VariantKey => variantKey ??= string.Join(' ', keywords.Where(shader.HasKeyword));

    /// <summary>The value of a declared property for upload: float, int, vector/colour or texture.</summary>
    internal bool TryGetFloat(int id, out float v)
    {
        if (floats.TryGetValue(id, out v)) return true;
        if (!ints.TryGetValue(id, out var i)) return false;
        v = i;
        return true;
    }

    internal bool TryGetInt(int id, out int v)
    {
        if (ints.TryGetValue(id, out v)) return true;
        if (!floats.TryGetValue(id, out var f)) return false;
        v = (int)f;
        return true;
    }
    internal bool TryGetVector(int id, out Vector4 v) => vectors.TryGetValue(id, out v);

    public override string ToString() => $"{Name} ({shader.Name})";
}
