namespace Quillmoor.Engine;

/// <summary>
/// A small deterministic generator (xoshiro128**). Its sequence for a seed never changes between
/// runtime versions, which authored content generated from seeds relies on.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    public RandomSource(int seed)
    {
        Reseed(seed);
    }

    public void Reseed(int seed)
    {
        // Spread the seed over the state with splitmix32 so nearby seeds give unrelated streams.
        var x = (uint)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9u;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        var result = BitRotate(s1 * 5u, 7) * 9u;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitRotate(s3, 11);
        return result;
    }

    private static uint BitRotate(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        // Lemire's unbiased bounded draw.
        var product = (ulong)NextUInt() * span;
        var low = (uint)product;
        if (low < span)
        {
            var threshold = (uint)((0x1_0000_0000UL - span) % span);
            while (low < threshold)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }

        return (int)(min + (long)(product >> 32));
    }

    /// <summary>A real number in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A real number in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;
}

/// <summary>The one global generator the game draws from; seeded from the clock unless <c>--seed</c> is given.</summary>
public static class GameRandom
{
    private static RandomSource source = new(Environment.TickCount);

    public static RandomSource Source => source;

    public static void Seed(int seed) => source = new RandomSource(seed);

    /// <summary>An integer in [min, max).</summary>
    public static int Range(int min, int max) => source.Range(min, max);

    /// <summary>A real number in [min, max].</summary>
    public static float Range(float min, float max) => source.Range(min, max);

    public static float Value => source.Value;
}
