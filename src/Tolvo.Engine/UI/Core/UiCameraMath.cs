using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>Screen-to-world maths of cameras as the interface needs it (left-handed, +z forward, screen from the lower-left).</summary>
internal static class UiCameraMath
{
    public static Vector2 ScreenSize(Player player) => new(Math.Max(1, player.Device.Width), Math.Max(1, player.Device.Height));

    /// <summary>The view-projection matrix (row vectors) of a camera for a screen of <paramref name="screen"/> pixels.</summary>
    public static Matrix4x4 ViewProjection(Camera cam, Vector2 screen)
    {
        var t = cam.Transform;
        var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Matrix4x4.Invert(world, out var view);
        return view * Projection(cam, screen.X / screen.Y);
    }

    /// <summary>A left-handed projection to OpenGL clip space.</summary>
    public static Matrix4x4 Projection(Camera cam, float aspect)
    {
        var near = Math.Max(1e-4f, cam.NearClipPlane);
        var far = Math.Max(near + 1e-3f, cam.FarClipPlane);
        if (cam.Orthographic)
        {
            var size = Math.Max(1e-6f, cam.OrthographicSize);
            return new Matrix4x4(
                1f / (size * aspect), 0, 0, 0,
                0, 1f / size, 0, 0,
                0, 0, 2f / (far - near), 0,
                0, 0, -(far + near) / (far - near), 1);
        }

        var f = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1e-3f, 179f) * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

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

        var screen = ScreenSize(cam.SceneObject.Player);
        var ndc = new Vector2((2f * screenPoint.X / screen.X) - 1f, (2f * screenPoint.Y / screen.Y) - 1f);
        var aspect = screen.X / screen.Y;
        var t = cam.Transform;
        if (cam.Orthographic)
        {
            var size = cam.OrthographicSize;
            origin = t.Position + (t.Right * ndc.X * size * aspect) + (t.Up * ndc.Y * size);
            direction = t.Forward;
            return;
        }

        var tan = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        var local = new Vector3(ndc.X * tan * aspect, ndc.Y * tan, 1f);
        origin = t.Position;
        direction = Vector3.Normalize(Vector3.Transform(local, t.Rotation));
    }

    /// <summary>Screen pixels of a world point (z: distance along the camera's forward axis; 0 without a camera).</summary>
    public static Vector3 WorldToScreen(Camera? cam, Vector3 world)
    {
        if (cam is null || cam.IsDestroyed)
        {
            return new Vector3(world.X, world.Y, 0);
        }

        var screen = ScreenSize(cam.SceneObject.Player);
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection(cam, screen));
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            return new Vector3(float.NaN, float.NaN, 0);
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var depth = Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward);
        return new Vector3((ndc.X + 1f) * 0.5f * screen.X, (ndc.Y + 1f) * 0.5f * screen.Y, depth);
    }
}
