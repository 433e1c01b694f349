namespace Chicane.Game.Tracks;

/// <summary>Filters over the samples of a closed loop (the indices wrap round), for smoothing values along a track.</summary>
internal static class CircularFilter
{
    public static float[] Max(float[] v, int radius)
    {
        var result = new float[v.Length];
        for (var i = 0; i < v.Length; i++) result[i] = MaxAt(v, i, radius);
        return result;
    }

    public static float MaxAt(float[] v, int i, int radius)
    {
        var m = 0f;
        for (var k = -radius; k <= radius; k++) m = MathF.Max(m, v[((i + k) % v.Length + v.Length) % v.Length]);
        return m;
    }

    public static float[] Box(float[] v, int radius)
    {
        var n = v.Length;
        var result = new float[n];
        for (var i = 0; i < n; i++)
        {
            var sum = 0f;
            for (var k = -radius; k <= radius; k++) sum += v[((i + k) % n + n) % n];
            result[i] = sum / (2 * radius + 1);
        }
        return result;
    }
}
