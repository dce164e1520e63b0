using System.Numerics;
using Tolvo.Engine;

/// <summary>
/// The scripts' helpers over 3D box colliders: adding one, and its size and centre in the object's own space.
/// Target first; a nil or destroyed object, or one without a box collider, is missing.
/// </summary>
public static class ZBoxCollider
{
    /// <summary>Adds a box collider when the object has none.</summary>
    public static void AddBoxCollider(SceneObject? temobj)
    {
        if (ZNode.IsValid(temobj) && temobj!.GetComponent<BoxCollider>() is null)
        {
            temobj.AddComponent<BoxCollider>();
        }
    }

    /// <summary>Multiplies the size by (x, y, z), axis by axis.</summary>
    public static void SetScale(SceneObject? temobj, float x, float y, float z)
    {
        if (BoxOf(temobj) is { } box)
        {
            box.Size *= new Vector3(x, y, z);
        }
    }

    /// <summary>Sets the centre; the by-reference numbers are only read and come back unchanged.</summary>
    public static void SetCenter(SceneObject? temobj, ref float x, ref float y, ref float z)
    {
        if (BoxOf(temobj) is { } box)
        {
            box.Center = new Vector3(x, y, z);
        }
    }

    public static void GetCenter(SceneObject? temobj, ref float x, ref float y, ref float z)
    {
        if (BoxOf(temobj) is { } box)
        {
            (x, y, z) = (box.Center.X, box.Center.Y, box.Center.Z);
        }
    }

    public static void SetSize(SceneObject? temobj, float x = 1, float y = 1, float z = 1)
    {
        if (BoxOf(temobj) is { } box)
        {
            box.Size = new Vector3(x, y, z);
        }
    }

    public static void GetSize(SceneObject? temobj, ref float x, ref float y, ref float z)
    {
        if (BoxOf(temobj) is { } box)
        {
            (x, y, z) = (box.Size.X, box.Size.Y, box.Size.Z);
        }
    }

    private static BoxCollider? BoxOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<BoxCollider>() is { IsDestroyed: false } box ? box : null;
}
