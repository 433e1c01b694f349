using System.Collections;
using System.Globalization;
using System.Reflection;
using Chicane.Engine.Preferences;
using Chicane.Game.State;
using LegacyWriter = Chicane.Game.Tests.State.Legacy.LegacyWriter;

namespace Chicane.Game.Tests.State;

/// <summary>
/// Every field of the game-state record through every way the record is copied: between the live state and
/// the file's record, from one record to another, through the save file and through the old binary file.
/// Each field carries a value of its own, so a copy that is dropped, or that takes another field's value,
/// shows up as that field arriving wrong. The fields are found from the record's type, so a field added
/// later is checked here without touching this test.
/// </summary>
public class GameStateRoundTripTests
{
    /// <summary>The two lists that belong to one run of the game and never travel with the record.</summary>
    private static readonly string[] RunOnly = [nameof(Save.fixedDriverNames), nameof(Save.fixedTeamNames)];

    private static IEnumerable<FieldInfo> RecordFields =>
        typeof(Save).GetFields(BindingFlags.Instance | BindingFlags.Public);

    /// <summary>
    /// A whole record (both categories, a season under way) in which no field holds its construction value
    /// or the value of another field, and which the repair of a loaded file leaves as it is.
    /// </summary>
    internal static Save DistinctRecord() => new()
    {
        champDrivers = Enumerable.Range(0, 20).Select(i => (7 * i + 3) % 20).ToList(),
        driverNames = Enumerable.Range(0, 40).Select(i => $"Driver {i:00}").ToList(),
        teamNames = Enumerable.Range(0, 20).Select(i => $"Team {i:00}").ToList(),
        teamInts = Enumerable.Range(0, 20).Select(i => (3 * i + 1) % 20).ToList(),
        points = Enumerable.Range(0, 20).Select(i => 250 - 11 * i).ToList(),
        trackName = ["Track A", "Track B", "Track C", "Track D", "Track E"],
        increasedCarSpeed = Enumerable.Range(0, 20).Select(i => 40.25f - 0.5f * i).ToList(),
        normalCarSpeed = Enumerable.Range(0, 20).Select(i => 36.125f - 0.5f * i).ToList(),
        fixedDriverNames = ["Fixed driver 0", "Fixed driver 1", "Fixed driver 2"],
        fixedTeamNames = ["Fixed team 0", "Fixed team 1"],
        boughtTracks = Enumerable.Range(0, 20).Select(i => i % 3 == 0).ToList(),
        boughtCars = Enumerable.Range(0, 30).Select(i => i % 4 != 1).ToList(),
        customNames = true,
        championshipLapsCount = 7,
        seasonInt = 6,
        PlayerOneInt = 13,
        PlayerTwoInt = 8,
        raceLapsCount = 9,
        raceDriversCount = 17,
        tracksRaced = 4,
        tracksChosen = 5,
        money = 4321.75f,
        IAPbought = 1,
        firstTimeStarted = false,
    };

    /// <summary>How one copy path treats the record.</summary>
    /// <param name="Run">Takes the source record and returns the object the values arrive in (a record or the live state).</param>
    /// <param name="SharesLists">The arriving lists are the source's very list objects (an in-memory copy).</param>
    /// <param name="KeepsTargetsRunLists">The run-only lists of the target are left as they were (else they arrive empty).</param>
    public sealed record CopyPath(Func<Save, object> Run, bool SharesLists, bool KeepsTargetsRunLists);

    private static readonly List<string> TargetFixedDrivers = ["Kept by the target"];
    private static readonly List<string> TargetFixedTeams = ["Kept too"];

    private static Save Target() => new() { fixedDriverNames = TargetFixedDrivers, fixedTeamNames = TargetFixedTeams };

    private static NewSave LiveState(Save? from = null)
    {
        var live = new NewSave();
        if (from is null)
        {
            live.fixedDriverNames = TargetFixedDrivers;
            live.fixedTeamNames = TargetFixedTeams;
        }
        else Assign(live, from);
        return live;
    }

