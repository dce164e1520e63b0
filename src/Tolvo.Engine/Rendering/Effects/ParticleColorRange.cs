namespace Tolvo.Engine;

/// <summary>A particle's start colour: <see cref="Min"/> when both ends are equal, else a random mix of the two.</summary>
[Serializable]
public struct ParticleColorRange
{
    public Color Min;
    public Color Max;

    public ParticleColorRange(Color constant)
        : this(constant, constant)
    {
    }

    public ParticleColorRange(Color min, Color max)
    {
        Min = min;
        Max = max;
    }

    public static implicit operator ParticleColorRange(Color constant) => new(constant);

    internal readonly Color Pick(ref ParticleRandom random) => Min == Max ? Min : Color.Lerp(Min, Max, random.NextFloat());
}
