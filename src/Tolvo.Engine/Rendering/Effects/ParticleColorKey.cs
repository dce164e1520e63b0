namespace Tolvo.Engine;

/// <summary>A colour over a particle's life: the factor at <see cref="Time"/> (0 at birth, 1 at death).</summary>
[Serializable]
public struct ParticleColorKey
{
    public float Time;
    public Color Color;

    public ParticleColorKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }
}
