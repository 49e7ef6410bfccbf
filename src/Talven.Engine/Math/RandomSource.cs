namespace Talven.Engine;

/// <summary>
/// The engine's global random numbers. A run starts from a seed of its own; the test host's reset starts
/// every test from <see cref="TestSeed"/>, so draws are the same on every run.
/// </summary>
public static class RandomSource
{
    /// <summary>The seed the statics' reset starts from.</summary>
    public const int TestSeed = 12345;

    private static System.Random _random = new();

    static RandomSource() => StaticResets.Register("Engine.RandomSource", () => InitState(TestSeed));

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void InitState(int seed) => _random = new System.Random(seed);

    /// <summary>A uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); the minimum when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [<paramref name="minInclusive"/>, <paramref name="maxInclusive"/>].</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)_random.NextDouble() * (maxInclusive - minInclusive);
}
