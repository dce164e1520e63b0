namespace Tolvo.Engine;

/// <summary>
/// A component on a camera's object that is called around every draw of that camera, manual renders included:
/// <see cref="BeforeCameraDraw"/> before the camera's target is chosen (so it may still set it), and
/// <see cref="AfterCameraDraw"/> after its image passes ran. Only enabled components are called, in component order;
/// an exception is logged and the draw goes on.
/// </summary>
public interface ICameraDrawHook
{
    void BeforeCameraDraw();

    void AfterCameraDraw();
}