    private static readonly Dictionary<string, CopyPath> Paths = new()
    {
        ["NewSave.WriteTo"] = new(src =>
        {
            var target = Target();
            LiveState(src).WriteTo(target);
            return target;
        }, SharesLists: true, KeepsTargetsRunLists: true),
        ["NewSave.ToSave"] = new(src => LiveState(src).ToSave(), SharesLists: true, KeepsTargetsRunLists: false),
        ["NewSave.ReadFrom"] = new(src =>
        {
            var live = LiveState();
            live.ReadFrom(src);
            return live;
        }, SharesLists: true, KeepsTargetsRunLists: true),
        ["Save.CopyPersisted"] = new(src =>
        {
            var target = Target();
            Save.CopyPersisted(src, target);
            return target;
        }, SharesLists: true, KeepsTargetsRunLists: true),
        ["Save.Snapshot"] = new(src => Save.Snapshot(src), SharesLists: true, KeepsTargetsRunLists: false),
        ["SaveJsonFormat"] = new(src => SaveJsonFormat.Deserialize(SaveJsonFormat.Serialize(src)), SharesLists: false, KeepsTargetsRunLists: false),
        ["save file, saved and then loaded at the next start"] = new(src =>
        {
            using var dir = new DataDir();
            var first = new SaveSession(new SaveFileStore(dir.Path), new PreferenceStore());
            first.LoadJson();
            Assign(first.State, src);
            Assert.True(first.SaveJson());
            var next = new SaveSession(new SaveFileStore(dir.Path), new PreferenceStore(), state: Target());
            Assert.Equal(SaveSession.MenuScene, next.LoadJson());
            Assert.Null(next.Message);
            return next.State;
        }, SharesLists: false, KeepsTargetsRunLists: true),
        ["legacy file, decoded"] = new(src =>
            LegacySaveImport.Read(new MemoryStream(LegacyWriter.Write(ToLegacy(src)))), SharesLists: false, KeepsTargetsRunLists: false),
        ["legacy file, imported at the first start"] = new(src =>
        {
            using var dir = new DataDir();
            File.WriteAllBytes(dir.File(LegacySaveImport.FileName), LegacyWriter.Write(ToLegacy(src)));
            var session = new SaveSession(new SaveFileStore(dir.Path), new PreferenceStore(), state: Target());
            Assert.Equal(SaveSession.TutorialScene, session.LoadJson());
            Assert.NotNull(session.ImportedRecord);
            return session.State;
        }, SharesLists: false, KeepsTargetsRunLists: true),
    };

    public static TheoryData<string> PathNames => new(Paths.Keys);

