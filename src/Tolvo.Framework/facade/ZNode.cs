using Tolvo.Engine;

/// <summary>
/// The scripts' scene-graph helpers. Target first; a nil or destroyed object is missing: setters then do nothing
/// and getters give false, 0, the empty text or nil (<see cref="GetSiblingIndex"/> gives -1).
/// </summary>
public static partial class ZNode
{
    /// <summary>Always nil: there is no global lookup of objects by path.</summary>
    public static SceneObject? FindObj(string? path) => null;

    public static bool IsValid(EngineObject? temobj) => EngineObject.IsAlive(temobj);

    /// <summary>A new active object at the scene root; an interface element (with a rectangle) when <paramref name="bUI"/>.</summary>
    public static SceneObject CreateEmpty(string? objname, bool bUI = false)
    {
        var obj = new SceneObject(objname ?? "");
        if (bUI)
        {
            MakeInterfaceElement(obj);
        }

        return obj;
    }

    /// <summary>A reset copy under the parent of the template stored at the path of the built-in resources.</summary>
    public static SceneObject? CreateResources(string? path, SceneObject? parentobj)
    {
        if (!IsValid(parentobj))
        {
            return null;
        }

        return BuiltinResources.LoadTemplate(path) is { } template ? CreateResetChild(template, parentobj) : null;
    }

    /// <summary>A copy of the template under the parent, made active at local zero position and angles and unit scale.</summary>
    public static SceneObject? CreateResetChild(EngineObject? goprefab, SceneObject? parentobj)
    {
        var copy = CreateDefaultChild(goprefab, parentobj);
        SetResetValue(copy);
        return copy;
    }

    /// <summary>A copy of the template under the parent, keeping its copied activity and local placement.</summary>
    public static SceneObject? CreateDefaultChild(EngineObject? goprefab, SceneObject? parentobj)
    {
        if (!IsValid(parentobj))
        {
            return null;
        }

        return AsTemplate(goprefab) switch
        {
            SceneObject live => EngineObject.Instantiate(live, parentobj!.Transform),
            Template template => EngineObject.Instantiate(template, parentobj!.Transform),
            _ => null,
        };
    }

    /// <summary>Activates the object, then zeroes its local position, sets unit scale and zeroes its local angles.</summary>
    public static void SetResetValue(SceneObject? temobj)
    {
        if (!IsValid(temobj))
        {
            return;
        }

        temobj!.SetActive(true);
        var t = temobj.Transform;
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalScale = System.Numerics.Vector3.One;
        t.LocalEulerAngles = System.Numerics.Vector3.Zero;
    }

    /// <summary>Moves the object under the parent keeping its local values; a nil parent does not detach.</summary>
    public static void SetParent(SceneObject? temobj, SceneObject? parentobj)
    {
        if (IsValid(temobj) && IsValid(parentobj))
        {
            temobj!.Transform.SetParent(parentobj!.Transform, false);
        }
    }

    public static SceneObject? GetParent(SceneObject? temobj) => IsValid(temobj) ? temobj!.Transform.Parent?.SceneObject : null;

    /// <summary>The descendant at the "/"-separated path of child names; the target itself for an empty path.</summary>
    public static SceneObject? FindChild(SceneObject? temobj, string? path)
    {
        if (!IsValid(temobj))
        {
            return null;
        }

        return string.IsNullOrEmpty(path) ? temobj : temobj!.Transform.Find(path)?.SceneObject;
    }

    public static SceneObject? GetChild(SceneObject? temobj, int index) =>
        IsValid(temobj) ? temobj!.Transform.GetChild(index)?.SceneObject : null;

    public static int GetChildCount(SceneObject? temobj) => IsValid(temobj) ? temobj!.Transform.ChildCount : 0;

    public static void SetActive(SceneObject? temobj, bool bactive)
    {
        if (IsValid(temobj))
        {
            temobj!.SetActive(bactive);
        }
    }

    /// <summary>The object's own active flag, whatever its ancestors' flags.</summary>
    public static bool IsActive(SceneObject? temobj) => IsValid(temobj) && temobj!.ActiveSelf;

    public static void SetChildActive(SceneObject? temobj, string? path, bool bactive) => SetActive(FindChild(temobj, path), bactive);

