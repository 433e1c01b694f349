using System.Runtime.CompilerServices;

namespace Chicane.Engine.Audio.Synthesis;

/// <summary>
/// Operations on sample buffers. "Circular" buffers are loops: whatever runs past the end continues at the start,
/// so a loop's end flows into its beginning exactly as it would while it repeats.
/// </summary>
public static class Dsp
{
    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/> from <paramref name="offset"/>; past the end it wraps to the start when <paramref name="circular"/>, else it is cut.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixInto(float[] target, ReadOnlySpan<float> source, int offset, float gain = 1f, bool circular = false)
    {
        var n = target.Length;
        if (n == 0) return;
        if (circular)
        {
            var pos = ((offset % n) + n) % n;
            var i = 0;
            while (i < source.Length)
            {
                var run = Math.Min(source.Length - i, n - pos);
                AddScaled(target.AsSpan(pos, run), source.Slice(i, run), gain);
                i += run;
                pos = 0;
            }
            return;
        }
        var start = Math.Max(0, offset);
        var end = Math.Min(n, offset + source.Length);
        if (end > start) AddScaled(target.AsSpan(start, end - start), source.Slice(start - offset, end - start), gain);
    }

    /// <summary>target += source × gain, several samples at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled(Span<float> target, ReadOnlySpan<float> source, float gain)
    {
        var len = Math.Min(target.Length, source.Length);
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated && len >= System.Numerics.Vector<float>.Count)
        {
            var g = new System.Numerics.Vector<float>(gain);
            var w = System.Numerics.Vector<float>.Count;
            var tv = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(target[..len]);
            var sv = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(source[..len]);
            for (var k = 0; k < tv.Length; k++) tv[k] += sv[k] * g;
            i = tv.Length * w;
        }
        for (; i < len; i++) target[i] += source[i] * gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Mean(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var v in s) sum += v;
        return sum / s.Length;
    }

    /// <summary>The largest jump between neighbouring samples (a click shows up as a jump far above the rest).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float LargestStep(ReadOnlySpan<float> s)
    {
        var m = 0f;
        for (var i = 1; i < s.Length; i++) m = Math.Max(m, Math.Abs(s[i] - s[i - 1]));
        return m;
    }

    /// <summary>Removes any constant offset (the mean), which would waste headroom and thump at start and stop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDc(Span<float> s)
    {
        var mean = (float)Mean(s);
        for (var i = 0; i < s.Length; i++) s[i] -= mean;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> s, float gain)
    {
        for (var i = 0; i < s.Length; i++) s[i] *= gain;
    }

    /// <summary>Scales the buffer so that its loudest sample reaches <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void Normalize(Span<float> s, float peak)
    {
        var p = Peak(s);
        if (p > 0) Scale(s, peak / p);
    }

    /// <summary>A gentle saturation, tanh(x × drive): quiet parts gain <paramref name="drive"/>, peaks are rounded off, nothing exceeds ±1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SoftClip(Span<float> s, float drive = 1f)
    {
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * drive);
    }

    /// <summary>Raises the first <paramref name="seconds"/> from silence (a short fade stops the click of a hard start).</summary>
    public static void FadeIn(Span<float> s, double seconds, int sampleRate)
    {
        var n = Math.Min(s.Length, (int)(seconds * sampleRate));
        for (var i = 0; i < n; i++) s[i] *= (float)i / n;
    }

    /// <summary>Brings the last <paramref name="seconds"/> down to silence; the final sample is exactly 0.</summary>
    public static void FadeOut(Span<float> s, double seconds, int sampleRate)
    {
        var n = Math.Min(s.Length, (int)(seconds * sampleRate));
        for (var i = 0; i < n; i++) s[s.Length - 1 - i] *= (float)i / n;
    }

    /// <summary>
    /// A feedback echo: each repeat is <paramref name="feedback"/> times the one before, <paramref name="delaySeconds"/> later,
    /// mixed in at <paramref name="mix"/>. On a circular buffer the repeats of the end carry on at the start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] s, double delaySeconds, float feedback, float mix, int sampleRate, bool circular)
    {
        var n = s.Length;
        var d = (int)Math.Round(delaySeconds * sampleRate);
        if (d <= 0 || n == 0 || mix == 0f) return;
        feedback = Math.Clamp(feedback, 0f, 0.95f);
        var y = new float[n];
        if (circular)
        {
            d %= n;
            if (d == 0) return;
            // Two rounds settle the wrap: what the end feeds back reaches the start on the second pass.
            for (var pass = 0; pass < 2; pass++)
                for (var i = 0; i < n; i++)
                {
                    var j = i - d;
                    if (j < 0) j += n;
                    y[i] = s[i] + feedback * y[j];
                }
            for (var i = 0; i < n; i++)
            {
                var j = i - d;
                if (j < 0) j += n;
                s[i] += mix * y[j];
            }
            return;
        }
        for (var i = 0; i < n; i++) y[i] = s[i] + (i >= d ? feedback * y[i - d] : 0f);
        for (var i = n - 1; i >= d; i--) s[i] += mix * y[i - d];
    }

    /// <summary>Runs a one-pole low-pass over the buffer; on a circular buffer the filter starts from its state at the end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LowPass(Span<float> s, double cutoff, int sampleRate, bool circular)
    {
        var f = new OnePoleLowPass(cutoff, sampleRate);
        if (circular)
            foreach (var v in s[Math.Max(0, s.Length - sampleRate / 10)..]) f.Process(v);
        for (var i = 0; i < s.Length; i++) s[i] = f.Process(s[i]);
    }

    public static double MidiToFrequency(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
