using Chicane.Engine.Audio;
using Chicane.Engine.Audio.Synthesis;

namespace Chicane.Game.Services.Audio;

/// <summary>
/// Turns a theme written as chords and a scale-degree melody into a song: pad chords voiced close together,
/// a bass line on the chord roots, an optional arpeggio, the lead melody and drums from rhythm strings.
/// Bars are 16 sixteenth-note steps.
/// </summary>
public sealed class ThemeWriter
{
    public const int StepsPerBar = 16;

    /// <summary>Everything a theme is made of. Each section of <see cref="Form"/> names a key of <see cref="Chords"/> and <see cref="Melodies"/>.</summary>
    public sealed record Theme(
        string Name,
        double Bpm,
        int KeyRoot,
        int[] Scale,
        string[] Form,
        IReadOnlyDictionary<string, int[][]> Chords,
        IReadOnlyDictionary<string, string[]> Melodies,
        Instrument Lead,
        Instrument Pad,
        Instrument Bass,
        Instrument? Arp,
        DrumKit Drums,
        uint Seed)
    {
        public float LeadGain { get; init; } = 0.5f;
        public float PadGain { get; init; } = 0.22f;
        public float BassGain { get; init; } = 0.55f;
        public float ArpGain { get; init; } = 0.16f;
        public double Swing { get; init; }
        public double EchoDelay { get; init; }
        public float EchoFeedback { get; init; } = 0.3f;
        public float EchoMix { get; init; } = 0.18f;

        /// <summary>The bass rhythm of one bar: 'R' root, 'O' root an octave up, 'F' the fifth, anything else a rest; the digit after is how many steps it lasts (1 when none).</summary>
        public string BassPattern { get; init; } = "R2R2R2R2R2R2O2R2";

        /// <summary>Pad rhythm: chord length in steps, repeated through the bar (16 holds the whole bar).</summary>
        public int PadLength { get; init; } = StepsPerBar;

        /// <summary>Lead melody notes are this many semitones above the key root's MIDI number.</summary>
        public int LeadOctave { get; init; } = 0;
    }

    public sealed record DrumKit(Instrument Kick, Instrument Snare, Instrument Hat, string KickBar, string SnareBar, string HatBar, string SnareFill)
    {
        public float KickGain { get; init; } = 0.7f;
        public float SnareGain { get; init; } = 0.35f;
        public float HatGain { get; init; } = 0.12f;
    }

    public static Song Write(Theme theme, int sampleRate = 44100)
    {
        var bars = theme.Form.Sum(s => theme.Chords[s].Length);
        var song = new Song(theme.Bpm, bars * StepsPerBar, 4, sampleRate, theme.Seed)
        {
            Swing = theme.Swing,
            EchoDelay = theme.EchoDelay,
            EchoFeedback = theme.EchoFeedback,
            EchoMix = theme.EchoMix,
            PeakLevel = 0.8f,
        };
        var lead = song.AddTrack(theme.Lead, theme.LeadGain);
        var pad = song.AddTrack(theme.Pad, theme.PadGain);
        var bass = song.AddTrack(theme.Bass, theme.BassGain);
        var arp = theme.Arp is null ? null : song.AddTrack(theme.Arp, theme.ArpGain);
        var kick = song.AddTrack(theme.Drums.Kick, theme.Drums.KickGain);
        var snare = song.AddTrack(theme.Drums.Snare, theme.Drums.SnareGain);
        var hat = song.AddTrack(theme.Drums.Hat, theme.Drums.HatGain);

        var bar = 0;
        int[]? previousVoicing = null;
        foreach (var section in theme.Form)
        {
            var chords = theme.Chords[section];
            var melody = theme.Melodies[section];
            if (melody.Length != chords.Length)
                throw new InvalidOperationException($"{theme.Name}: section {section} has {chords.Length} chords but {melody.Length} melody bars");
            for (var i = 0; i < chords.Length; i++, bar++)
            {
                var start = bar * StepsPerBar;
                var chord = chords[i];
                var voicing = Voice(chord, previousVoicing);
                previousVoicing = voicing;
                for (var s = 0; s < StepsPerBar; s += theme.PadLength)
                    pad.Chord(start + s, voicing, theme.PadLength * 0.92, 0.8f);
                WriteBass(bass, theme.BassPattern, chord[0], start);
                if (arp is not null)
                    for (var s = 0; s < StepsPerBar; s++)
                        arp.Note(start + s, voicing[ArpOrder[s % ArpOrder.Length] % voicing.Length] + 12, 0.8, s % 4 == 0 ? 0.9f : 0.6f);
                WriteMelody(lead, melody[i], theme, start, $"{theme.Name} bar {bar + 1}");
                var lastOfPhrase = i == chords.Length - 1;
                kick.Hits(theme.Drums.KickBar, start);
                snare.Hits(lastOfPhrase ? theme.Drums.SnareFill : theme.Drums.SnareBar, start);
                hat.Hits(theme.Drums.HatBar, start);
            }
        }
        return song;
    }

