using System.Numerics;
using Tolvo.Engine;

/// <summary>
/// The scripts' helpers over the line renderer of an object (not its children): adding one, its width and its
/// positions. A nil or destroyed object, or one without a line renderer, does nothing.
/// </summary>
public static class ZLineRenderer
{
    /// <summary>Adds a line renderer; nothing when the object has a renderer of any kind already.</summary>
    public static void AddLineRender(SceneObject? temobj)
    {
        if (ZNode.IsValid(temobj))
        {
            temobj!.AddComponent<LineRenderer>();
        }
    }

    /// <summary>The width multiplier.</summary>
    public static void SetLineWidth(SceneObject? temobj, float twidth)
    {
        if (LineOf(temobj) is { } line)
        {
            line.WidthMultiplier = twidth;
        }
    }

    /// <summary>
    /// The positions become the consecutive triples (x, y, z) of <paramref name="listpos"/> and the count their number;
    /// a trailing incomplete triple is ignored; nil leaves the line as it is.
    /// </summary>
    public static void SetPosList(SceneObject? temobj, float[]? listpos)
    {
        if (listpos is null || LineOf(temobj) is not { } line)
        {
            return;
        }

        var count = listpos.Length / 3;
        line.PositionCount = count;
        for (var i = 0; i < count; i++)
        {
            line.SetPosition(i, new Vector3(listpos[3 * i], listpos[(3 * i) + 1], listpos[(3 * i) + 2]));
        }
    }

    /// <summary>Position number <paramref name="index"/> (from 0); an index outside the positions is ignored.</summary>
    public static void SetPosition(SceneObject? temobj, int index, Vector3 pos) => LineOf(temobj)?.SetPosition(index, pos);

    /// <summary>The number of positions; below 0 counts as 0.</summary>
    public static void SetVertexCount(SceneObject? temobj, int count)
    {
        if (LineOf(temobj) is { } line)
        {
            line.PositionCount = Math.Max(0, count);
        }
    }

    private static LineRenderer? LineOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<LineRenderer>() is { IsDestroyed: false } line ? line : null;
}
