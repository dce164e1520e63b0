using Tolvo.Engine;

/// <summary>
/// The scripts' helpers over materials: texture, number and colour properties by material or by the name of the
/// material's shader (compared exactly), and new materials by shader name. Colours are colour integers 0xRRGGBBAA.
/// Members that reach a renderer's materials skip its empty slots. Members that change the materials of an object's
/// renderer change that renderer's own copies (made on first change), so that other renderers sharing the materials
/// stay as they are; the getters of a material give the renderer's own copy for the same reason.
/// </summary>
public static class ZMaterial
{
    /// <summary>Sets texture property <paramref name="key"/>; nothing when the material or the texture is missing or the key empty.</summary>
    public static void SetMaterialImg(Material? _mat, string? key, Texture? _tex)
    {
        if (Alive(_mat) && _tex is { IsDestroyed: false } && !string.IsNullOrEmpty(key))
        {
            _mat!.SetTexture(key, _tex);
        }
    }

    /// <summary>Sets texture property <paramref name="key"/> to the asset of a loaded bundle when that asset is a texture of any kind.</summary>
    public static void SetMaterialImgFromAssetbundle(Material? _mat, string? key, string? abName, string? assetName)
    {
        if (Alive(_mat) && !string.IsNullOrEmpty(key))
        {
            SetMaterialImg(_mat, key, TextureOf(abName, assetName));
        }
    }

    public static void SetMaterialValue(Material? _mat, string? key, float _val)
    {
        if (Alive(_mat) && !string.IsNullOrEmpty(key))
        {
            _mat!.SetFloat(key, _val);
        }
    }

    public static void SetMaterialColor(Material? _mat, string? key, long color)
    {
        if (Alive(_mat) && !string.IsNullOrEmpty(key))
        {
            _mat!.SetColor(key, ColorInt.ToColor(color));
        }
    }

    /// <summary>
    /// Texture property <paramref name="key"/> of the first material on <paramref name="shaderName"/> of the first
    /// skinned mesh renderer on the object and its active descendants; nil without one.
    /// </summary>
    public static Texture? GetShaderImg(SceneObject? temObj, string? shaderName, string? key)
    {
        if (!ZNode.IsValid(temObj) || ComponentSearch.First<SkinnedMeshRenderer>(temObj!) is not { } renderer)
        {
            return null;
        }

        foreach (var m in renderer.Materials)
        {
            if (Alive(m) && OnShader(m!, shaderName))
            {
                return GetMaterialImg(m, shaderName, key);
            }
        }

        return null;
    }

    /// <summary>Texture property <paramref name="key"/> of the material when its shader is named <paramref name="shaderName"/>; nil otherwise.</summary>
    public static Texture? GetMaterialImg(Material? material, string? shaderName, string? key)
    {
        if (!Alive(material) || string.IsNullOrEmpty(shaderName) || string.IsNullOrEmpty(key) || !OnShader(material!, shaderName))
        {
            return null;
        }

        return material!.GetTexture(key) is { IsDestroyed: false } texture ? texture : null;
    }

    /// <summary>
    /// Loads the asset once and, when it is a texture, sets it as property <paramref name="key"/> of every material on
    /// <paramref name="shaderName"/> of the object's own renderer (of any kind; not its children's).
    /// </summary>
    public static void SetShaderImg(SceneObject? temObj, string? shaderName, string? key, string? abName, string? assetName)
    {
        if (RendererOf(temObj) is not { } renderer)
        {
            return;
        }

        var texture = TextureOf(abName, assetName);
        if (texture is null || string.IsNullOrEmpty(key))
        {
            return;
        }

        foreach (var m in Matching(renderer, shaderName))
        {
            m.SetTexture(key, texture);
        }
    }

    /// <summary>Sets float property <paramref name="key"/> of every material on <paramref name="shaderName"/> of the object's own renderer.</summary>
    public static void SetShaderValue(SceneObject? temObj, string? shaderName, string? key, float val)
    {
        if (RendererOf(temObj) is { } renderer && !string.IsNullOrEmpty(key))
        {
            foreach (var m in Matching(renderer, shaderName))
            {
                m.SetFloat(key, val);
            }
        }
    }

    /// <summary>Sets colour property <paramref name="key"/> of every material on <paramref name="shaderName"/> of the object's own renderer.</summary>
    public static void SetShaderColor(SceneObject? temObj, string? shaderName, string? key, long color)
    {
        if (RendererOf(temObj) is { } renderer && !string.IsNullOrEmpty(key))
        {
            var value = ColorInt.ToColor(color);
            foreach (var m in Matching(renderer, shaderName))
            {
                m.SetColor(key, value);
            }
        }
    }

    /// <summary>
    /// A new material on the shader of that name: the shader registry's, else the engine's (asked twice). An unknown
    /// name logs " --------- NOT find shader:" with the name and gives nil. The caller owns the material.
    /// </summary>
    public static Material? CreateMaterial(string? shadername)
    {
        var shader = (shadername is null ? null : ShaderManager.GetShaderFromName(shadername)) ?? Shaders.Find(shadername ?? "");
        if (shader is null)
        {
            Log.Error(" --------- NOT find shader:" + shadername);
            return null;
        }

        return new Material(shader);
    }

    /// <summary>
    /// The first material on <paramref name="shadername"/> of the first renderer (of any kind) on the object and its
    /// active descendants, as that renderer's own copy; nil without one.
    /// </summary>
    public static Material? GetMaterialInChildren(SceneObject? temobj, string? shadername)
    {
        if (!ZNode.IsValid(temobj) || ComponentSearch.First<Renderer>(temobj!) is not { } renderer)
        {
            return null;
        }

        foreach (var m in Matching(renderer, shadername))
        {
            return m;
        }

        return null;
    }

    internal static bool Alive(Material? m) => m is { IsDestroyed: false };

    /// <summary>The renderer's own copies of its materials on the named shader, in slot order; no copies are made when none matches.</summary>
    internal static IEnumerable<Material> Matching(Renderer renderer, string? shaderName)
    {
        if (string.IsNullOrEmpty(shaderName) || !renderer.Materials.Any(m => Alive(m) && OnShader(m!, shaderName)))
        {
            yield break;
        }

        foreach (var m in renderer.OwnMaterials)
        {
            if (Alive(m) && OnShader(m!, shaderName))
            {
                yield return m!;
            }
        }
    }

    private static bool OnShader(Material m, string? shaderName) => m.Shader is { IsDestroyed: false } s && s.Name == shaderName;

    private static Texture? TextureOf(string? abName, string? assetName) =>
        AssetBundleManager.LoadAsset(abName, assetName) is Texture { IsDestroyed: false } texture ? texture : null;

    private static Renderer? RendererOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<Renderer>() is { IsDestroyed: false } renderer ? renderer : null;
}
