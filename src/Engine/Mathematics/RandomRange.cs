namespace Engine;

/// <summary>Seedable random ranges shared by gameplay code.</summary>
public static class RandomRange
{
    [ThreadStatic] private static System.Random? _rng;
    private static int _seed = Environment.TickCount;

    private static System.Random Rng => _rng ??= new System.Random(_seed);

    /// <summary>Reseeds the generator of the calling thread (tests and replays).</summary>
    public static void InitState(int seed)
    {
        _seed = seed;
        _rng = new System.Random(seed);
    }

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Rng.NextDouble() * (max - min);

    /// <summary>An int in [min, max) (max exclusive), or min when max is not above min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Rng.Next(min, max);

    public static float Value => (float)Rng.NextDouble();
}
