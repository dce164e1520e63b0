using System.Numerics;
using System.Text.Json;

namespace Tolvo.Engine;

/// <summary>
/// A shader with its own property values; unset properties read the shader's declared defaults. JSON form:
/// { "name": "m", "shader": "Custom/X", "renderQueue": -1, "floats": { "_Cut": 0.5 }, "colors": { "_Color": [1,0,0,1] },
/// "vectors": { "_Dir": [0,1,0,0] }, "textures": { "_MainTex": { "path": "Assets/a.png", "offset": [0,0], "scale": [1,1] } } }
/// (a texture may also be given as its path alone). "shader" names a shader asset of the same bundle by path or name.
/// </summary>
public sealed partial class Material : Asset
{
    public const string MainColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureST = new(StringComparer.Ordinal);
    private int _renderQueue = -1;
    private Shader? _shader;
    private long _lookedUpAt = -1;

    public Material(Shader? shader)
    {
        Shader = shader;
        Name = shader?.Name ?? "";
    }

    /// <summary>A copy of another material: same shader and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        ShaderName = source.ShaderName;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        foreach (var kv in source._floats)
        {
            _floats[kv.Key] = kv.Value;
        }

        foreach (var kv in source._vectors)
        {
            _vectors[kv.Key] = kv.Value;
        }

        foreach (var kv in source._textures)
        {
            _textures[kv.Key] = kv.Value;
        }

        foreach (var kv in source._textureST)
        {
            _textureST[kv.Key] = kv.Value;
        }
    }

    public override AssetKind Kind => AssetKind.Material;

    /// <summary>
    /// The shader. A material saved with a shader that its bundle does not hold takes it from
    /// <see cref="Shaders.Find"/> by <see cref="ShaderName"/> when it is first read or drawn (and again after a
    /// bundle load while none is found).
    /// </summary>
    public Shader? Shader
    {
        get
        {
            if ((_shader is null || _shader.IsDestroyed) && ShaderName.Length > 0 && !IsDestroyed)
            {
                var generation = AssetBundle.BundleLoadCount;
                if (generation != _lookedUpAt)
                {
                    _lookedUpAt = generation;
                    _shader = Shaders.Find(ShaderName) ?? _shader;
                }
            }

            return _shader;
        }

        set => _shader = value;
    }

    /// <summary>The shader name the material was saved with (kept when the shader itself was not found).</summary>
    public string ShaderName { get; set; } = "";

    /// <summary>The draw queue: the material's own value, or the shader's when it has none (−1).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader?.RenderQueue ?? 2000;
        set => _renderQueue = value;
    }

    public Color Color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>True when the shader declares the property, or (without a shader) when a value was set.</summary>
    public bool HasProperty(string name)
    {
        if (IsDestroyed || name is null)
        {
            return false;
        }

        if (Shader is { } s)
        {
            return s.HasProperty(name);
        }

        return _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);
    }

    public void SetFloat(string name, float value)
    {
        if (!IsDestroyed && name is not null)
        {
            _floats[name] = value;
        }
    }

    public float GetFloat(string name)
    {
        if (IsDestroyed || name is null)
        {
            return 0f;
        }

        return _floats.TryGetValue(name, out var v) ? v : Shader?.FindProperty(name)?.DefaultFloat ?? 0f;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetVector(string name, Vector4 value)
    {
        if (!IsDestroyed && name is not null)
        {
            _vectors[name] = value;
        }
    }

    public Vector4 GetVector(string name)
    {
        if (IsDestroyed || name is null)
        {
            return Vector4.Zero;
        }

        return _vectors.TryGetValue(name, out var v) ? v : Shader?.FindProperty(name)?.DefaultVector ?? Vector4.Zero;
    }

    public void SetTexture(string name, Texture? texture)
    {
        if (!IsDestroyed && name is not null)
        {
            _textures[name] = texture;
        }
    }

    public Texture? GetTexture(string name)
    {
        if (IsDestroyed || name is null || !_textures.TryGetValue(name, out var t))
        {
            return null;
        }

        return t is { IsDestroyed: false } ? t : null;
    }

    /// <summary>Scale (x, y) and offset (z, w) of a texture property, uploaded as the vector "&lt;name&gt;_ST".</summary>
    public Vector4 GetTextureScaleOffset(string name) => GetST(name);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetST(name);
        SetST(name, new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = GetST(name);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetST(name);
        SetST(name, new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = GetST(name);
        return new Vector2(st.X, st.Y);
    }

    /// <summary>The names of the properties set on this material (floats, vectors, textures).</summary>
    public IEnumerable<string> SetPropertyNames => _floats.Keys.Concat(_vectors.Keys).Concat(_textures.Keys);

    /// <summary>
    /// Reads the JSON form. <paramref name="resolve"/> finds a shader (by path or name) and textures (by path)
    /// among the assets next to the material; a reference it cannot find is left empty.
    /// </summary>
    public static Material? Parse(string json, string fallbackName, Func<string, AssetKind, Asset?> resolve, out string error)
    {
        ArgumentNullException.ThrowIfNull(resolve);
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            var shaderName = JsonValues.String(root, "shader", "");
            var shader = shaderName.Length > 0 ? resolve(shaderName, AssetKind.Shader) as Shader : null;
            var m = new Material(shader)
            {
                Name = JsonValues.String(root, "name", fallbackName),
                ShaderName = shaderName,
                RenderQueue = JsonValues.Int(root, "renderQueue", -1),
            };
            if (root.TryGetProperty("floats", out var fl))
            {
                foreach (var p in fl.EnumerateObject())
                {
                    m.SetFloat(p.Name, p.Value.GetSingle());
                }
            }

            foreach (var key in (ReadOnlySpan<string>)["colors", "vectors"])
            {
                if (root.TryGetProperty(key, out var vs))
                {
                    foreach (var p in vs.EnumerateObject())
                    {
                        m.SetVector(p.Name, JsonValues.ReadVector4(p.Value));
                    }
                }
            }

            if (root.TryGetProperty("textures", out var ts))
            {
                foreach (var p in ts.EnumerateObject())
                {
                    var path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : JsonValues.String(p.Value, "path", "");
                    m.SetTexture(p.Name, path.Length > 0 ? resolve(path, AssetKind.Texture) as Texture : null);
                    if (p.Value.ValueKind == JsonValueKind.Object)
                    {
                        var off = JsonValues.Vector4(p.Value, "offset") ?? Vector4.Zero;
                        var scale = JsonValues.Vector4(p.Value, "scale") ?? new Vector4(1, 1, 0, 0);
                        m.SetST(p.Name, new Vector4(scale.X, scale.Y, off.X, off.Y));
                    }
                }
            }

            return m;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error = "material is malformed: " + e.Message;
            return null;
        }
    }

    protected override void OnDestroyNow()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
        _textureST.Clear();
    }

    private Vector4 GetST(string name) =>
        !IsDestroyed && name is not null && _textureST.TryGetValue(name, out var st) ? st : new Vector4(1, 1, 0, 0);

    private void SetST(string name, Vector4 st)
    {
        if (!IsDestroyed && name is not null)
        {
            _textureST[name] = st;
        }
    }
}
