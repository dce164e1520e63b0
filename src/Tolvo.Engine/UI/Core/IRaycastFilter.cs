using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// A component that can refuse a raycast hit on its object's graphics and on those below it. Every enabled filter on
/// a hit graphic's object and its parents is asked; one refusal rejects the hit.
/// </summary>
public interface IRaycastFilter
{
    bool AcceptsPoint(Vector2 screenPoint, Camera? eventCamera);
}
