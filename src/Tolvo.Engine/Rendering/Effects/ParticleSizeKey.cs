namespace Tolvo.Engine;

/// <summary>A size factor over a particle's life: <see cref="Value"/> at <see cref="Time"/> (0 at birth, 1 at death).</summary>
[Serializable]
public struct ParticleSizeKey
{
    public float Time;
    public float Value;

    public ParticleSizeKey(float time, float value)
    {
        Time = time;
        Value = value;
    }
}
