namespace Tolvo.Engine.Lua;

/// <summary>
/// Keeps a member out of the scripts' reach: the binding neither publishes it on a registered class nor shows it on
/// an object handed to a script. On a type, every member of that type is hidden: scripts can still hold, pass and
/// compare its objects (and test them for nil), but reach nothing through them, and the type cannot be registered.
/// </summary>
[AttributeUsage(
    AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Event |
    AttributeTargets.Constructor | AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface,
    Inherited = true)]
public sealed class LuaHiddenAttribute : Attribute;
