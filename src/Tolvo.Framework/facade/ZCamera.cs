using System.Numerics;
using Tolvo.Engine;

/// <summary>
/// The scripts' helpers over cameras: projection settings and depth, conversions between world, screen and viewport
/// points, picking by physics ray, the world point under a screen point on an interface element's plane, an in-view
/// test and restarting a camera shake. A member works on the camera of its camera object; a nil or destroyed object,
/// or one without a camera, is missing. Screen points are pixels from the lower-left corner; viewport points run
/// 0..1 from the lower-left; a converted point's z is its distance in front of the camera.
/// </summary>
public static class ZCamera
{
    // How far a picking ray reaches, in world units.
    private const float PickDistance = 100000f;

    /// <summary>The vertical field of view in degrees.</summary>
    public static void SetFieldOfView(SceneObject? temobj, float targetview)
    {
        if (CameraOf(temobj) is { } cam)
        {
            cam.FieldOfView = targetview;
        }
    }

    /// <summary>The orthographic size: half the view's height in world units (the argument bears the name <paramref name="aspect"/>).</summary>
    public static void SetOrthographicSize(SceneObject? temobj, float aspect)
    {
        if (CameraOf(temobj) is { } cam)
        {
            cam.OrthographicSize = aspect;
        }
    }

    /// <summary>Orthographic projection when true, perspective when false.</summary>
    public static void SetOrthographicModel(SceneObject? temobj, bool bl)
    {
        if (CameraOf(temobj) is { } cam)
        {
            cam.Orthographic = bl;
        }
    }

    public static void SetCameraProjection(SceneObject? objcamera, bool isorthographic) => SetOrthographicModel(objcamera, isorthographic);

    /// <summary>The screen point of the world point (<paramref name="sx"/>, <paramref name="sy"/>, <paramref name="sz"/>).</summary>
    public static void SetScreenPointByWorldPoint(SceneObject? temobj, float sx, float sy, float sz, ref float tx, ref float ty, ref float tz)
    {
        if (CameraOf(temobj) is { } cam)
        {
            Out(cam.WorldToScreen(new Vector3(sx, sy, sz)), ref tx, ref ty, ref tz);
        }
    }

    /// <summary>The viewport point of the world point (<paramref name="sx"/>, <paramref name="sy"/>, <paramref name="sz"/>).</summary>
    public static void WorldToViewportPoint(SceneObject? temobj, float sx, float sy, float sz, ref float tx, ref float ty, ref float tz)
    {
        if (CameraOf(temobj) is { } cam)
        {
            Out(cam.WorldToViewport(new Vector3(sx, sy, sz)), ref tx, ref ty, ref tz);
        }
    }

    /// <summary>The world point at the viewport point (<paramref name="vx"/>, <paramref name="vy"/>), <paramref name="vz"/> in front of the camera.</summary>
    public static void ViewportPointToWorld(SceneObject? temobj, float vx, float vy, float vz, ref float tx, ref float ty, ref float tz)
    {
        if (CameraOf(temobj) is { } cam)
        {
            Out(cam.ViewportToWorld(new Vector3(vx, vy, vz)), ref tx, ref ty, ref tz);
        }
    }

    /// <summary><see cref="RaycastIntPoint"/> at the screen position of the current touch ((0, 0) without one).</summary>
    public static SceneObject? RaycastObj(SceneObject? temobj, int mask, ref float x, ref float y, ref float z)
    {
        var touch = CTool.touchPosition;
        return RaycastIntPoint(temobj, mask, touch.X, touch.Y, ref x, ref y, ref z);
    }

    /// <summary>
    /// Casts the camera's ray through the screen point against the colliders on the layers of <paramref name="mask"/>,
    /// up to 100000 units, triggers counting as the physics settings say. On a hit gives the nearest
    /// point and the hit body's object (the rigid body's, else the collider's own); on a miss nil, the by-reference
    /// values untouched.
    /// </summary>
    public static SceneObject? RaycastIntPoint(SceneObject? temobj, int mask, float sx, float sy, ref float tx, ref float ty, ref float tz)
    {
        if (CameraOf(temobj) is not { } cam
            || !Physics.CastRay(cam.ScreenRay(new Vector2(sx, sy)), out var hit, PickDistance, mask, TriggerHits.FromSetting))
        {
            return null;
        }

        Out(hit.Point, ref tx, ref ty, ref tz);
        return hit.Transform.SceneObject;
    }

