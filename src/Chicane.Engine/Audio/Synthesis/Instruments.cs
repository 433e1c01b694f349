using System.Runtime.CompilerServices;

namespace Chicane.Engine.Audio.Synthesis;

/// <summary>Something that can play a note into a buffer: a synthesizer voice or a drum.</summary>
public abstract class Instrument
{
    /// <summary>How many seconds a note held <paramref name="gate"/> seconds sounds (including its tail).</summary>
    public abstract double NoteLength(double gate);

    /// <summary>
    /// Adds one note to <paramref name="output"/> (which is <see cref="NoteLength"/> long), starting at its first sample.
    /// <paramref name="seed"/> feeds the note's noise, so a note sounds the same on every render.
    /// </summary>
    public abstract void Render(Span<float> output, double frequency, double gate, float velocity, int sampleRate, uint seed);
}

/// <summary>
/// A subtractive synthesizer voice: one or two oscillators (the second detuned or an octave away), an
/// amplitude envelope, an optional low-pass that opens with the envelope, and vibrato.
/// </summary>
public sealed class SynthVoice : Instrument
{
    public Waveform Wave { get; init; } = Waveform.Saw;
    public Waveform? Wave2 { get; init; }

    /// <summary>Level of the second oscillator against the first.</summary>
    public float Mix2 { get; init; } = 0.5f;

    /// <summary>Detune of the second oscillator in cents (a few cents make a chorus).</summary>
    public double Detune2 { get; init; } = 7;

    /// <summary>The second oscillator's interval in semitones (12 = an octave up).</summary>
    public int Interval2 { get; init; }

    public double PulseWidth { get; init; } = 0.5;
    public Adsr Envelope { get; init; } = new(0.01f, 0.1f, 0.7f, 0.2f);

    /// <summary>Low-pass cutoff in Hz while the envelope is at rest (0: no filter).</summary>
    public double Cutoff { get; init; }

    /// <summary>How far the cutoff opens at the envelope's peak, as a multiple of <see cref="Cutoff"/>.</summary>
    public double CutoffEnvelope { get; init; }

    /// <summary>Vibrato depth in cents and rate in Hz; it fades in over <see cref="VibratoDelay"/> seconds.</summary>
    public double VibratoCents { get; init; }
    public double VibratoRate { get; init; } = 5.5;
    public double VibratoDelay { get; init; } = 0.25;

    public float Gain { get; init; } = 1f;

    public override double NoteLength(double gate) => Envelope.Length(gate);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> output, double frequency, double gate, float velocity, int sampleRate, uint seed)
    {
        var noise = new NoiseGenerator(seed);
        var osc1 = new Oscillator(Wave, 0, PulseWidth, noise.NextUInt());
        var osc2 = Wave2 is { } w2 ? new Oscillator(w2, noise.NextUnit(), PulseWidth, noise.NextUInt()) : default;
        var hasOsc2 = Wave2 is not null;
        var ratio2 = Math.Pow(2, (Interval2 * 100 + Detune2) / 1200.0);
        var lp1 = new OnePoleLowPass(Math.Max(Cutoff, 1), sampleRate);
        var lp2 = lp1;
        var filtered = Cutoff > 0;
        var gain = Gain * velocity;
        var mix2 = Mix2;
        var inv = 1.0 / sampleRate;
        const int block = 64;
        Span<float> buf = stackalloc float[block];
        // Envelope, filter and vibrato move slowly: work them out every 64 samples (1.5 ms) and ramp the level in between.
        var envStart = Envelope.Level(0, gate);
        for (var b0 = 0; b0 < output.Length; b0 += block)
        {
            var b1 = Math.Min(output.Length, b0 + block);
            var len = b1 - b0;
            var envEnd = Envelope.Level(b1 * inv, gate);
            var t = b0 * inv;
            if (filtered && CutoffEnvelope > 0)
            {
                var fc = Cutoff * (1 + CutoffEnvelope * envStart);
                lp1.SetCutoff(fc, sampleRate);
                lp2.SetCutoff(fc, sampleRate);
            }
            var f = frequency;
            if (VibratoCents > 0 && t > VibratoDelay * 0.5)
            {
                var depth = Math.Min(1, (t - VibratoDelay * 0.5) / Math.Max(VibratoDelay, 1e-3)) * VibratoCents;
                f *= 1 + depth / 1731.0 * FastSine.Sin(VibratoRate * t);
            }
            var chunk = buf[..len];
            chunk.Clear();
            osc1.AddTo(chunk, f, sampleRate, 1f);
            if (hasOsc2) osc2.AddTo(chunk, f * ratio2, sampleRate, mix2);
            var env = envStart * gain;
            var envStep = (envEnd - envStart) * gain / len;
            var dst = output.Slice(b0, len);
            if (filtered)
                for (var i = 0; i < len; i++)
                {
                    dst[i] += lp2.Process(lp1.Process(chunk[i])) * env;
                    env += envStep;
                }
            else
                for (var i = 0; i < len; i++)
                {
                    dst[i] += chunk[i] * env;
                    env += envStep;
                }
            envStart = envEnd;
        }
    }
}

