using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

/// <summary>
/// An interface image whose click area is the <see cref="Polygon2DCollider"/> on its object instead of its
/// rectangle. Without a collider the whole rectangle counts, as for a plain image.
/// </summary>
public class UIPolygon : Image
{
    private Polygon2DCollider? _polygon;

    private Polygon2DCollider? polygon
    {
        get
        {
            if (_polygon is null || _polygon.IsDestroyed)
            {
                _polygon = GetComponent<Polygon2DCollider>();
            }

            return _polygon;
        }
    }

    /// <summary>
    /// Whether the collider holds the screen point, taken at depth 0 through <paramref name="eventCamera"/> into the
    /// world; without a camera (overlay canvases, laid out in screen pixels) the screen point is the world point.
    /// </summary>
    public override bool AcceptsPoint(Vector2 screenPoint, Camera? eventCamera)
    {
        if (polygon is not { } collider)
        {
            return true;
        }

        var world = ScreenToWorldAtDepthZero(eventCamera, screenPoint);
        return collider.ContainsPoint(new Vector2(world.X, world.Y));
    }

    /// <summary>
    /// The world point of a screen point at depth 0 in front of the camera: on the plane of an orthographic camera's
    /// position, and the position itself for a perspective camera, whose rays all start there.
    /// </summary>
    internal static Vector3 ScreenToWorldAtDepthZero(Camera? camera, Vector2 screenPoint)
    {
        if (camera is null || camera.IsDestroyed)
        {
            return new Vector3(screenPoint, 0);
        }

        var t = camera.Transform;
        if (!camera.Orthographic)
        {
            return t.Position;
        }

        var device = camera.SceneObject.Player.Device;
        var screen = new Vector2(Math.Max(1, device.Width), Math.Max(1, device.Height));
        var ndc = (2f * screenPoint / screen) - Vector2.One;
        var size = camera.OrthographicSize;
        return t.Position + (t.Right * (ndc.X * size * screen.X / screen.Y)) + (t.Up * (ndc.Y * size));
    }
}
