using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.UI;

namespace Tolvo.Game;

/// <summary>
/// Shows on its object's raw image what <see cref="Camera"/> sees: the camera draws into a target of the screen's
/// size and the image shows the part of it that lies under the image. A screen point over the image is so the same
/// point for the camera, and a pick through the camera at a touch finds what the touch is over. The target follows
/// the screen's size and the image's place in every late update; it goes with the component.
/// </summary>
public sealed class CameraView : Behaviour
{
    private RenderTarget? _target;

    public Camera? Camera { get; set; }

    /// <summary>Brings the target and the image's part of it up to date now.</summary>
    public void Refresh()
    {
        if (Camera is not { IsDestroyed: false } camera || GetComponent<RawImage>() is not { IsDestroyed: false } image)
        {
            return;
        }

        var device = SceneObject.Player.Device;
        var (width, height) = (Math.Max(1, device.Width), Math.Max(1, device.Height));
        if (_target is not { IsDestroyed: false } target || target.Width != width || target.Height != height)
        {
            DropTarget();
            target = _target = new RenderTarget(width, height, 24) { Name = Name + " view" };
        }

        camera.TargetTexture = target;
        image.Texture = target;
        Span<Vector3> corners = stackalloc Vector3[4];
        image.RectTransform.GetWorldCorners(corners);
        var eventCamera = Canvas.Find(SceneObject)?.EventCamera;
        var min = RectTransformUtility.WorldToScreenPoint(eventCamera, corners[0]);
        var max = RectTransformUtility.WorldToScreenPoint(eventCamera, corners[2]);
        image.UvRect = new Rect(min.X / width, min.Y / height, (max.X - min.X) / width, (max.Y - min.Y) / height);
    }

    protected override void LateUpdate() => Refresh();

    protected override void OnDestroy() => DropTarget();

    private void DropTarget()
    {
        if (_target is not { } target)
        {
            return;
        }

        if (Camera is { IsDestroyed: false } camera && ReferenceEquals(camera.TargetTexture, target))
        {
            camera.TargetTexture = null;
        }

        _target = null;
        EngineObject.Destroy(target);
    }
}
