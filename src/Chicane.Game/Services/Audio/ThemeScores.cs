using System.Text.Json;
using System.Text.Json.Serialization;
using Chicane.Engine.Audio.Synthesis;

namespace Chicane.Game.Services.Audio;

/// <summary>
/// Reads the menu themes' scores: one JSON file per theme (<c>Services/Audio/Themes/&lt;name&gt;.json</c>, embedded
/// in the game as <c>Chicane.Themes.&lt;name&gt;.json</c>), turned into the <see cref="ThemeWriter.Theme"/> that the
/// writer makes a song of. The format is described in docs/audio-and-ads.md.
/// </summary>
/// <remarks>
/// A voice or drum is read straight into the synthesizer's own instrument, so whatever a score leaves out keeps the
/// instrument's default; the theme's mix settings likewise keep <see cref="ThemeWriter.Theme"/>'s. A misspelt field,
/// a missing one or a value the writer cannot use is refused with an <see cref="InvalidDataException"/> that names
/// the theme and what is wrong.
/// </remarks>
public static class ThemeScores
{
    /// <summary>The resource name of a theme's score.</summary>
    public static string ResourceName(string name) => $"Chicane.Themes.{name}.json";

    /// <summary>The score of theme <paramref name="name"/> from the game's resources.</summary>
    /// <exception cref="InvalidDataException">the score is missing or cannot be read.</exception>
    public static ThemeWriter.Theme Load(string name)
    {
        var resource = ResourceName(name);
        using var stream = typeof(ThemeScores).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidDataException($"Theme '{name}': its score is missing from the game (no resource {resource}).");
        using var reader = new StreamReader(stream);
        return Parse(name, reader.ReadToEnd());
    }

