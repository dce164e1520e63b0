namespace Tolvo.Engine;

/// <summary>
/// A keyed channel of a clip: the object it drives, named by a path of object names below the playing component's
/// object ("" for that object itself, "/" between names), the property, and its keys in time order.
/// </summary>
public sealed record ClipChannel(string Path, ClipProperty Property, IReadOnlyList<ClipKey> Keys);
