namespace Chicane.Engine.Audio.Synthesis;

/// <summary>A one-pole low-pass (6 dB per octave): softens the top of a sound above its cutoff.</summary>
public struct OnePoleLowPass
{
    private float a;
    private float b;
    private float z;

    public OnePoleLowPass(double cutoff, int sampleRate)
    {
        a = b = z = 0;
        SetCutoff(cutoff, sampleRate);
    }

    public void SetCutoff(double cutoff, int sampleRate)
    {
        b = (float)Math.Exp(-2 * Math.PI * Math.Clamp(cutoff, 1, sampleRate * 0.49) / sampleRate);
        a = 1 - b;
    }

    // Written as b·z + a·x so that only one multiply and one add wait on the previous sample.
    public float Process(float x) => z = b * z + a * x;

    public void Reset() => z = 0;
}

/// <summary>A one-pole high-pass (6 dB per octave): removes rumble and offset below its cutoff.</summary>
public struct OnePoleHighPass
{
    private OnePoleLowPass low;

    public OnePoleHighPass(double cutoff, int sampleRate) => low = new OnePoleLowPass(cutoff, sampleRate);

    public void SetCutoff(double cutoff, int sampleRate) => low.SetCutoff(cutoff, sampleRate);

    public float Process(float x) => x - low.Process(x);

    public void Reset() => low.Reset();
}