    private static readonly int[] ArpOrder = [0, 1, 2, 1, 0, 2, 1, 2];

    /// <summary>Puts the chord's notes into the octave around middle C, each as close as it can be to the chord before (smooth voice leading).</summary>
    private static int[] Voice(int[] chord, int[]? previous)
    {
        var v = new int[chord.Length];
        for (var i = 0; i < chord.Length; i++)
        {
            var n = chord[i];
            while (n < 55) n += 12;
            while (n > 66) n -= 12;
            v[i] = n;
        }
        if (previous is not null)
        {
            var centre = previous.Average();
            for (var i = 0; i < v.Length; i++)
            {
                if (Math.Abs(v[i] + 12 - centre) < Math.Abs(v[i] - centre) && v[i] + 12 <= 70) v[i] += 12;
                else if (Math.Abs(v[i] - 12 - centre) < Math.Abs(v[i] - centre) && v[i] - 12 >= 52) v[i] -= 12;
            }
        }
        Array.Sort(v);
        return v;
    }

    private static void WriteBass(Track bass, string pattern, int chordRoot, int start)
    {
        var root = chordRoot;
        while (root >= 48) root -= 12;
        while (root < 36) root += 12;
        var step = 0;
        for (var i = 0; i < pattern.Length && step < StepsPerBar;)
        {
            var c = pattern[i++];
            var len = 1;
            if (i < pattern.Length && char.IsDigit(pattern[i])) len = pattern[i++] - '0';
            int? midi = c switch { 'R' => root, 'O' => root + 12, 'F' => root + 7, _ => null };
            if (midi is { } m) bass.Note(start + step, m, len * 0.85, step % 4 == 0 ? 1f : 0.8f);
            step += len;
        }
    }

    /// <summary>
    /// One bar of melody: tokens "degree:steps" separated by spaces, "r:steps" for a rest. The degree counts scale
    /// notes from the key root (negative below it); a trailing '#' or 'b' raises or lowers it a semitone.
    /// </summary>
    private static void WriteMelody(Track lead, string bar, Theme theme, int start, string where)
    {
        var step = 0;
        foreach (var token in bar.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[1], out var len) || len <= 0)
                throw new FormatException($"{where}: '{token}' is not degree:steps");
            if (parts[0] != "r")
            {
                var d = parts[0];
                var shift = 0;
                if (d.EndsWith('#')) { shift = 1; d = d[..^1]; }
                else if (d.EndsWith('b')) { shift = -1; d = d[..^1]; }
                if (!int.TryParse(d, out var degree)) throw new FormatException($"{where}: '{token}' has no scale degree");
                var midi = Music.Degree(theme.KeyRoot, theme.Scale, degree) + shift + theme.LeadOctave;
                lead.Note(start + step, midi, Math.Max(0.5, len - 0.25), step % 4 == 0 ? 1f : 0.85f);
            }
            step += len;
        }
        if (step != StepsPerBar) throw new FormatException($"{where}: the melody bar lasts {step} steps instead of {StepsPerBar}");
    }
}
