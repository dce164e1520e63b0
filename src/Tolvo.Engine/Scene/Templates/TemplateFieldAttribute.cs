namespace Tolvo.Engine;

/// <summary>
/// Makes a non-public field (or a property with a getter and a setter) part of a component's template state.
/// Public instance fields are part of it already unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class TemplateFieldAttribute : Attribute
{
}
