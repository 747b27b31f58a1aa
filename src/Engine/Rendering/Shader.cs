using System.Collections.Concurrent;
using Stage.Core;

namespace Stage.Rendering;

/// <summary>The kinds of values a shader property holds.</summary>
public enum ShaderPropertyType { Float, Int, Vector, Color, Texture }

/// <summary>How a shader's output meets what is already drawn.</summary>
public enum BlendMode
{
    Off,
    Alpha,
    Additive,
    /// <summary>For colours already multiplied by their alpha, such as canvas textures.</summary>
    Premultiplied,
}

/// <summary>Which faces are dropped, in the left-handed world's terms (front = clockwise seen from the front).</summary>
public enum CullMode { Back, Front, Off }

/// <summary>One declared shader property.</summary>
public readonly record struct ShaderProperty(string Name, int Id, ShaderPropertyType Type);

/// <summary>
/// A GLSL 330 program with a header that declares what materials may set:
/// <code>
/// // properties: _MainTex tex, _Color color, _Blend float, _Mode int, _Offset vector
/// // keywords: STEREO_TOP_BOTTOM STEREO_LEFT_RIGHT
/// // queue: 2000          (optional; Transparent = 3000)
/// // blend: alpha         (optional: off, alpha, additive)
/// // cull: back           (optional: back, front, off)
/// // zwrite: on           (optional)
/// #vertex
/// ...
/// #fragment
/// ...
/// </code>
/// Each texture property also gets <c>uniform vec4 NAME_ST</c> (scale xy, offset zw) and <c>NAME_TexelSize</c> (1/w, 1/h, w, h).
/// Enabled keywords become <c>#define</c> lines after <c>#version 330</c>; the backend compiles one variant per keyword set on first use.
/// The renderer also sets <c>mvp, matModel, matView, matProjection, matNormal</c> and, where declared,
/// <c>_AmbientLight, _LightCount, _LightPositions[4], _LightColors[4], _LightRanges[4]</c>.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, int> ids = new();
    private static readonly ConcurrentDictionary<string, Shader> registry = new();
    private static int nextId;

    private readonly Dictionary<int, ShaderProperty> properties = new();
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    private Shader(string name) { Name = name; }

    /// <summary>The name <see cref="Find"/> knows it by.</summary>
    public string Name { get; }
    /// <summary>The vertex stage source, without the version line.</summary>
    public string VertexSource { get; private set; } = "";
    /// <summary>The fragment stage source, without the version line.</summary>
    public string FragmentSource { get; private set; } = "";
    /// <summary>The draw queue materials get by default (below 2500 opaque, from 2500 transparent).</summary>
    public int RenderQueue { get; private set; } = 2000;
    /// <summary>Blending of the output.</summary>
    public BlendMode Blend { get; private set; } = BlendMode.Off;
    /// <summary>Face culling.</summary>
    public CullMode Cull { get; private set; } = CullMode.Back;
    /// <summary>Whether the shader writes depth.</summary>
    public bool DepthWrite { get; private set; } = true;
    /// <summary>The declared properties in declaration order.</summary>
    public IReadOnlyList<ShaderProperty> Properties { get; private set; } = [];
    /// <summary>The declared keywords.</summary>
    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>The process-wide id of a property name (stable for the run).</summary>
    public static int PropertyToId(string name) => ids.GetOrAdd(name, _ => Interlocked.Increment(ref nextId));

    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(int id) => properties.ContainsKey(id);
    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(string name) => HasProperty(PropertyToId(name));
    /// <summary>Whether the shader declares the keyword.</summary>
    public bool HasKeyword(string keyword) => keywords.Contains(keyword);

    internal bool TryGetProperty(int id, out ShaderProperty p) => properties.TryGetValue(id, out p);

    /// <summary>A registered or built-in shader by name; null (with a warning) when there is none.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        if (registry.TryGetValue(name, out var s)) return s;
        Log.Warning($"Shader '{name}' not found");
        return null;
    }

    /// <summary>Parses and registers a shader under its name (replacing an earlier one); throws on a malformed header.</summary>
    public static Shader Register(string name, string source)
    {
        var s = Parse(name, source);
        registry[name] = s;
        return s;
    }

    /// <summary>Parses a shader without registering it; throws <see cref="FormatException"/> on a malformed header.</summary>
    public static Shader Parse(string name, string source)
    {
        var s = new Shader(name);
        var vertex = new System.Text.StringBuilder();
        var fragment = new System.Text.StringBuilder();
        System.Text.StringBuilder? stage = null;
        var props = new List<ShaderProperty>();
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var t = line.Trim();
            if (t == "#vertex") { stage = vertex; continue; }
            if (t == "#fragment") { stage = fragment; continue; }
            if (stage != null) { stage.Append(line).Append('\n'); continue; }
            if (!t.StartsWith("//", StringComparison.Ordinal)) continue;
            var body = t[2..].Trim();
            var colon = body.IndexOf(':');
            if (colon < 0) continue;
            var key = body[..colon].Trim().ToLowerInvariant();
            var value = body[(colon + 1)..].Trim();
            switch (key)
            {
                case "properties":
                    foreach (var item in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        var parts = item.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length != 2) throw new FormatException($"shader '{name}': property '{item}' is not 'name type'");
                        var type = parts[1].ToLowerInvariant() switch
                        {
                            "float" => ShaderPropertyType.Float,
                            "int" => ShaderPropertyType.Int,
                            "vector" => ShaderPropertyType.Vector,
                            "color" => ShaderPropertyType.Color,
                            "tex" or "texture" => ShaderPropertyType.Texture,
                            _ => throw new FormatException($"shader '{name}': unknown property type '{parts[1]}'"),
                        };
                        props.Add(new ShaderProperty(parts[0], PropertyToId(parts[0]), type));
                    }
                    break;
                case "keywords":
                    foreach (var k in value.Split(' ', StringSplitOptions.RemoveEmptyEntries)) s.keywords.Add(k);
                    break;
                case "queue":
                    s.RenderQueue = value.Equals("transparent", StringComparison.OrdinalIgnoreCase) ? 3000
                        : value.Equals("geometry", StringComparison.OrdinalIgnoreCase) ? 2000
                        : int.TryParse(value, out var q) ? q : throw new FormatException($"shader '{name}': queue '{value}'");
                    break;
                case "blend":
                    s.Blend = Enum.TryParse<BlendMode>(value, true, out var b) ? b : throw new FormatException($"shader '{name}': blend '{value}'");
                    break;
                case "cull":
                    s.Cull = Enum.TryParse<CullMode>(value, true, out var c) ? c : throw new FormatException($"shader '{name}': cull '{value}'");
                    break;
                case "zwrite":
                    s.DepthWrite = !value.Equals("off", StringComparison.OrdinalIgnoreCase);
                    break;
            }
        }
        if (vertex.Length == 0 || fragment.Length == 0) throw new FormatException($"shader '{name}' needs a #vertex and a #fragment section");
        s.VertexSource = vertex.ToString();
        s.FragmentSource = fragment.ToString();
        foreach (var p in props) s.properties[p.Id] = p;
        s.Properties = props;
        return s;
    }

    /// <summary>The source of one stage for a keyword set, as the GPU compiles it.</summary>
    public string StageSource(bool vertex, IEnumerable<string> enabledKeywords)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        foreach (var k in enabledKeywords) sb.Append("#define ").Append(k).Append('\n');
        sb.Append(vertex ? VertexSource : FragmentSource);
        return sb.ToString();
    }

    public override string ToString() => Name;
}
