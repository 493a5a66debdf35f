namespace Varkel.Game.Services.Util;

/// <summary>
/// The game's one source of random numbers. Every random choice of the game goes through it, so
/// a test or a simulation that binds a seeded source gets the same run every time.
/// </summary>
public interface IRandomSource
{
    /// <summary>A uniformly distributed integer with 0 ≤ value &lt; <paramref name="maxExclusive"/>; 0 when the bound is 0 or less.</summary>
    int Next(int maxExclusive);

    /// <summary>A uniformly distributed integer with <paramref name="minInclusive"/> ≤ value &lt; <paramref name="maxExclusive"/>; the lower bound when the range is empty.</summary>
    int Next(int minInclusive, int maxExclusive);

    /// <summary>A uniformly distributed value with 0 ≤ value &lt; 1.</summary>
    double NextDouble();
}

/// <summary>A random source over <see cref="System.Random"/>: seeded for repeatable runs, or unseeded.</summary>
public sealed class RandomSource : IRandomSource
{
    private readonly Random random;

    /// <summary>An unseeded source: a different sequence every run.</summary>
    public RandomSource()
    {
        random = new Random();
    }

    /// <summary>A seeded source: the same seed gives the same sequence.</summary>
    public RandomSource(int seed)
    {
        random = new Random(seed);
    }

    public int Next(int maxExclusive) => maxExclusive <= 0 ? 0 : random.Next(maxExclusive);

    public int Next(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public double NextDouble() => random.NextDouble();
}
