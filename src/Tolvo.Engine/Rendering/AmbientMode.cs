namespace Tolvo.Engine;

/// <summary>Where a scene's ambient light comes from. Stored only.</summary>
public enum AmbientMode
{
    Skybox = 0,
    Gradient = 1,
    Flat = 2,
    Custom = 3,
}
