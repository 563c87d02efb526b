namespace Kelmora.Platform;

/// <summary>Seeded random numbers: floats with both ends included, integers with the upper end excluded.</summary>
public sealed class GameRandom
{
    private const int FloatSteps = 1 << 24;
    private Random _random;

    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A float in [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        // 2^24 + 1 evenly spaced outcomes, so both 0 and 1 can come out exactly.
        float t = _random.Next(0, FloatSteps + 1) / (float)FloatSteps;
        float v = a + (b - a) * t;
        return t >= 1f ? b : v;
    }

    /// <summary>An integer in [a, b), upper end excluded; a when the range is empty.</summary>
    public int Range(int a, int b) => b <= a ? a : _random.Next(a, b);
}
