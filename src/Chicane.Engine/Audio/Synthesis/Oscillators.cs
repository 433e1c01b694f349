using System.Runtime.CompilerServices;

namespace Chicane.Engine.Audio.Synthesis;

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>
/// White noise from a seeded xorshift generator: the same seed always gives the same sound,
/// whatever else the program draws from its own random source.
/// </summary>
public struct NoiseGenerator
{
    private uint state;

    public NoiseGenerator(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Mixes several numbers into one seed (a song, a track, a note), so that each note gets its own stream.</summary>
    public static uint Seed(uint a, uint b = 0, uint c = 0)
    {
        var h = a * 0x9E3779B1u ^ (b + 0x7F4A7C15u) * 0x85EBCA77u ^ (c + 0x165667B1u) * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return h == 0 ? 1u : h;
    }

    public uint NextUInt()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return state = x;
    }

    /// <summary>A sample in −1..1.</summary>
    public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>A value in 0..1.</summary>
    public float NextUnit() => (NextUInt() >> 8) * (1f / 16777216f);
}

/// <summary>
/// A phase-accumulating oscillator. Square and saw are band-limited with polynomial steps (PolyBLEP), so
/// high notes do not alias into harsh whistles; the triangle starts at zero and rises, like the sine.
/// </summary>
public struct Oscillator
{
    public Waveform Wave;

    /// <summary>Position in the cycle, 0..1.</summary>
    public double Phase;

    /// <summary>Share of the cycle the square wave spends high (0.5 is a plain square).</summary>
    public double PulseWidth;

    private NoiseGenerator noise;

    public Oscillator(Waveform wave, double phase = 0, double pulseWidth = 0.5, uint seed = 1)
    {
        Wave = wave;
        Phase = phase;
        PulseWidth = pulseWidth;
        noise = new NoiseGenerator(seed);
    }

    /// <summary>The next sample at <paramref name="frequency"/> Hz.</summary>
    public float Next(double frequency, int sampleRate)
    {
        var dt = frequency / sampleRate;
        var p = Phase;
        float v = Wave switch
        {
            Waveform.Sine => FastSine.Sin(p),
            Waveform.Saw => (float)(2 * p - 1 - PolyBlep(p, dt)),
            Waveform.Square => Square(p, dt, PulseWidth),
            Waveform.Triangle => Triangle(p),
            _ => noise.Next(),
        };
        p += dt;
        if (p >= 1) p -= Math.Floor(p);
        Phase = p;
        return v;
    }

    /// <summary>
    /// Adds <paramref name="gain"/> × the next <paramref name="output"/>.Length samples at a steady frequency:
    /// the same samples as calling <see cref="Next"/> for each, without deciding the waveform on every sample.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTo(Span<float> output, double frequency, int sampleRate, float gain)
    {
        var dt = frequency / sampleRate;
        var p = Phase;
        switch (Wave)
        {
            case Waveform.Sine:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] += gain * FastSine.SinUnit(p);
                    p += dt;
                    if (p >= 1) p -= 1;
                }
                break;
            case Waveform.Saw:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] += gain * (float)(2 * p - 1 - PolyBlep(p, dt));
                    p += dt;
                    if (p >= 1) p -= 1;
                }
                break;
            case Waveform.Square:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] += gain * Square(p, dt, PulseWidth);
                    p += dt;
                    if (p >= 1) p -= 1;
                }
                break;
            case Waveform.Triangle:
                for (var i = 0; i < output.Length; i++)
                {
                    output[i] += gain * Triangle(p);
                    p += dt;
                    if (p >= 1) p -= 1;
                }
                break;
            default:
                for (var i = 0; i < output.Length; i++) output[i] += gain * noise.Next();
                p += dt * output.Length;
                p -= Math.Floor(p);
                break;
        }
        Phase = p;
    }

    /// <summary>The plain waveform value at a phase, without the step correction (for tables and tests).</summary>
    public static float Shape(Waveform wave, double phase, double pulseWidth = 0.5)
    {
        var p = phase - Math.Floor(phase);
        return wave switch
        {
            Waveform.Sine => (float)Math.Sin(2 * Math.PI * p),
            Waveform.Saw => (float)(2 * p - 1),
            Waveform.Square => p < pulseWidth ? 1f : -1f,
            Waveform.Triangle => Triangle(p),
            _ => 0f,
        };
    }

    private static float Triangle(double p)
    {
        var q = p + 0.25;
        if (q >= 1) q -= 1;
        return (float)(1 - 4 * Math.Abs(q - 0.5));
    }

    private static float Square(double p, double dt, double pw)
    {
        var v = p < pw ? 1.0 : -1.0;
        v += PolyBlep(p, dt);
        var q = p - pw;
        if (q < 0) q += 1;
        v -= PolyBlep(q, dt);
        return (float)v;
    }

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}

/// <summary>Sine from a table with linear interpolation: within 2·10⁻⁷ of the exact value and several times faster.</summary>
public static class FastSine
{
    private const int Size = 4096;
    private static readonly float[] Table = Build();

    private static float[] Build()
    {
        var t = new float[Size + 1];
        for (var i = 0; i <= Size; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return t;
    }

    /// <summary>sin(2π × <paramref name="cycles"/>): the argument counts whole turns, so 0.25 gives 1.</summary>
    public static float Sin(double cycles) => SinUnit(cycles - Math.Floor(cycles));

    /// <summary>As <see cref="Sin"/> for a phase already in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SinUnit(double p)
    {
        var x = p * Size;
        var i = (int)x;
        if (i >= Size) i = Size - 1;
        var frac = (float)(x - i);
        var a = Table[i];
        return a + (Table[i + 1] - a) * frac;
    }
}
