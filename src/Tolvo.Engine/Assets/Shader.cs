using System.Numerics;
using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>
/// A named shader: declared properties and one or more GLSL 330 passes with render state. JSON form:
/// { "name": "Custom/X", "queue": 2000, "properties": [ { "name": "_Color", "kind": "Color", "default": [1,1,1,1] },
/// { "name": "_Cut", "kind": "Range", "min": 0, "max": 1, "default": 0.5 }, { "name": "_MainTex", "kind": "Texture",
/// "default": "white" } ], "passes": [ { "name": "", "vertex": "...", "fragment": "...", "blend": "Alpha",
/// "depthTest": "LessEqual", "depthWrite": true, "cull": "Back", "colorWrite": true, "stencil": { "ref": 1,
/// "compare": "Always", "pass": "Replace", "fail": "Keep", "depthFail": "Keep", "readMask": 255, "writeMask": 255 } } ] }.
/// Every pass draws, in order, with its own state; the names of attributes, samplers and engine uniforms the passes
/// use are listed on <see cref="Shaders"/>.
/// </summary>
public sealed partial class Shader : Asset
{
    private readonly Dictionary<string, ShaderProperty> _byName;

    public Shader(string name, IReadOnlyList<ShaderProperty> properties, IReadOnlyList<ShaderPass> passes, int renderQueue = 2000)
    {
        ArgumentNullException.ThrowIfNull(properties);
        ArgumentNullException.ThrowIfNull(passes);
        Name = name ?? "";
        Properties = properties;
        Passes = passes;
        RenderQueue = renderQueue;
        _byName = new Dictionary<string, ShaderProperty>(StringComparer.Ordinal);
        foreach (var p in properties)
        {
            _byName.TryAdd(p.Name, p);
        }
    }

    public override AssetKind Kind => AssetKind.Shader;

    public IReadOnlyList<ShaderProperty> Properties { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public int RenderQueue { get; }

    /// <summary>Whether the shader declares the property (answered from the declaration alone).</summary>
    public bool HasProperty(string name) => !IsDestroyed && name is not null && _byName.ContainsKey(name);

    public ShaderProperty? FindProperty(string name) =>
        !IsDestroyed && name is not null && _byName.TryGetValue(name, out var p) ? p : null;

    /// <summary>Reads the JSON form; null with a reason when it is malformed.</summary>
    public static Shader? Parse(string json, string fallbackName, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? fallbackName : fallbackName;
            var queue = root.TryGetProperty("queue", out var q) ? q.GetInt32() : 2000;
            var props = new List<ShaderProperty>();
            if (root.TryGetProperty("properties", out var pa))
            {
                foreach (var p in pa.EnumerateArray())
                {
                    props.Add(ReadProperty(p));
                }
            }

            var passes = new List<ShaderPass>();
            if (root.TryGetProperty("passes", out var ps))
            {
                foreach (var p in ps.EnumerateArray())
                {
                    passes.Add(ReadPass(p));
                }
            }

            if (passes.Count == 0)
            {
                error = $"shader '{name}' has no passes";
                return null;
            }

            return new Shader(name, props, passes, queue);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException)
        {
            error = "shader is malformed: " + e.Message;
            return null;
        }
    }

    private static ShaderProperty ReadProperty(JsonElement p)
    {
        var name = p.GetProperty("name").GetString() ?? "";
        var kind = Enum.Parse<ShaderPropertyKind>(p.GetProperty("kind").GetString() ?? "", true);
        var hasDefault = p.TryGetProperty("default", out var d);
        var f = 0f;
        var v = Vector4.Zero;
        var tex = "";
        switch (kind)
        {
            case ShaderPropertyKind.Float:
            case ShaderPropertyKind.Range:
                f = hasDefault ? d.GetSingle() : 0f;
                break;
            case ShaderPropertyKind.Color:
            case ShaderPropertyKind.Vector:
                v = hasDefault ? JsonValues.ReadVector4(d) : (kind == ShaderPropertyKind.Color ? Vector4.One : Vector4.Zero);
                break;
            default:
                tex = hasDefault ? d.GetString() ?? "" : "";
                break;
        }

        var min = p.TryGetProperty("min", out var mn) ? mn.GetSingle() : 0f;
        var max = p.TryGetProperty("max", out var mx) ? mx.GetSingle() : 0f;
        return new ShaderProperty(name, kind, f, v, tex, min, max);
    }

    private static ShaderPass ReadPass(JsonElement p)
    {
        StencilState? stencil = null;
        if (p.TryGetProperty("stencil", out var s) && s.ValueKind == JsonValueKind.Object)
        {
            stencil = new StencilState(
                true,
                JsonValues.Int(s, "ref", 0),
                JsonValues.Enum(s, "compare", CompareFunction.Always),
                JsonValues.Enum(s, "pass", StencilOperation.Keep),
                JsonValues.Enum(s, "fail", StencilOperation.Keep),
                JsonValues.Enum(s, "depthFail", StencilOperation.Keep),
                JsonValues.Int(s, "readMask", 255),
                JsonValues.Int(s, "writeMask", 255));
        }

        var state = new RenderState(
            JsonValues.Enum(p, "blend", BlendMode.Alpha),
            JsonValues.Enum(p, "depthTest", CompareFunction.LessEqual),
            JsonValues.Bool(p, "depthWrite", true),
            JsonValues.Enum(p, "cull", CullMode.Back),
            stencil,
            JsonValues.Bool(p, "colorWrite", true));
        return new ShaderPass(
            JsonValues.String(p, "name", ""),
            JsonValues.String(p, "vertex", ""),
            JsonValues.String(p, "fragment", ""),
            state);
    }
}
