using System.Numerics;

namespace Rushline.Engine;

/// <summary>
/// The game's shared, seedable random generator (xoshiro128**). Integer ranges exclude the upper
/// bound; real ranges include both bounds.
/// </summary>
public sealed class GameRandom
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public GameRandom(int seed = 0)
    {
        SetSeed(seed);
    }

    public void SetSeed(int seed)
    {
        // SplitMix32-style expansion so nearby seeds give unrelated streams.
        uint x = unchecked((uint)seed);
        _s0 = Mix(ref x);
        _s1 = Mix(ref x);
        _s2 = Mix(ref x);
        _s3 = Mix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    private static uint Mix(ref uint x)
    {
        x += 0x9E3779B9u;
        uint z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Whole number in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        ulong span = (ulong)((long)max - min);
        // 64-bit product keeps the result uniform enough for spans up to 2^32.
        ulong r = ((ulong)NextUInt() * span) >> 32;
        return (int)(min + (long)r);
    }

    /// <summary>Real number in [min, max], both ends reachable (bounds may come in either order).</summary>
    public float Range(float min, float max)
    {
        float t = Value;

        // Exact ends: min + (max - min) · 1 can round past max.
        if (t >= 1f)
        {
            return max;
        }

        float v = min + (max - min) * t;
        float lo = MathF.Min(min, max);
        float hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>Real number in [0, 1], both ends reachable.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;
}
