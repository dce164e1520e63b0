namespace Tolvo.Engine;

/// <summary>A particle's start value: <see cref="Min"/> when both ends are equal, else uniformly between the two.</summary>
[Serializable]
public struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float constant)
        : this(constant, constant)
    {
    }

    public ParticleRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public static implicit operator ParticleRange(float constant) => new(constant);

    /// <summary>The larger end.</summary>
    public readonly float Largest => MathF.Max(Min, Max);

    internal readonly float Pick(ref ParticleRandom random) => Min == Max ? Min : Min + ((Max - Min) * random.NextFloat());

    public override readonly string ToString() => Min == Max ? $"{Min}" : $"{Min}..{Max}";
}