    /// <summary>A theme from the text of its score.</summary>
    /// <exception cref="InvalidDataException">the text is not a score the writer can use.</exception>
    public static ThemeWriter.Theme Parse(string name, string json)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(json);
        Score score;
        try
        {
            score = JsonSerializer.Deserialize<Score>(json, Options) ?? throw Fault(name, "the score is empty (null)");
        }
        catch (JsonException e)
        {
            throw Fault(name, e.Message, e);
        }
        return Build(name, score);
    }

    private static ThemeWriter.Theme Build(string name, Score s)
    {
        if (!(double.IsFinite(s.Bpm) && s.Bpm is >= 20 and <= 400)) throw Fault(name, $"its tempo {s.Bpm} is not between 20 and 400 bpm");
        var key = ReadNote(name, s.Key, "key");
        var scale = s.Scale switch
        {
            "major" => Music.Major,
            "minor" => Music.Minor,
            "dorian" => Music.Dorian,
            "mixolydian" => Music.Mixolydian,
            _ => throw Fault(name, $"'{s.Scale}' is not a scale (major, minor, dorian or mixolydian)"),
        };
        var chordRoot = ReadNote(name, s.ChordRoot, "chordRoot");
        if (s.ChordNotes is < 1 or > 7) throw Fault(name, $"chords of {s.ChordNotes} notes cannot be built (1 to 7)");
        if (s.Form.Length == 0) throw Fault(name, "its form names no section");
        foreach (var section in s.Form)
            if (!s.Sections.ContainsKey(section)) throw Fault(name, $"its form names section '{section}', which it does not have");

        var chords = new Dictionary<string, int[][]>();
        var melodies = new Dictionary<string, string[]>();
        foreach (var (section, body) in s.Sections)
        {
            if (body is null) throw Fault(name, $"section '{section}' is empty (null)");
            if (body.Chords.Length == 0) throw Fault(name, $"section '{section}' has no bars");
            if (body.Melody.Any(bar => bar is null)) throw Fault(name, $"section '{section}' has an empty melody bar (null)");
            if (body.Melody.Length != body.Chords.Length)
                throw Fault(name, $"section '{section}' has {body.Chords.Length} chords but {body.Melody.Length} melody bars");
            chords[section] = body.Chords.Select(c => ReadChord(name, section, c, chordRoot, scale, s.ChordNotes)).ToArray();
            melodies[section] = body.Melody;
        }

        var lead = s.Lead ?? throw Fault(name, "it has no lead");
        var pad = s.Pad ?? throw Fault(name, "it has no pad");
        var bass = s.Bass ?? throw Fault(name, "it has no bass");
        var d = s.Drums ?? throw Fault(name, "it has no drums");
        foreach (var (field, bar) in new[] { ("kickBar", d.KickBar), ("snareBar", d.SnareBar), ("hatBar", d.HatBar), ("snareFill", d.SnareFill) })
            if (bar.Length != ThemeWriter.StepsPerBar)
                throw Fault(name, $"its drums' {field} \"{bar}\" is {bar.Length} steps long instead of {ThemeWriter.StepsPerBar}");
        var drums = new ThemeWriter.DrumKit(
            d.Kick ?? throw Fault(name, "its drums have no kick"),
            d.Snare ?? throw Fault(name, "its drums have no snare"),
            d.Hat ?? throw Fault(name, "its drums have no hat"),
            d.KickBar, d.SnareBar, d.HatBar, d.SnareFill);
        drums = drums with
        {
            KickGain = d.KickGain ?? drums.KickGain,
            SnareGain = d.SnareGain ?? drums.SnareGain,
            HatGain = d.HatGain ?? drums.HatGain,
        };

        var theme = new ThemeWriter.Theme(name, s.Bpm, key, scale, s.Form, chords, melodies, lead, pad, bass, s.Arp, drums, s.Seed);
        if (s.PadLength is { } padLength && padLength is < 1 or > ThemeWriter.StepsPerBar)
            throw Fault(name, $"a pad chord of {padLength} steps does not fit a bar of {ThemeWriter.StepsPerBar}");
        if (s.EchoBeats is { } beats && !(double.IsFinite(beats) && beats is >= 0 and <= 4))
            throw Fault(name, $"an echo of {beats} beats is not between 0 and 4");
        return theme with
        {
            LeadGain = s.LeadGain ?? theme.LeadGain,
            PadGain = s.PadGain ?? theme.PadGain,
            BassGain = s.BassGain ?? theme.BassGain,
            ArpGain = s.ArpGain ?? theme.ArpGain,
            Swing = s.Swing ?? theme.Swing,
            // The echo is written in beats, so that it stays in time with the tempo.
            EchoDelay = s.EchoBeats is { } b ? 60.0 / s.Bpm * b : theme.EchoDelay,
            EchoFeedback = s.EchoFeedback ?? theme.EchoFeedback,
            EchoMix = s.EchoMix ?? theme.EchoMix,
            BassPattern = s.BassPattern ?? theme.BassPattern,
            PadLength = s.PadLength ?? theme.PadLength,
            LeadOctave = s.LeadOctave ?? theme.LeadOctave,
        };
    }

    private static int ReadNote(string name, string note, string field)
    {
        try
        {
            return Music.Note(note);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw Fault(name, $"'{field}': '{note}' is not a note name such as A4 or F#3", e);
        }
    }

    /// <summary>A chord is a scale degree ("0" the chord on the key, "4" on its fifth) or its notes by name ("B3 D#4 F#4").</summary>
    private static int[] ReadChord(string name, string section, string chord, int root, int[] scale, int notes)
    {
        if (int.TryParse(chord, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var degree))
            return Music.Chord(root, scale, degree, notes);
        var names = (chord ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0) throw Fault(name, $"section '{section}' has an empty chord");
        return names.Select(n => ReadNote(name, n, $"sections.{section}.chords")).ToArray();
    }

    private static InvalidDataException Fault(string name, string what, Exception? inner = null) =>
        new($"Theme '{name}': {what.TrimEnd('.')}.", inner);

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt field would otherwise be dropped in silence and the instrument keep its default.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false), new AdsrConverter() },
    };

    /// <summary>An envelope as [attack, decay, sustain, release]: seconds, seconds, level 0..1, seconds.</summary>
    private sealed class AdsrConverter : JsonConverter<Adsr>
    {
        public override Adsr Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = JsonSerializer.Deserialize<float[]>(ref reader, options);
            if (v is not { Length: 4 } || !v.All(float.IsFinite) || v.Any(x => x < 0))
                throw new JsonException("an envelope is four numbers of zero or more: [attack, decay, sustain, release]");
            return new Adsr(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Adsr value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.Attack, value.Decay, value.Sustain, value.Release }, options);
    }

    // The file's shape. Optional settings are null when the score leaves them out.
    private sealed class Score
    {
        public required double Bpm { get; init; }
        public required string Key { get; init; }
        public required string Scale { get; init; }
        public required uint Seed { get; init; }
        public required string ChordRoot { get; init; }
        public int ChordNotes { get; init; } = 3;
        public required string[] Form { get; init; }
        public required Dictionary<string, Section> Sections { get; init; }
        public required SynthVoice Lead { get; init; }
        public required SynthVoice Pad { get; init; }
        public required SynthVoice Bass { get; init; }
        public SynthVoice? Arp { get; init; }
        public required Drums Drums { get; init; }
        public string? BassPattern { get; init; }
        public int? PadLength { get; init; }
        public int? LeadOctave { get; init; }
        public float? LeadGain { get; init; }
        public float? PadGain { get; init; }
        public float? BassGain { get; init; }
        public float? ArpGain { get; init; }
        public double? Swing { get; init; }
        public double? EchoBeats { get; init; }
        public float? EchoFeedback { get; init; }
        public float? EchoMix { get; init; }
    }

    private sealed class Section
    {
        public required string[] Chords { get; init; }
        public required string[] Melody { get; init; }
    }

    private sealed class Drums
    {
        public required KickDrum Kick { get; init; }
        public required SnareDrum Snare { get; init; }
        public required HiHat Hat { get; init; }
        public required string KickBar { get; init; }
        public required string SnareBar { get; init; }
        public required string HatBar { get; init; }
        public required string SnareFill { get; init; }
        public float? KickGain { get; init; }
        public float? SnareGain { get; init; }
        public float? HatGain { get; init; }
    }
}
