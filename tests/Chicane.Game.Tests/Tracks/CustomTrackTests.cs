/*
 * Checks how track files made by players are read, refused, numbered and offered for racing, and
 * how the track tool turns designs into such files. PlayerTrackFiles makes the text of a good
 * track and of a self-crossing one, and its Write puts text into the track folder of a data
 * directory. The tests scan that directory with CustomTrackLibrary and check the tracks found, or
 * carry the result on to the menu and the scene catalogue. Many broken files are edits of the good
 * text, so they depend on the exact layout that TrackLibrary.ToJson writes.
 */
using System.Numerics;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;
using Chicane.Game.Championship;
using Chicane.Game.Scenes;
using Chicane.Game.State;
using Chicane.Game.Tests.Scenes;
using Chicane.Game.Tests.State;
using Chicane.Game.Tests.State.Fuzz;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Tracks;

/// <summary>Track files a player makes: small ones that pass and ones that break a rule.</summary>
public static class PlayerTrackFiles
{
    /// <summary>A good track laid out as the track tool lays one: a rounded rectangle with a chicane.</summary>
    public static string Good(string name = "Lakeside Loop") => TrackLibrary.ToJson(Design(name, RoundedRectangle()));

    /// <summary>A figure of eight: every other rule holds, but the ring crosses itself in the middle.</summary>
    public static string FigureEight() => TrackLibrary.ToJson(Design("Figure Eight",
        Enumerable.Range(0, 40).Select(i => i * 2 * MathF.PI / 40).Select(t => new Vector2(400 * MathF.Sin(t), 200 * MathF.Sin(2 * t))).ToList()));

    private static TrackData Design(string name, List<Vector2> centreLine) => TrackAuthoring.Complete(new TrackData
    {
        Name = name,
        Width = 14,
        ScenerySeed = 42,
        CentreLine = centreLine,
        TriggerMargin = 6,
    }, 60);

    private static List<Vector2> RoundedRectangle()
    {
        // 500 m by 300 m with corners of radius 60 m, driven anticlockwise from the middle of the bottom straight.
        var points = new List<Vector2>();
        // Half the width, half the height and the corner radius. Each corner's centre sits one
        // radius in from both sides, and From is the angle in degrees where its arc starts: the
        // first, centred at (190, -90), runs from (190, -150) at -90° to (250, -90) at 0°.
        var (w, h, r) = (250f, 150f, 60f);
        (Vector2 Centre, float From)[] corners = [(new(w - r, -h + r), -90), (new(w - r, h - r), 0), (new(-w + r, h - r), 90), (new(-w + r, -h + r), 180)];
        points.Add(new Vector2(0, -h));
        foreach (var (c, from) in corners)
        {
            // Both ends are included, giving seven points per corner, so that the arc meets the
            // straights on either side.
            for (var a = 0; a <= 90; a += 15)
            {
                var rad = (from + a) * MathF.PI / 180;
                points.Add(c + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * r);
            }
            // Two points go on the straight that follows the corner: the first arc ends at (250,
            // -90), then come (250, -50) and (250, 50), and the next arc starts at (250, 90). The
            // last corner has no such line, as its straight is finished after the loop.
            if (from == -90) { points.Add(new Vector2(w, -50)); points.Add(new Vector2(w, 50)); }
            if (from == 0) { points.Add(new Vector2(60, h)); points.Add(new Vector2(-60, h)); }
            if (from == 90) { points.Add(new Vector2(-w, 50)); points.Add(new Vector2(-w, -50)); }
        }
        // Leads from the last arc's end at (-190, -150) back towards the first point at (0, -150),
        // which is not repeated because the ring closes by itself.
        points.Add(new Vector2(-100, -h));
        return points;
    }

    public static string Write(string dataDirectory, string fileName, string text)
    {
        var folder = Path.Combine(dataDirectory, CustomTrackLibrary.FolderName);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, fileName);
        File.WriteAllText(path, text);
        return path;
    }
}

public class CustomTrackTests
{
    private static readonly string GoodText = PlayerTrackFiles.Good();

    [Fact]
    public void A_good_file_is_raced_free_and_offline_whatever_price_and_statistic_it_claims()
    {
        using var dir = new DataDir();
        // Replace leaves the text alone when nothing matches, so both patterns must fit what
        // ToJson writes.
        var text = GoodText.Replace("\"price\": 0", "\"price\": 99999").Replace("\"name\"", "\"statistic\": \"hotlap_track0\",\n  \"name\"");
        PlayerTrackFiles.Write(dir.Path, "lakeside.json", text);

        var track = Assert.Single(CustomTrackLibrary.Scan(dir.Path).Tracks);
        Assert.True(track.Raceable, track.Fault);
        Assert.Equal((8, "custom-lakeside", "Lakeside Loop"), (track.Number, track.Data!.Id, track.DisplayName));
        Assert.Equal(0, track.Data.Price);
        Assert.Null(track.Data.Statistic);
        Assert.Equal(SceneCatalog.FirstCustomTrack, SceneCatalog.TrackSceneIndex(8));
        Assert.Equal(8, SceneCatalog.TrackNumberOfScene(SceneCatalog.FirstCustomTrack));
        Assert.Equal(-1, SceneCatalog.TrackNumberOfScene(SceneCatalog.Tutorial));
    }

