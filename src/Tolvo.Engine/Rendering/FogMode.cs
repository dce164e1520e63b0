namespace Tolvo.Engine;

/// <summary>How fog thickens with the distance c in front of the camera; the factor f is the share of the surface colour kept.</summary>
public enum FogMode
{
    /// <summary>f = (End − c) / (End − Start).</summary>
    Linear = 1,

    /// <summary>f = e^(−Density · c).</summary>
    Exponential = 2,

    /// <summary>f = e^(−(Density · c)²).</summary>
    ExponentialSquared = 3,
}
