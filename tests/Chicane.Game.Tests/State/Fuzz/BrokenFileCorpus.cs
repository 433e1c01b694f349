using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Chicane.Engine.Preferences;
using Chicane.Game.State;
using Chicane.Game.Timing.Ghost;
using LegacyWriter = Chicane.Game.Tests.State.Legacy.LegacyWriter;

namespace Chicane.Game.Tests.State.Fuzz;

/// <summary>The four files the game reads at start, a track's ghost (read when a hotlap starts), and a track file
/// of the player's tracks/ folder (a stream of its own, so the others' cases stay as they were).</summary>
public enum BrokenFileKind { Save, Preferences, Legacy, Settings, Ghost, Track }

/// <summary>Something other than a file put under the file's name.</summary>
public enum SpecialEntry { None, NamedPipe, Directory, LinkToDevZero, Oversized }

/// <summary>One broken file: which file, how it was broken, and its bytes (or the special entry in its place).</summary>
public sealed record BrokenFileCase(int Number, BrokenFileKind Kind, string Mutation, byte[] Content, SpecialEntry Special, bool WithGoodBackup)
{
    public override string ToString() => $"#{Number} {Kind} {Mutation}{(WithGoodBackup ? " (+backup)" : "")}";
}

/// <summary>
/// Makes broken versions of a real save file, preference file, legacy file, settings file and ghost file: truncations,
/// single-bit flips in keys, values and anywhere, invalid UTF-8, escaped lone surrogates, huge and non-finite
/// numbers, and special files (a named pipe, a directory, a link to /dev/zero, a file over the size cap) in
/// place of the file. The same seed gives the same cases, and the first N cases of a longer run are the N of a
/// shorter one.
/// </summary>
public static class BrokenFileCorpus
{
    private static readonly string[] HugeNumbers =
        ["2147483647", "-2147483648", "2147483648", "99999999999999999999", "1e39", "-1e39", "3.4028235E+38", "1e-50", "-0", "0"];

    private static readonly string[] NonFinite = ["\"NaN\"", "\"Infinity\"", "\"-Infinity\""];

    private static readonly string[] Surrogates = ["\\ud800", "\\udfff", "\\ud800x", "a\\udbff"];

    private static readonly byte[][] BadUtf8 = [[0xFF], [0xC0], [0x80], [0xE2, 0x82], [0xED, 0xA0, 0x80]];

    public static byte[] Save { get; } = SaveJsonFormat.Serialize(SaveJsonFormatTests.FullRecord());

    /// <summary>The save before it: a good backup, with other money and points.</summary>
    public static byte[] PreviousSave { get; } = SaveJsonFormat.Serialize(Previous());

    public static byte[] Preferences { get; } = RealPreferences();

    public static byte[] Legacy { get; } = LegacyWriter.Write(LegacySaveImportTests.FilledLegacyRecord());

    public static byte[] Settings { get; } =
        """{"serverUrl":"http://127.0.0.1:5080/","feedbackUrl":"http://127.0.0.1:5080/feedback","interstitialAdUnitId":"house-interstitial","rewardedAdUnitId":"house-rewarded","adsAlwaysFail":"false","projectUrl":"https://chicane.example.org/"}"""u8.ToArray();

    /// <summary>A good track file as the track tool writes one.</summary>
    public static byte[] Track { get; } = Encoding.UTF8.GetBytes(Tracks.PlayerTrackFiles.Good());

    /// <summary>The ghost of track 3: a lap of 2.3 s at a quarter of a second, eleven poses.</summary>
    public static byte[] Ghost { get; } = GhostFile.Serialize(GhostTrack, GhostLap(2.3f));

    public const int GhostTrack = 3;

    public static GhostLap GhostLap(float lapTime) =>
        new(lapTime, 0.25f, [.. Enumerable.Range(0, (int)(lapTime / 0.25f) + 2).SelectMany(k => new[] { 120.25f + k, -40.5f + (k * 0.75f), (k * 17f) % 180f })]);

    public static byte[] Original(BrokenFileKind kind) => kind switch
    {
        BrokenFileKind.Save => Save,
        BrokenFileKind.Preferences => Preferences,
        BrokenFileKind.Legacy => Legacy,
        BrokenFileKind.Ghost => Ghost,
        BrokenFileKind.Track => Track,
        _ => Settings,
    };

    /// <summary>
    /// Broken track files, drawn apart from the other five kinds (so their cases stay what they were): the same
    /// mutations of the JSON text, and one case in twenty something other than a file in the folder.
    /// </summary>
    public static IEnumerable<BrokenFileCase> GenerateTracks(int seed, int count)
    {
        var random = new Random(seed ^ 0x7AC5);
        for (var n = 0; n < count; n++)
        {
            if (random.Next(20) == 0 && OperatingSystem.IsLinux())
            {
                var special = (SpecialEntry)random.Next(1, 5);
                yield return new BrokenFileCase(n, BrokenFileKind.Track, special.ToString(), special == SpecialEntry.Oversized ? Oversized(BrokenFileKind.Track) : [], special, false);
                continue;
            }
            var (mutation, content) = MutateJson(Track, random);
            yield return new BrokenFileCase(n, BrokenFileKind.Track, mutation, content, SpecialEntry.None, false);
        }
    }

