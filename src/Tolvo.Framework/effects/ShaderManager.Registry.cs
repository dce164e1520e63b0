using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// Material groups (ordered lists of materials under an integer tag, addressed from index 1) and shaders by name,
/// filled by the scripts from material-group templates in the bundles and emptied on every start.
/// </summary>
public partial class ShaderManager
{
    private static readonly Dictionary<int, List<Material>> _matdict = [];
    private static readonly Dictionary<string, Shader> _shaderdict = new(StringComparer.Ordinal);

    /// <summary>Empties the material groups and the shader registry.</summary>
    public void Launch()
    {
        _matdict.Clear();
        _shaderdict.Clear();
    }

    /// <summary>Appends the materials of a template's <see cref="ShaderMat"/> to group <paramref name="settag"/> and registers its shaders.</summary>
    public static void AddMat(int settag, string abName, string assetName)
    {
        if (!_matdict.TryGetValue(settag, out var group))
        {
            _matdict[settag] = group = [];
        }

        var instance = mIns is { } manager ? AssetBundleManager.LoadPrefab(abName, assetName, manager.SceneObject) : null;
        if (instance is null)
        {
            return;
        }

        var holder = instance.GetComponent<ShaderMat>();
        if (holder is not null)
        {
            group.AddRange(holder.listMat);
            foreach (var shader in holder.shaderList)
            {
                if (shader is { IsDestroyed: false } && !string.IsNullOrEmpty(shader.Name))
                {
                    _shaderdict.TryAdd(shader.Name, shader);
                }
            }
        }

        EngineObject.DestroyImmediate(instance);
    }

    /// <summary>Material <paramref name="setid"/> (from 1) of group <paramref name="settag"/>; logged and none when missing.</summary>
    public static Material? GetMat(int settag, int setid)
    {
        if (!_matdict.TryGetValue(settag, out var group))
        {
            QEVLogger.LogErrorFormat("未找到对应的材质组 : {0}->{1}", settag, setid);
            return null;
        }

        if (setid >= 1 && setid <= group.Count)
        {
            return group[setid - 1];
        }

        QEVLogger.LogErrorFormat("未找到材质组里面对应的材质 : {0}->{1}", settag, setid);
        return null;
    }

    /// <summary>Sets the material on every image and text of <paramref name="tobj"/> and its descendants.</summary>
    public static void ChangeChildMat(int settag, int setid, SceneObject? tobj)
    {
        if (tobj is not { IsDestroyed: false })
        {
            return;
        }

        var images = new List<Image>();
        GetAllChildren(ref images, tobj.Transform);
        var texts = new List<Text>();
        GetAllChildren(ref texts, tobj.Transform);
        if (images.Count == 0 && texts.Count == 0)
        {
            return;
        }

        var mat = GetMat(settag, setid);
        foreach (var image in images)
        {
            image.Material = mat!;
        }

        foreach (var text in texts)
        {
            text.Material = mat!;
        }
    }

    /// <summary>Sets the material on the image of each listed object.</summary>
    public static void ChangeImgMat(int settag, int setid, SceneObject?[]? vobjs) => ChangeMat<Image>(settag, setid, vobjs);

    /// <summary>Sets the material on the text of each listed object.</summary>
    public static void ChangeTextMat(int settag, int setid, SceneObject?[]? vobjs) => ChangeMat<Text>(settag, setid, vobjs);

    /// <summary>The registered shader of that name, else the engine's lookup by name.</summary>
    public static Shader? GetShaderFromName(string name)
    {
        if (name is null)
        {
            return null;
        }

        return _shaderdict.TryGetValue(name, out var shader) && !shader.IsDestroyed ? shader : Shaders.Find(name);
    }

    /// <summary>Collects the <typeparamref name="T"/> of <paramref name="parent"/> and all its descendants, inactive ones included, in pre-order.</summary>
    public static void GetAllChildren<T>(ref List<T> list, Transform? parent)
        where T : Component
    {
        list ??= [];
        if (parent is not { IsDestroyed: false })
        {
            return;
        }

        if (parent.SceneObject.GetComponent<T>() is { } own)
        {
            list.Add(own);
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i) is { IsDestroyed: false } child)
            {
                GetAllChildren(ref list, child);
            }
        }
    }

    private static void ChangeMat<T>(int settag, int setid, SceneObject?[]? vobjs)
        where T : Graphic
    {
        if (vobjs is null)
        {
            Log.Error("没找到节点");
            return;
        }

        var mat = GetMat(settag, setid);
        foreach (var obj in vobjs)
        {
            if (obj is { IsDestroyed: false } && obj.GetComponent<T>() is { } graphic)
            {
                graphic.Material = mat!;
            }
        }
    }
}
