using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>The camera maths as the interface needs it, on the camera's own conversions (screen from the lower-left).</summary>
internal static class UiCameraMath
{
    public static Vector2 ScreenSize(Player player) => new(Math.Max(1, player.Device.Width), Math.Max(1, player.Device.Height));

    /// <summary>The view-projection matrix (row vectors) of a camera drawing onto a screen of <paramref name="screen"/> pixels.</summary>
    public static Matrix4x4 ViewProjection(Camera cam, Vector2 screen) =>
        cam.WorldToCameraMatrix * cam.ProjectionFor(cam.Aspect > 0 && float.IsFinite(cam.Aspect) ? cam.Aspect : screen.X / screen.Y);

    /// <summary>The pixel matrix of overlay canvases: world units are screen pixels.</summary>
    public static Matrix4x4 OverlayProjection(Vector2 screen) => new(
        2f / screen.X, 0, 0, 0,
        0, 2f / screen.Y, 0, 0,
        0, 0, 1f / 100000f, 0,
        -1, -1, 0, 1);

    /// <summary>The ray through a screen point; without a camera it runs along +z through the pixel.</summary>
    public static void ScreenPointToRay(Camera? cam, Vector2 screenPoint, out Vector3 origin, out Vector3 direction)
    {
        if (cam is null || cam.IsDestroyed)
        {
            origin = new Vector3(screenPoint, -100000f);
            direction = Vector3.UnitZ;
            return;
        }

        var ray = cam.ScreenRay(screenPoint);
        origin = ray.Origin;
        direction = ray.Direction;
    }

    /// <summary>Screen pixels of a world point (z: distance along the camera's forward axis; 0 without a camera).</summary>
    public static Vector3 WorldToScreen(Camera? cam, Vector3 world) =>
        cam is null || cam.IsDestroyed ? new Vector3(world.X, world.Y, 0) : cam.WorldToScreen(world);
}