    /// <summary>Sets the flag of every direct child; deeper descendants keep theirs.</summary>
    public static void SetChildrenActive(SceneObject? temobj, bool bactive)
    {
        if (!IsValid(temobj))
        {
            return;
        }

        foreach (var child in temobj!.Transform.Children.ToArray())
        {
            SetActive(child.SceneObject, bactive);
        }
    }

    public static void SetName(SceneObject? temobj, string? showname)
    {
        if (IsValid(temobj))
        {
            temobj!.Name = showname ?? "";
        }
    }

    public static string GetName(SceneObject? temobj) => IsValid(temobj) ? temobj!.Name : "";

    /// <summary>Destroys the object with its descendants at the end of the frame.</summary>
    public static void Destroy(SceneObject? temobj)
    {
        if (IsValid(temobj))
        {
            EngineObject.Destroy(temobj);
        }
    }

    public static void DestroyImmediate(SceneObject? temobj)
    {
        if (IsValid(temobj))
        {
            EngineObject.DestroyImmediate(temobj);
        }
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public static void DestroyDelay(SceneObject? temobj, float delay)
    {
        if (IsValid(temobj))
        {
            EngineObject.Destroy(temobj, delay);
        }
    }

    /// <summary>Destroys the object at the path at the end of the frame; an empty path destroys the target.</summary>
    public static void RemoveChild(SceneObject? temobj, string? path) => Destroy(FindChild(temobj, path));

    /// <summary>Destroys every direct child: at once when <paramref name="bforce"/>, else at the end of the frame.</summary>
    public static void RemoveChildren(SceneObject? temobj, bool bforce = false)
    {
        if (!IsValid(temobj))
        {
            return;
        }

        var children = new List<SceneObject>(temobj!.Transform.ChildCount);
        foreach (var child in temobj.Transform.Children)
        {
            children.Add(child.SceneObject);
        }

        foreach (var child in children)
        {
            if (bforce)
            {
                EngineObject.DestroyImmediate(child);
            }
            else
            {
                EngineObject.Destroy(child);
            }
        }
    }

    /// <summary>Static batching of the subtree's meshes; the engine draws every mesh on its own, so nothing changes.</summary>
    public static void SetStaticBatch(SceneObject? temobj)
    {
    }

    public static void SetSiblingIndex(SceneObject? temobj, int index)
    {
        if (IsValid(temobj))
        {
            temobj!.Transform.SetSiblingIndex(index);
        }
    }

    public static void SetAsFirstSibling(SceneObject? temobj)
    {
        if (IsValid(temobj))
        {
            temobj!.Transform.SetAsFirstSibling();
        }
    }

    public static void SetAsLastSibling(SceneObject? temobj)
    {
        if (IsValid(temobj))
        {
            temobj!.Transform.SetAsLastSibling();
        }
    }

    public static int GetSiblingIndex(SceneObject? temobj) => IsValid(temobj) ? temobj!.Transform.GetSiblingIndex() : -1;

    /// <summary>
    /// Sets the layer of the target, and first of its whole subtree (depth first) when <paramref name="replaychild"/>;
    /// a layer outside 0 to 31 changes nothing.
    /// </summary>
    public static void SetLayer(SceneObject? temobj, int temlayer, bool replaychild)
    {
        if (!IsValid(temobj) || temlayer is < 0 or > 31)
        {
            return;
        }

        if (replaychild)
        {
            foreach (var child in temobj!.Transform.Children.ToArray())
            {
                SetLayer(child.SceneObject, temlayer, true);
            }
        }

        temobj!.Layer = temlayer;
    }

    /// <summary>A live scene object or template as it is; a template asset read as its template; anything else none.</summary>
    internal static EngineObject? AsTemplate(EngineObject? prefab) => prefab switch
    {
        SceneObject { IsDestroyed: false } live => live,
        Template { IsDestroyed: false } template => template,
        TemplateAsset { IsDestroyed: false, Template: { IsDestroyed: false } template } => template,
        _ => null,
    };

    private static void MakeInterfaceElement(SceneObject obj) => obj.AddComponent<Tolvo.Engine.UI.RectTransform>();
}
