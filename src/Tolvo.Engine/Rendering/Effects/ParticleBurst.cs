namespace Tolvo.Engine;

/// <summary><see cref="Count"/> particles emitted at once when the cycle reaches <see cref="Time"/> seconds, once per cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}
