namespace Tolvo.Engine;

/// <summary>Where in the system's local space particles are born, and which way they set off.</summary>
public enum ParticleShape
{
    /// <summary>At the origin, along +z.</summary>
    Point,

    /// <summary>Anywhere inside a ball of the shape radius, straight outwards.</summary>
    Sphere,

    /// <summary>The +z half of the sphere.</summary>
    Hemisphere,

    /// <summary>On a disc of the shape radius across +z, spreading up to the shape angle from +z towards the rim.</summary>
    Cone,

    /// <summary>Anywhere inside a box of the shape box size about the origin, along +z.</summary>
    Box,
}
