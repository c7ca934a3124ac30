namespace Zupplo.Engine;

/// <summary>
/// The shared random generator. Integer ranges exclude the maximum; float ranges and
/// <see cref="value"/> include both ends. Seeded by the host, or varying per run.
/// </summary>
public sealed class SharedRandom
{
    System.Random rng;

    public SharedRandom(int? seed = null) => rng = seed is int s ? new System.Random(s) : new System.Random();

    public void Seed(int seed) => rng = new System.Random(seed);

    /// <summary>[0, 1], both ends included.</summary>
    public float value => (float)(rng.Next() / (double)(int.MaxValue - 1));

    /// <summary>[min, max): the maximum is excluded; returns min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>[min, max], both ends included.</summary>
    public float Range(float min, float max) => Between(min, max, value);

    // min + (max - min) × t can round one step past max; the ends are bounds, so clamp to them.
    internal static float Between(float min, float max, float t)
    {
        float r = min + (max - min) * t;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return r < lo ? lo : r > hi ? hi : r;
    }
}

/// <summary>Static view of the current world's random generator.</summary>
public static class Random
{
    public static float value => World.Current.Random.value;
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);
}
