namespace Tolvo.Engine;

/// <summary>
/// Marks a component kind of which a scene object holds at most one (counting subclasses): a second add returns null.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SingleInstanceAttribute : Attribute
{
}
