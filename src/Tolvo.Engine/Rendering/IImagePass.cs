namespace Tolvo.Engine;

/// <summary>
/// A component on a camera's object that works on the picture the camera drew. When the camera has enabled image
/// passes it draws into a temporary target (<see cref="TempTargets"/>) of its size; then each pass, in component order,
/// reads <c>source</c> and writes <c>destination</c> (mostly with <see cref="RenderTarget.Copy"/>). Each destination
/// is the next pass's source; the last pass writes the camera's own target, or the screen (none). A temporary
/// destination is handed out cleared to transparent black, so a pass that writes nothing leaves it so.
/// </summary>
public interface IImagePass
{
    void Process(RenderTarget source, RenderTarget? destination);
}
