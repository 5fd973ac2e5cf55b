namespace Spindrome.Engine;

/// <summary>The one shared random generator of a world. Integer ranges exclude the top, float ranges include both ends.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int? seed = null) { _random = seed is int s ? new Random(s) : new Random(); }

    /// <summary>Restarts the sequence from a seed (the host for reproducible demos, a run at its start).</summary>
    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        double u = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        if (u > 1) u = 1;
        return (float)(minInclusive + (maxInclusive - (double)minInclusive) * u);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>Seed for an internal generator (particles), drawn from this one.</summary>
    internal int NextSeed() => _random.Next();
}