    public static TheoryData<string, string, string> BrokenFiles()
    {
        var good = GoodText;
        // Neighbours are at least 1 m apart, so these points keep the 0.5 m spacing rule while
        // their count goes past the limit of 2000.
        var manyPoints = string.Join(", ", Enumerable.Range(0, 2500).Select(i => $"[{i}, {i % 7}]"));
        // Runs from the centreLine key up to the triggers key and so takes in the comma and line
        // break between them; that is why the replacements end with their own.
        var centreLine = good[good.IndexOf("\"centreLine\"", StringComparison.Ordinal)..good.IndexOf("\"triggers\"", StringComparison.Ordinal)];
        // Steps back from the points key to the last opening brace before it, where the twentieth
        // grid slot begins, and cuts there. The trailing comma goes too, then the list and the
        // object are closed again around an empty points list.
        var nineteenSlots = good[..good.LastIndexOf("{", good.IndexOf("\"points\"", StringComparison.Ordinal), StringComparison.Ordinal)].TrimEnd(' ', '\n', ',') + "\n  ],\n  \"points\": []\n}\n";
        // 1e39 is well-formed JSON but beyond the range of a float, so it is refused as not
        // finite, while a bare NaN is not JSON and fails at reading. Likewise the short list reads
        // but is no track, whereas 5000 nested brackets fail at reading even though they balance.
        return new()
        {
            // case, file text, what the refusal says
            { "truncated", good[..(good.Length / 2)], "not valid track JSON" },
            { "empty", "", "not valid track JSON" },
            { "width as text", good.Replace("\"width\": 14", "\"width\": \"wide\""), "not valid track JSON" },
            { "a point as text", good.Replace(centreLine, "\"centreLine\": [[\"0\", \"1\"], [2, 3], [4, 5], [6, 7]],\n  "), "not valid track JSON" },
            { "a point of three numbers", good.Replace(centreLine, "\"centreLine\": [[0, 1, 2], [2, 3], [4, 5], [6, 7]],\n  "), "not valid track JSON" },
            { "NaN width", good.Replace("\"width\": 14", "\"width\": NaN"), "not valid track JSON" },
            { "huge width", good.Replace("\"width\": 14", "\"width\": 1e39"), "its width is not a finite number" },
            { "huge count of points", good.Replace(centreLine, $"\"centreLine\": [{manyPoints}],\n  "), "more than 2000 control points" },
            { "a point far away", good.Replace(centreLine, "\"centreLine\": [[0, 0], [100, 0], [100, 100], [0, 9000000]],\n  "), "from the origin" },
            { "two points on top of each other", good.Replace(centreLine, "\"centreLine\": [[0, 0], [0, 0], [100, 100], [0, 100]],\n  "), "less than 0.5 m apart" },
            { "self-crossing ring", PlayerTrackFiles.FigureEight(), "the ring crosses itself" },
            { "too wide", good.Replace("\"width\": 14", "\"width\": 30"), "its width is 30 m" },
            { "nineteen grid slots", nineteenSlots, "needs 20 grid slots, not 19" },
            { "foreign file: a save", """{"money": 100, "boughtTracks": [true]}""", "not a track file" },
            { "foreign file: a list", "[1, 2, 3]", "not a track file" },
            { "deeply nested", new string('[', 5000) + new string(']', 5000), "not valid track JSON" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_breaks_a_rule_is_listed_with_the_rule_cannot_be_raced_and_is_left_as_it_is(string what, string text, string says)
    {
        using var dir = new DataDir();
        var path = PlayerTrackFiles.Write(dir.Path, "broken.json", text);
        Log.ClearCaptured();

        var track = Assert.Single(CustomTrackLibrary.Scan(dir.Path).Tracks);
        Assert.False(track.Raceable, what);
        Assert.Contains(says, track.Fault);
        // A refused file still takes up a track number.
        Assert.Equal(8, track.Number);
        Assert.Contains(Log.Captured, l => l.Contains(path, StringComparison.Ordinal) && l.Contains(track.Fault!, StringComparison.Ordinal));
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void Bytes_that_are_not_text_are_refused()
    {
        using var dir = new DataDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "tracks"));
        // Written as raw bytes, since WriteAllText would encode the text as valid UTF-8.
        File.WriteAllBytes(Path.Combine(dir.Path, "tracks", "picture.json"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0xFF, 0xC0]);
        Assert.Contains("not UTF-8", Assert.Single(CustomTrackLibrary.Scan(dir.Path).Tracks).Fault);
    }

    [Fact]
    public void Only_ordinary_files_in_the_folder_with_plain_names_and_under_the_cap_are_read()
    {
        // The entries below need /dev/zero and named pipes; on other systems the test ends here
        // and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new DataDir();
        using var elsewhere = new DataDir();
        var outside = Path.Combine(elsewhere.Path, "secret.json");
        File.WriteAllText(outside, GoodText);
        var folder = Path.Combine(dir.Path, "tracks");
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(Path.Combine(folder, "a-link.json"), outside);
        // This device never runs out of data, so a reader that followed the link would not reach
        // an end.
        File.CreateSymbolicLink(Path.Combine(folder, "b-zero.json"), "/dev/zero");
        // Opening a pipe to read can block until something writes to it, so the entry's kind has
        // to be found out before it is opened.
        BrokenFileCorpus.MakeSpecial(Path.Combine(folder, "c-pipe.json"), SpecialEntry.NamedPipe, []);
        Directory.CreateDirectory(Path.Combine(folder, "d-folder.json"));
        // JSON allows trailing spaces, so the padding breaks the size limit and nothing else.
        File.WriteAllText(Path.Combine(folder, "e-big.json"), GoodText + new string(' ', (int)CustomTrackLibrary.MaxFileBytes));
        File.WriteAllText(Path.Combine(folder, "f$odd.json"), GoodText);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a track");

        var faults = CustomTrackLibrary.Scan(dir.Path).Tracks.Select(t => (t.FileName, t.Fault)).ToList();
        // The leading letters fix the order, which lets the checks below pick faults by position.
        // notes.txt is absent altogether: it is passed over, not listed as refused.
        Assert.Equal(["a-link.json", "b-zero.json", "c-pipe.json", "d-folder.json", "e-big.json", "f$odd.json"], faults.Select(f => f.FileName));
        Assert.Contains("it is a link", faults[0].Fault);
        Assert.Contains("it is a link", faults[1].Fault);
        Assert.Contains("named pipe", faults[2].Fault);
        Assert.Contains("directory", faults[3].Fault);
        Assert.Contains("larger than 256 KiB", faults[4].Fault);
        Assert.Contains("file name", faults[5].Fault);
    }

    [Fact]
    public void Files_are_numbered_from_8_in_name_order_and_only_the_first_24_are_read()
    {
        using var dir = new DataDir();
        // Written from t30 down to t01 so that the order of writing cannot pass for name order;
        // two digits make t02 sort before t10. Even numbers hold the good track, odd ones an empty
        // object, which is refused.
        for (var i = 30; i >= 1; i--) PlayerTrackFiles.Write(dir.Path, $"t{i:00}.json", i % 2 == 0 ? GoodText : "{}");
        Log.ClearCaptured();

        var tracks = CustomTrackLibrary.Scan(dir.Path).Tracks;
        Assert.Equal(Enumerable.Range(1, CustomTrackLibrary.MaxFiles).Select(i => $"t{i:00}.json"), tracks.Select(t => t.FileName));
        Assert.Equal(Enumerable.Range(8, CustomTrackLibrary.MaxFiles), tracks.Select(t => t.Number));
        // Characters 1 and 2 of the name are its number: t07.json gives 7, which is odd, so it
        // must not be raceable.
        Assert.All(tracks, t => Assert.Equal(int.Parse(t.FileName[1..3], System.Globalization.CultureInfo.InvariantCulture) % 2 == 0, t.Raceable));
        // With 24 files read, t25 is the first one left out, and the log has to name it together
        // with the full count.
        Assert.Contains(Log.Captured, l => l.Contains("30 track files", StringComparison.Ordinal) && l.Contains("t25.json", StringComparison.Ordinal));
        Assert.Empty(CustomTrackLibrary.Scan(Path.Combine(dir.Path, "nowhere")).Tracks);
    }

    [Fact]
    public void The_quick_race_selector_lists_a_good_and_a_refused_track_after_ours_and_only_the_good_one_goes_on()
    {
        using var rig = new MenuRig(d =>
        {
            new SaveSession(new SaveFileStore(d.Path), Engine.Preferences.PreferenceStore.Open(d.Path)).LoadJson();
            PlayerTrackFiles.Write(d.Path, "a-lakeside.json", GoodText);
            // The a- and b- prefixes fix the order, making the good track 8 and the crossing one
            // 9.
            PlayerTrackFiles.Write(d.Path, "b-eight.json", PlayerTrackFiles.FigureEight());
        });
        rig.Click("Mode0");
        rig.Click("Race");
        Assert.True(rig.IsShown("Track0"));
        Assert.False(rig.IsShown("Track8"));
        Assert.Equal("OUR TRACKS", rig.Shown("Page").GetComponent<Label>()!.Text);
        rig.Click("Next");

        Assert.False(rig.IsShown("Track0"));
        Assert.Equal("YOUR TRACKS", rig.Shown("Page").GetComponent<Label>()!.Text);
        Assert.Equal("LAKESIDE LOOP", rig.Shown("Track8").ChildAt(1)!.GetComponent<Label>()!.Text);
        var refused = rig.Shown("Track9");
        Assert.False(refused.GetComponent<Button>()!.IsInteractable());
        Assert.Equal("FIGURE EIGHT", refused.ChildAt(1)!.GetComponent<Label>()!.Text);
        Assert.Contains("the ring crosses itself", refused.ChildAt(4)!.GetComponent<Label>()!.Text);

        rig.Click("Track8");
        rig.Click("Go");
        Assert.Equal(SceneCatalog.TrackSceneIndex(8), rig.Prefs.LevelToLoad);
    }

    [Fact]
    public void Only_a_track_that_can_be_raced_gets_a_scene()
    {
        using var dir = new DataDir();
        PlayerTrackFiles.Write(dir.Path, "a.json", GoodText);
        PlayerTrackFiles.Write(dir.Path, "b.json", PlayerTrackFiles.FigureEight());
        var host = new Engine.Core.GameHost(1);
        SceneCatalog.RegisterAll(host.Scenes, CustomTrackLibrary.Scan(dir.Path));
        Assert.True(host.Scenes.HasScene(SceneCatalog.TrackSceneIndex(8)));
        // The refused track keeps number 9, but no scene is registered for it.
        Assert.False(host.Scenes.HasScene(SceneCatalog.TrackSceneIndex(9)));
        host.Dispose();
    }
}

/// <summary>The track tool's designs: what a player writes before there is a track file.</summary>
public class TrackDesignTests
{
    /// <summary>
    /// The examples are read from a PlayerTracks folder beside the test assembly, so the build has
    /// to copy them there.
    /// </summary>
    private static string Example(string name) => Path.Combine(AppContext.BaseDirectory, "PlayerTracks", name);

    [Fact]
    public void The_documented_designs_make_the_documented_files_one_raced_and_one_refused_for_its_crossing()
    {
        foreach (var (design, file, raceable) in new[] { ("lakeside.design.json", "lakeside.json", true), ("figure-eight.design.json", "figure-eight.json", false) })
        {
            var id = CustomTrackLibrary.IdOf(file);
            // The crossing design must still build here without an exception; only Check below
            // turns it down.
            var built = TrackLibrary.ToJson(TrackTool.DesignFile.Read(Example(design)).Build(id));
            // The files in docs/tracks are the tool's output for the designs beside them.
            Assert.Equal(File.ReadAllText(Example(file)), built);
            var track = CustomTrackLibrary.Check(built, id, 8, file);
            Assert.Equal(raceable, track.Raceable);
            if (!raceable) Assert.StartsWith("the ring crosses itself", track.Fault);
        }
    }

    /// <summary>
    /// In the fourth case the turns add up to 90 + 90 = 180 instead of 360. Points are counted from
    /// one, so [10, 10, 1] in the sixth case is point 3.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "A", "pieces": ["C", "L 60 180", "C", "X 5"]}""", "piece \"X 5\" is not one of")]
    [InlineData("""{"name": "A", "pieces": ["C", "L 60 180", "C", "S -3"]}""", "expected a positive number after S")]
    [InlineData("""{"name": "A", "pieces": ["S 100", "L 60 180", "S 100", "L 60 180"]}""", "mark exactly two straights")]
    [InlineData("""{"name": "A", "pieces": ["C", "L 60 90", "C", "L 60 90"]}""", "not 360")]
    [InlineData("""{"name": "A", "pieces": ["C"], "centreLine": [[0, 0]]}""", "either \"pieces\" or \"centreLine\"")]
    [InlineData("""{"name": "A", "centreLine": [[0, 0], [10, 0], [10, 10, 1], [0, 10]]}""", "point 3 needs two numbers")]
    [InlineData("""{"pieces": ["C", "L 60 180", "C", "L 60 180"]}""", "needs a \"name\"")]
    public void A_design_that_cannot_be_built_says_what_is_wrong(string design, string says)
    {
        using var dir = new DataDir();
        File.WriteAllText(dir.File("d.json"), design);
        // Read and Build both run inside the recorded call, so a design may be refused by either.
        var e = Record.Exception(() => TrackTool.DesignFile.Read(dir.File("d.json")).Build("custom-d"));
        Assert.True(e is InvalidDataException or InvalidOperationException, e?.ToString());
        Assert.Contains(says, e!.Message);
    }
}
