namespace Wembo.Platform;

/// <summary>Random integers in a half-open range; seedable for tests.</summary>
public sealed class RandomSource
{
    private Random _random;
    public RandomSource(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();
    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value() => (float)_random.NextDouble();
}
