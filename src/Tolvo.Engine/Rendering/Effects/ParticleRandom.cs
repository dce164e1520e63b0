using System.Numerics;

namespace Tolvo.Engine;

/// <summary>A small fast generator (xoshiro128**) that a particle system reseeds at each run.</summary>
internal struct ParticleRandom
{
    private uint _a;
    private uint _b;
    private uint _c;
    private uint _d;

    public ParticleRandom(uint seed)
    {
        // Spread the seed over the state with splitmix64; the state is never all zero.
        var s = (ulong)seed;
        var x = Mix(ref s);
        var y = Mix(ref s);
        (_a, _b, _c, _d) = ((uint)x, (uint)(x >> 32), (uint)y, (uint)(y >> 32) | 1);
    }

    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_b * 5, 7) * 9;
        var t = _b << 9;
        _c ^= _a;
        _d ^= _b;
        _b ^= _c;
        _a ^= _d;
        _c ^= t;
        _d = BitOperations.RotateLeft(_d, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    private static ulong Mix(ref ulong s)
    {
        var z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
