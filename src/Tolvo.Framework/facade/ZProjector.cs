using System.Numerics;
using Tolvo.Engine;

/// <summary>
/// The scripts' helpers over projectors used as ground markers: each member works on every projector on the object
/// and its descendants that are active in the hierarchy. The projector's material carries the float "_Angle" and the
/// colour "_TintColor". A nil or destroyed object does nothing.
/// </summary>
public static class ZProjector
{
    private const string AngleProperty = "_Angle";
    private const string TintProperty = "_TintColor";

    /// <summary>The orthographic size (half the frustum's height).</summary>
    public static void SetSize(SceneObject? temobj, float tscale) =>
        ComponentSearch.ForEach<Projector, float>(temobj, tscale, static (projector, v) => projector.OrthographicSize = v);

    /// <summary>Sets "_Angle" of the material to <paramref name="tval"/> degrees clamped to [0, 360].</summary>
    public static void SetAngle(SceneObject? temobj, float tval) =>
        ComponentSearch.ForEach<Projector, float>(temobj, Math.Clamp(tval, 0f, 360f), static (projector, v) => projector.Material?.SetFloat(AngleProperty, v));

    /// <summary>
    /// Orthographic size = <paramref name="width"/>, aspect ratio = <paramref name="height"/> / <paramref name="width"/>,
    /// and the projector's parent moves to the local position (0, 0, <paramref name="height"/>). A width of 0 leaves the
    /// aspect ratio as it was; a projector at the root has no parent to move.
    /// </summary>
    public static void SetRectWH(SceneObject? temobj, float width, float height) =>
        ComponentSearch.ForEach<Projector, (float Width, float Height)>(temobj, (width, height), static (projector, size) =>
        {
            projector.OrthographicSize = size.Width;
            if (size.Width != 0f)
            {
                projector.AspectRatio = size.Height / size.Width;
            }

            if (projector.Transform.Parent is { } parent)
            {
                parent.LocalPosition = new Vector3(0f, 0f, size.Height);
            }
        });

    /// <summary>Sets the red, green and blue of "_TintColor" (0 to 1) and keeps its alpha.</summary>
    public static void SetColor(SceneObject? temobj, float tr, float tg, float tb) =>
        ComponentSearch.ForEach<Projector, Vector3>(temobj, new Vector3(tr, tg, tb), static (projector, rgb) =>
        {
            if (projector.Material is { } material)
            {
                material.SetColor(TintProperty, new Color(rgb.X, rgb.Y, rgb.Z, material.GetColor(TintProperty).A));
            }
        });
}
