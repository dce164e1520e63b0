using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>One hit of an interface raycast.</summary>
public struct RaycastResult
{
    /// <summary>The object hit (the graphic's object).</summary>
    public SceneObject? SceneObject;

    public Graphic? Graphic;

    /// <summary>The raycaster that found the hit.</summary>
    public GraphicRaycaster? Module;

    /// <summary>Distance from the event camera along its forward axis; 0 for overlay canvases.</summary>
    public float Distance;

    /// <summary>The graphic's place in the drawing order; higher is on top.</summary>
    public int Depth;

    public int SortingOrder;

    public Vector3 WorldPosition;

    public Vector2 ScreenPosition;

    public readonly bool IsValid => SceneObject is not null && !SceneObject.IsDestroyed;

    public void Clear() => this = default;
}
