namespace Chicane.Engine.Audio.Synthesis;

/// <summary>
/// Attack, decay, sustain, release: the level rises linearly from 0 to 1 over <see cref="Attack"/> seconds,
/// falls to <see cref="Sustain"/> over <see cref="Decay"/>, holds while the note is held, and after the note
/// ends falls from wherever it was to 0 over <see cref="Release"/>. Decay and release bend (quadratically) so
/// that they sound like a struck or plucked note rather than a ramp.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>The level <paramref name="t"/> seconds after the note started, for a note held <paramref name="gate"/> seconds.</summary>
    public float Level(double t, double gate)
    {
        if (t < 0) return 0f;
        if (t < gate) return (float)HeldLevel(t);
        if (Release <= 0) return 0f;
        var x = (t - gate) / Release;
        if (x >= 1) return 0f;
        var r = 1 - x;
        return (float)(HeldLevel(gate) * r * r);
    }

    /// <summary>How long a note held <paramref name="gate"/> seconds sounds in all.</summary>
    public double Length(double gate) => Math.Max(0, gate) + Math.Max(0, Release);

    private double HeldLevel(double t)
    {
        if (t < Attack) return t / Attack;
        var d = t - Attack;
        if (Decay <= 0 || d >= Decay) return Sustain;
        var r = 1 - d / Decay;
        return Sustain + (1 - Sustain) * r * r;
    }
}
