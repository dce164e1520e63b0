using Tolvo.Engine;

/// <summary>
/// The scripts' helpers over the skinned meshes of a character: each member works on the skinned mesh renderers on
/// the object and its descendants that are active in the hierarchy. A nil or destroyed object does nothing.
/// </summary>
public static class ZSkinnedMeshRenderer
{
    /// <summary>The first skinned mesh renderer's material, as that renderer's own copy; nil without one.</summary>
    public static Material? GetObjMaterial(SceneObject? temobj) =>
        ZNode.IsValid(temobj) && ComponentSearch.First<SkinnedMeshRenderer>(temobj!) is { } renderer ? renderer.OwnMaterial : null;

    /// <summary>Sets <paramref name="mat"/> as the material of every skinned mesh renderer; nil changes nothing.</summary>
    public static void SetObjMaterial(SceneObject? temobj, Material? mat)
    {
        if (ZMaterial.Alive(mat))
        {
            ComponentSearch.ForEach<SkinnedMeshRenderer, Material>(temobj, mat!, static (renderer, m) => renderer.Material = m);
        }
    }

    /// <summary>Moves every skinned mesh renderer's object to scene layer <paramref name="layer"/>; a layer outside 0 to 31 is ignored.</summary>
    public static void SetChildrenLayer(SceneObject? temobj, int layer)
    {
        if (layer is >= 0 and <= 31)
        {
            ComponentSearch.ForEach<SkinnedMeshRenderer, int>(temobj, layer, static (renderer, v) => renderer.SceneObject.Layer = v);
        }
    }

    /// <summary>Every skinned mesh renderer keeps the centre of its local bounds and gets the size (x, y, z).</summary>
    public static void SetBoundsSize(SceneObject? temobj, float x, float y, float z) =>
        ComponentSearch.ForEach<SkinnedMeshRenderer, System.Numerics.Vector3>(temobj, new System.Numerics.Vector3(x, y, z),
            static (renderer, size) => renderer.LocalBounds = new Bounds(renderer.LocalBounds.Center, size));
}
