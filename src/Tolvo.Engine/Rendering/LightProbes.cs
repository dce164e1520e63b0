using System.Numerics;

namespace Tolvo.Engine;

/// <summary>Baked light probes of a scene: positions and their lighting coefficients. Stored only: nothing samples them.</summary>
public sealed class LightProbes
{
    [TemplateField]
    public Vector3[] Positions { get; set; } = [];

    /// <summary>The coefficients of every probe in turn.</summary>
    [TemplateField]
    public float[] Coefficients { get; set; } = [];
}
