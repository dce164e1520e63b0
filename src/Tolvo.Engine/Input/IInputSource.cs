namespace Tolvo.Engine;

/// <summary>
/// Feeds raw input into an <see cref="InputState"/> once per frame, in the input phase: the pointer, keys and
/// mouse buttons that changed, and every touch contact that is down.
/// </summary>
public interface IInputSource
{
    void Poll(InputState state);
}
