namespace Tolvo.Engine.UI;

/// <summary>Lets an element stay out of its parent group's layout.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