/// <summary>A kick drum: a sine that drops quickly in pitch, with a short click on top.</summary>
public sealed class KickDrum : Instrument
{
    public double StartFrequency { get; init; } = 150;
    public double EndFrequency { get; init; } = 45;
    public double Decay { get; init; } = 0.28;
    public float Gain { get; init; } = 1f;

    public override double NoteLength(double gate) => Decay * 1.6;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> output, double frequency, double gate, float velocity, int sampleRate, uint seed)
    {
        var noise = new NoiseGenerator(seed);
        var phase = 0.0;
        var lp = new OnePoleLowPass(3000, sampleRate);
        var n = output.Length;
        var sweep = 1.0;
        var sweepK = Math.Exp(-1.0 / (0.035 * sampleRate));
        var amp = 1.0;
        var ampK = Math.Exp(-1.0 / (Decay * 0.45 * sampleRate));
        var clickLength = (int)(0.004 * sampleRate);
        var g = Gain * velocity;
        for (var i = 0; i < n; i++)
        {
            var f = EndFrequency + (StartFrequency - EndFrequency) * sweep;
            sweep *= sweepK;
            phase += f / sampleRate;
            var v = FastSine.Sin(phase) * amp * (1 - (double)i / n);
            amp *= ampK;
            if (i < clickLength) v += lp.Process(noise.Next()) * (1 - (double)i / clickLength) * 0.35;
            output[i] += (float)(v * g);
        }
    }
}

/// <summary>A snare: a short tone for the body and high-passed noise for the rattle.</summary>
public sealed class SnareDrum : Instrument
{
    public double ToneFrequency { get; init; } = 185;
    public double Decay { get; init; } = 0.16;
    public double NoiseCutoff { get; init; } = 1200;
    public float Gain { get; init; } = 1f;

    public override double NoteLength(double gate) => Decay * 2;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> output, double frequency, double gate, float velocity, int sampleRate, uint seed)
    {
        var noise = new NoiseGenerator(seed);
        var hp = new OnePoleHighPass(NoiseCutoff, sampleRate);
        var lp = new OnePoleLowPass(9000, sampleRate);
        var n = output.Length;
        var toneAmp = 0.55;
        var toneK = Math.Exp(-1.0 / (0.045 * sampleRate));
        var rattleAmp = 0.9;
        var rattleK = Math.Exp(-1.0 / (Decay * 0.5 * sampleRate));
        var attackLength = 0.0015 * sampleRate;
        var g = Gain * velocity;
        var dphase = ToneFrequency / sampleRate;
        for (var i = 0; i < n; i++)
        {
            var tone = FastSine.Sin(i * dphase) * toneAmp;
            var rattle = lp.Process(hp.Process(noise.Next())) * rattleAmp;
            toneAmp *= toneK;
            rattleAmp *= rattleK;
            var shape = Math.Min(1, i / attackLength) * (1 - (double)i / n);
            output[i] += (float)((tone + rattle) * shape * g);
        }
    }
}

/// <summary>A hi-hat: noise through two high-passes with a very short decay (longer for an open hat).</summary>
public sealed class HiHat : Instrument
{
    public double Decay { get; init; } = 0.035;
    public double Cutoff { get; init; } = 7000;
    public float Gain { get; init; } = 1f;

    public override double NoteLength(double gate) => Decay * 4;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> output, double frequency, double gate, float velocity, int sampleRate, uint seed)
    {
        var noise = new NoiseGenerator(seed);
        var hp1 = new OnePoleHighPass(Cutoff, sampleRate);
        var hp2 = new OnePoleHighPass(Cutoff, sampleRate);
        var n = output.Length;
        var amp = 1.0;
        var k = Math.Exp(-1.0 / (Decay * sampleRate));
        var attackLength = 0.0008 * sampleRate;
        var g = Gain * velocity;
        for (var i = 0; i < n; i++)
        {
            var shape = amp * (1 - (double)i / n) * Math.Min(1, i / attackLength);
            amp *= k;
            output[i] += (float)(hp2.Process(hp1.Process(noise.Next())) * shape * g);
        }
    }
}
