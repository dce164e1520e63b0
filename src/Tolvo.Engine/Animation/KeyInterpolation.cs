namespace Tolvo.Engine;

/// <summary>How a channel's value goes from one key to the next.</summary>
public enum KeyInterpolation
{
    Linear,

    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,

    /// <summary>Cubic Hermite through both keys, with this key's out-tangent and the next key's in-tangent (value per second).</summary>
    Hermite,
}
