namespace PicQuiz.Platform.Scene;

/// <summary>The seedable random source: integers in a half-open range, floats in a closed range.</summary>
public sealed class Rng
{
    private readonly Random _random;

    public Rng(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive)
        {
            return minInclusive;
        }

        // 2^24 + 1 steps so that both ends can come up.
        var step = _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return minInclusive + ((maxInclusive - minInclusive) * step);
    }
}