    public static IEnumerable<BrokenFileCase> Generate(int seed, int count)
    {
        var random = new Random(seed);
        for (var n = 0; n < count; n++)
        {
            var kind = (BrokenFileKind)(n % 5);
            var backup = kind is BrokenFileKind.Save or BrokenFileKind.Preferences && random.Next(2) == 0;
            // One case in twenty puts something other than a file in place of the file.
            if (random.Next(20) == 0 && OperatingSystem.IsLinux())
            {
                var special = (SpecialEntry)random.Next(1, 5);
                yield return new BrokenFileCase(n, kind, special.ToString(), special == SpecialEntry.Oversized ? Oversized(kind) : [], special, backup);
                continue;
            }
            var (mutation, content) = kind == BrokenFileKind.Legacy ? MutateLegacy(random) : MutateJson(Original(kind), random);
            yield return new BrokenFileCase(n, kind, mutation, content, SpecialEntry.None, backup);
        }
    }

    private static Chicane.Game.State.Save Previous()
    {
        var s = SaveJsonFormatTests.FullRecord();
        s.money = 777.5f;
        s.points[0] = 12;
        return s;
    }

    private static byte[] RealPreferences()
    {
        var dir = Path.Combine(Path.GetTempPath(), "chicane-corpus-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = PreferenceStore.Open(dir);
            var prefs = new GamePreferences(store)
            {
                Career = 1,
                Tutorial = 0,
                GameMode = 0,
                Qualy = 1,
                AD = 2,
                LevelToLoad = 1,
                Musica = 1,
                Suoni = 0,
                JoystickDX = 5,
                gradeBcars = 10,
                GradeATeam = 4,
                GradeBTeam = 7,
                TimesPlayed = 3,
            };
            for (var t = 0; t < 10; t++) prefs.SetTeamLivery(t, (t + 3) % 10);
            for (var r = 0; r < 4; r++) prefs.SetChampionshipCalendar(r, 7 - r);
            prefs.SetBestLapTime(2, 83.457f);
            prefs.SetBestLapTime(5, 91.25f);
            store.SetInt("onlineDevice0", 1234567);
            store.SetInt("onlineDevice1", -98765432);
            store.SetInt("onlineDevice2", 42);
            store.SetInt("onlineDevice3", int.MinValue);
            store.Save();
            return File.ReadAllBytes(store.FilePath!);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static byte[] Oversized(BrokenFileKind kind)
    {
        // A valid beginning padded past the readers' caps (1 MiB; 64 KiB for the settings).
        var head = Original(kind);
        var bytes = new byte[(1 << 20) + 4096];
        Array.Fill(bytes, (byte)' ');
        head.AsSpan(0, Math.Min(head.Length, 64)).CopyTo(bytes);
        return bytes;
    }

    /// <summary>Where the keys, strings and numbers of a JSON text are (start, length, kind).</summary>
    private static List<(int Start, int Length, JsonTokenType Type)> Tokens(byte[] json)
    {
        var list = new List<(int, int, JsonTokenType)>();
        var r = new Utf8JsonReader(json);
        while (r.Read())
        {
            switch (r.TokenType)
            {
                case JsonTokenType.PropertyName or JsonTokenType.String:
                    list.Add(((int)r.TokenStartIndex + 1, r.ValueSpan.Length, r.TokenType));
                    break;
                case JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null:
                    list.Add(((int)r.TokenStartIndex, r.ValueSpan.Length, r.TokenType));
                    break;
            }
        }
        return list;
    }

    private static (string, byte[]) MutateJson(byte[] original, Random random)
    {
        var tokens = Tokens(original);
        var keys = tokens.Where(t => t.Type == JsonTokenType.PropertyName && t.Length > 0).ToList();
        var values = tokens.Where(t => t.Type != JsonTokenType.PropertyName && t.Length > 0).ToList();
        var strings = tokens.Where(t => t.Type is JsonTokenType.PropertyName or JsonTokenType.String && t.Length > 0).ToList();
        var numbers = tokens.Where(t => t.Type == JsonTokenType.Number).ToList();
        switch (random.Next(9))
        {
            case 0:
                {
                    var at = random.Next(original.Length);
                    return ($"truncated at {at}", original[..at]);
                }
            case 1:
                return FlipIn(original, keys[random.Next(keys.Count)], random, "key");
            case 2:
                return FlipIn(original, values[random.Next(values.Count)], random, "value");
            case 3:
                {
                    var at = random.Next(original.Length);
                    var bit = random.Next(8);
                    var bytes = (byte[])original.Clone();
                    bytes[at] ^= (byte)(1 << bit);
                    return ($"bit {bit} flipped at {at}", bytes);
                }
            case 4:
                {
                    var s = strings[random.Next(strings.Count)];
                    var bad = BadUtf8[random.Next(BadUtf8.Length)];
                    var at = s.Start + random.Next(s.Length);
                    return ($"invalid UTF-8 {Convert.ToHexString(bad)} at {at}", Splice(original, at, 1, bad));
                }
            case 5:
                {
                    var s = strings[random.Next(strings.Count)];
                    var text = Surrogates[random.Next(Surrogates.Length)];
                    return ($"lone surrogate {text} in the {(s.Type == JsonTokenType.PropertyName ? "key" : "string")} at {s.Start}",
                        Splice(original, s.Start, s.Length, Encoding.ASCII.GetBytes(text)));
                }
            case 6 when numbers.Count > 0:
                {
                    var t = numbers[random.Next(numbers.Count)];
                    var text = HugeNumbers[random.Next(HugeNumbers.Length)];
                    return ($"number at {t.Start} set to {text}", Splice(original, t.Start, t.Length, Encoding.ASCII.GetBytes(text)));
                }
            case 7 when numbers.Count > 0:
                {
                    var t = numbers[random.Next(numbers.Count)];
                    var text = NonFinite[random.Next(NonFinite.Length)];
                    return ($"number at {t.Start} set to {text}", Splice(original, t.Start, t.Length, Encoding.ASCII.GetBytes(text)));
                }
            default:
                {
                    // A string value or key replaced by an escaped lone surrogate inside otherwise valid text.
                    var t = strings[random.Next(strings.Count)];
                    var at = t.Start + random.Next(t.Length + 1);
                    return ($"lone surrogate inserted at {at}", Splice(original, at, 0, "\\ud800"u8.ToArray()));
                }
        }
    }

    private static (string, byte[]) FlipIn(byte[] original, (int Start, int Length, JsonTokenType Type) token, Random random, string what)
    {
        var at = token.Start + random.Next(token.Length);
        var bit = random.Next(8);
        var bytes = (byte[])original.Clone();
        bytes[at] ^= (byte)(1 << bit);
        return ($"bit {bit} flipped in a {what} at {at}", bytes);
    }

    private static byte[] Splice(byte[] original, int at, int remove, byte[] insert) =>
        [.. original.AsSpan(0, at), .. insert, .. original.AsSpan(at + remove)];

    private static (string, byte[]) MutateLegacy(Random random)
    {
        var original = Legacy;
        switch (random.Next(6))
        {
            case 0:
                {
                    var at = random.Next(original.Length);
                    return ($"truncated at {at}", original[..at]);
                }
            case 1 or 2:
                {
                    var at = random.Next(original.Length);
                    var bit = random.Next(8);
                    var bytes = (byte[])original.Clone();
                    bytes[at] ^= (byte)(1 << bit);
                    return ($"bit {bit} flipped at {at}", bytes);
                }
            case 3:
                {
                    // A byte of a name (the record's strings are UTF-8 with a length prefix) made invalid UTF-8.
                    var name = Encoding.UTF8.GetBytes("Driver é1");
                    var at = original.AsSpan().IndexOf(name);
                    var bytes = (byte[])original.Clone();
                    bytes[at + random.Next(name.Length)] = BadUtf8[random.Next(3)][0];
                    return ($"invalid UTF-8 in a name at {at}", bytes);
                }
            default:
                {
                    // A genuine record whose numbers no game ever wrote.
                    var s = LegacySaveImportTests.FilledLegacyRecord();
                    var what = random.Next(7);
                    switch (what)
                    {
                        case 0: s.tracksChosen = int.MaxValue; break;
                        case 1: s.money = float.NaN; break;
                        case 2: s.money = random.Next(2) == 0 ? float.PositiveInfinity : float.NegativeInfinity; break;
                        case 3: s.normalCarSpeed[random.Next(10)] = random.Next(2) == 0 ? 0f : -5f; break;
                        case 4: s.increasedCarSpeed[random.Next(10)] = float.NaN; break;
                        case 5: s.raceDriversCount = int.MinValue; s.tracksRaced = int.MaxValue; break;
                        default: s.championshipLapsCount = int.MaxValue; s.raceLapsCount = -1; break;
                    }
                    return ($"record with odd values ({what})", LegacyWriter.Write(s));
                }
        }
    }

    /// <summary>Puts a special entry at <paramref name="path"/>.</summary>
    public static void MakeSpecial(string path, SpecialEntry special, byte[] content)
    {
        switch (special)
        {
            case SpecialEntry.NamedPipe:
                if (MkFifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed ({Marshal.GetLastPInvokeError()})");
                break;
            case SpecialEntry.Directory:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                break;
            case SpecialEntry.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case SpecialEntry.Oversized:
                File.WriteAllBytes(path, content);
                break;
        }
    }

#pragma warning disable SYSLIB1054
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
#pragma warning restore SYSLIB1054
}