    [Theory]
    [MemberData(nameof(PathNames))]
    public void Every_field_arrives_with_its_own_value(string path)
    {
        var (run, sharesLists, keepsTargetsRunLists) = Paths[path];
        var source = DistinctRecord();

        var arrived = run(source);

        var wrong = new List<string>();
        foreach (var f in RecordFields)
        {
            var value = Member(arrived, f.Name);
            if (RunOnly.Contains(f.Name))
            {
                var expected = keepsTargetsRunLists ? f.Name == nameof(Save.fixedDriverNames) ? TargetFixedDrivers : TargetFixedTeams : [];
                if (keepsTargetsRunLists ? !ReferenceEquals(expected, value) : Text(value) != Text(expected))
                    wrong.Add($"{f.Name}: expected {Text(expected)}, arrived {Text(value)}");
                continue;
            }
            var sent = f.GetValue(source);
            if (Text(value) != Text(sent)) wrong.Add($"{f.Name}: expected {Text(sent)}, arrived {Text(value)}");
            else if (sharesLists && sent is IList && !ReferenceEquals(sent, value)) wrong.Add($"{f.Name}: a copy of the list arrived, not the list itself");
        }
        Assert.True(wrong.Count == 0, $"{path}:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_record_used_gives_every_field_a_value_of_its_own_that_a_loaded_file_keeps()
    {
        var record = DistinctRecord();
        var fresh = new Save();

        var texts = RecordFields.Select(f => (f.Name, Text: Text(f.GetValue(record)))).ToList();
        foreach (var f in RecordFields)
            Assert.True(Text(f.GetValue(record)) != Text(f.GetValue(fresh)), $"{f.Name} holds its construction value in DistinctRecord");
        Assert.Equal(texts.Count, texts.Select(t => t.Text).Distinct().Count());
        foreach (var list in RecordFields.Select(f => f.GetValue(record)).OfType<IList>().Where(l => l is not IList<bool>))
            Assert.Equal(list.Count, list.Cast<object>().Distinct().Count());

        // The loads repair what they read; a whole record comes out as it went in, down to the list objects.
        var before = RecordFields.Select(f => f.GetValue(record)).ToList();
        Assert.Empty(SaveRepair.Repair(record));
        foreach (var (f, value) in RecordFields.Zip(before))
            Assert.True(ReferenceEquals(value, f.GetValue(record)) || value is not IList && Text(value) == Text(f.GetValue(record)),
                $"the repair changed {f.Name} of a whole record");
    }

    [Fact]
    public void The_field_list_holds_every_field_of_the_record_and_the_live_state_has_each_of_them()
    {
        Assert.Equal(RecordFields.Select(f => f.Name), Save.Fields.Select(f => f.Name));
        Assert.Equal(RecordFields.Select(f => f.FieldType), Save.Fields.Select(f => f.GetType().GetGenericArguments()[0]));
        Assert.Equal(RunOnly, Save.Fields.Where(f => !f.Persisted).Select(f => f.Name));
        foreach (var f in RecordFields)
        {
            var member = typeof(NewSave).GetProperty(f.Name, BindingFlags.Instance | BindingFlags.Public);
            Assert.True(member is { CanRead: true, CanWrite: true } && member.PropertyType == f.FieldType,
                $"NewSave has no {f.FieldType.Name} {f.Name} to read and write");
        }
    }

    /// <summary>A field (or the property of the same name) of the record or of the live state.</summary>
    private static object? Member(object o, string name)
    {
        var t = o.GetType();
        if (t.GetField(name, BindingFlags.Instance | BindingFlags.Public) is { } f) return f.GetValue(o);
        if (t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) is { } p) return p.GetValue(o);
        throw new InvalidOperationException($"{t.Name} has no member {name}");
    }

    /// <summary>Sets every field of <paramref name="source"/> on the target (the list objects themselves) without the game's copy code.</summary>
    private static void Assign(object target, Save source)
    {
        var t = target.GetType();
        foreach (var f in RecordFields)
        {
            var value = f.GetValue(source);
            if (t.GetField(f.Name, BindingFlags.Instance | BindingFlags.Public) is { } tf) tf.SetValue(target, value);
            else if (t.GetProperty(f.Name, BindingFlags.Instance | BindingFlags.Public) is { CanWrite: true } tp) tp.SetValue(target, value);
            else throw new InvalidOperationException($"{t.Name} has no settable member {f.Name}");
        }
    }

    /// <summary>The old version's record with the same values, as the old game wrote it.</summary>
    private static Legacy.Save ToLegacy(Save source)
    {
        var legacy = new Legacy.Save();
        Assign(legacy, source);
        return legacy;
    }

    /// <summary>A value as text, floats by their bits, so that two texts are equal exactly when the values are.</summary>
    private static string Text(object? value) => value switch
    {
        null => "null",
        float f => "f" + BitConverter.SingleToInt32Bits(f).ToString(CultureInfo.InvariantCulture) + "(" + f.ToString("R", CultureInfo.InvariantCulture) + ")",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        IList list => list.GetType().GetGenericArguments()[0].Name + "[" + string.Join(",", list.Cast<object?>().Select(Text)) + "]",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