    /// <summary><see cref="RaycastIntPoint"/> on the one layer named <paramref name="layer"/>; nil, casting nothing, for a name that is no layer.</summary>
    public static SceneObject? RaycastStrPoint(SceneObject? temobj, string? layer, float sx, float sy, ref float tx, ref float ty, ref float tz)
    {
        var number = string.IsNullOrEmpty(layer) ? -1 : Layers.NameToLayer(layer);
        return number < 0 ? null : RaycastIntPoint(temobj, 1 << number, sx, sy, ref tx, ref ty, ref tz);
    }

    /// <summary>Cameras draw in ascending depth: a higher depth draws on top.</summary>
    public static void SetDepth(SceneObject? temobj, int depth)
    {
        if (CameraOf(temobj) is { } cam)
        {
            cam.Depth = depth;
        }
    }

    /// <summary>
    /// The point where the ray of the camera on <paramref name="objcamera"/> through the screen point meets the
    /// plane of the interface element <paramref name="temobj"/>; (0, 0, 0) when it runs parallel to the plane or the
    /// plane lies behind the camera.
    /// </summary>
    public static void GetTouchPosByCamera(SceneObject? temobj, SceneObject? objcamera, float touchx, float touchy, ref float tx, ref float ty, ref float tz)
    {
        if (PointOnPlane(temobj, objcamera, touchx, touchy, out var point) is not null)
        {
            Out(point, ref tx, ref ty, ref tz);
        }
    }

    /// <summary>Moves the element <paramref name="temobj"/> under the screen point on its own plane; it stays where it is when the ray misses the plane.</summary>
    public static void SetCameraPos(SceneObject? temobj, SceneObject? objcamera, float touchx, float touchy)
    {
        if (PointOnPlane(temobj, objcamera, touchx, touchy, out var point) == true)
        {
            temobj!.Transform.Position = point;
        }
    }

    /// <summary>True when the world point lies in front of the camera and inside its view; its distance is not tested.</summary>
    public static bool CheckIsInCamera(SceneObject? objcamera, float x, float y, float z)
    {
        if (CameraOf(objcamera) is not { } cam)
        {
            return false;
        }

        var point = new Vector3(x, y, z);
        var v = cam.WorldToViewport(point);
        var dir = Vector3.Normalize(point - objcamera!.Transform.Position);
        return Vector3.Dot(objcamera.Transform.Forward, dir) > 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
    }

    /// <summary>
    /// Restarts the object's camera shake (adding a <see cref="ShakeCamera"/> when it has none): disabling puts the
    /// object back where the previous shake started, enabling starts a new shake from there.
    /// </summary>
    public static void SetCameraShake(SceneObject? objcamera)
    {
        if (!ZNode.IsValid(objcamera))
        {
            return;
        }

        var shake = objcamera!.GetComponent<ShakeCamera>() is { IsDestroyed: false } own ? own : objcamera.AddComponent<ShakeCamera>();
        if (shake is null)
        {
            return;
        }

        shake.Enabled = false;
        shake.Enabled = true;
    }

    /// <summary>Null when an object is missing; otherwise whether the ray met the plane, with the point (zero when not).</summary>
    private static bool? PointOnPlane(SceneObject? temobj, SceneObject? objcamera, float touchx, float touchy, out Vector3 point)
    {
        point = Vector3.Zero;
        if (!ZNode.IsValid(temobj) || temobj!.Transform is not Tolvo.Engine.UI.RectTransform rect || CameraOf(objcamera) is not { } cam)
        {
            return null;
        }

        var plane = new Tolvo.Engine.Plane(-rect.Forward, rect.Position);
        var ray = cam.ScreenRay(new Vector2(touchx, touchy));
        if (!plane.Raycast(ray, out var enter))
        {
            return false;
        }

        point = ray.GetPoint(enter);
        return true;
    }

    private static void Out(Vector3 v, ref float x, ref float y, ref float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    private static Camera? CameraOf(SceneObject? obj) =>
        ZNode.IsValid(obj) && obj!.GetComponent<Camera>() is { IsDestroyed: false } cam ? cam : null;
}
