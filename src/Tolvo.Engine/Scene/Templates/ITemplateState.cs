namespace Tolvo.Engine;

/// <summary>
/// A component (or transform) that writes and reads state of its own in templates, beyond its fields: the
/// rectangle of an interface element, values held in properties. The keys sit next to the fields in the
/// component's template object.
/// </summary>
public interface ITemplateState
{
    /// <summary>Called when a tree holding the component is serialised.</summary>
    void WriteTemplateState(TemplateStateWriter writer);

    /// <summary>Called on the copy after its fields are set and before it wakes; references are already resolved.</summary>
    void ReadTemplateState(TemplateStateReader reader);
}
