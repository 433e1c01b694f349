namespace Chicane.Engine.Audio;

/// <summary>
/// A named bus that sources are routed through: its volume scales every source on it, and muting it
/// silences them all (the sources keep playing). Music and effects each get one, so that a whole kind
/// of sound can be turned down together.
/// </summary>
public sealed class AudioMixerGroup(string name)
{
    private float volume = 1f;

    public string Name { get; } = name;

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Mute { get; set; }

    internal float Gain => Mute ? 0f : volume;

    public override string ToString() => Name;
}
