namespace Chicane.Engine.Core;

/// <summary>The game's one source of random numbers; seedable so runs repeat exactly.</summary>
public sealed class GameRandom
{
    private Random rng;

    // The one unseeded source the game may have: a run without --seed is meant to differ from the last.
#pragma warning disable RS0030
    public GameRandom(int? seed = null) => rng = seed is { } s ? new Random(s) : new Random();
#pragma warning restore RS0030

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>An integer in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        const int steps = 1 << 24;
        var t = rng.Next(0, steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public float value => Range(0f, 1f);
}
