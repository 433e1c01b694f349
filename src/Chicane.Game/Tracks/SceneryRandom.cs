namespace Chicane.Game.Tracks;

/// <summary>A small seeded generator of our own, so the scenery never changes with the runtime.</summary>
internal sealed class SceneryRandom(ulong seed)
{
    private ulong _state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    private ulong NextUlong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public float Range(float min, float max) => min + (max - min) * (float)((NextUlong() >> 40) / (double)(1UL << 24));

    public int Next(int max) => (int)(NextUlong() % (ulong)max);

    public int Next(int min, int max) => min + Next(max - min);
}
