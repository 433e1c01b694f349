using System.Text.Json;
using System.Text.Json.Nodes;
using Chicane.Engine.Diagnostics;
using Chicane.Game.Services.Audio;

namespace Chicane.Game.Tests.Services.Audio;

public class ThemeScoresTests
{
    private static string ResourceText(string name)
    {
        using var stream = typeof(ThemeScores).Assembly.GetManifestResourceStream(ThemeScores.ResourceName(name))!;
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void Every_theme_has_a_score_that_reads_and_no_score_is_left_over()
    {
        var scores = typeof(ThemeScores).Assembly.GetManifestResourceNames().Where(n => n.StartsWith("Chicane.Themes.")).Order();
        Assert.Equal(GameSounds.ThemeNames.Select(ThemeScores.ResourceName).Order(), scores);
        foreach (var name in GameSounds.ThemeNames)
        {
            var theme = ThemeScores.Load(name);
            Assert.Equal(name, theme.Name);
            Assert.All(theme.Form, section => Assert.Equal(theme.Chords[section].Length, theme.Melodies[section].Length));
        }
        var missing = Assert.Throws<InvalidDataException>(() => ThemeScores.Load("Theme9"));
        Assert.Contains("Chicane.Themes.Theme9.json", missing.Message);
    }

    /// <summary>Theme0's score with one change made by <paramref name="edit"/>.</summary>
    private static string Theme0With(Action<JsonObject> edit)
    {
        var score = JsonNode.Parse(ResourceText("Theme0"), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        edit(score);
        return score.ToJsonString();
    }

    public static TheoryData<string, string> BrokenScores => new()
    {
        { "{ \"bpm\": 126,", "" },
        { "null", "empty" },
        { Theme0With(s => { s["bmp"] = s["bpm"]!.DeepClone(); s.Remove("bpm"); }), "bmp" },
        { Theme0With(s => s.Remove("key")), "key" },
        { Theme0With(s => s["key"] = "H4"), "'H4' is not a note name" },
        { Theme0With(s => s["scale"] = "lydian"), "'lydian' is not a scale" },
        { Theme0With(s => s["bpm"] = 0), "tempo 0" },
        { Theme0With(s => s["form"] = new JsonArray("A", "C")), "section 'C'" },
        { Theme0With(s => s["form"] = new JsonArray()), "no section" },
        { Theme0With(s => s["sections"]!["B"]!["melody"]!.AsArray().RemoveAt(0)), "4 chords but 3 melody bars" },
        { Theme0With(s => s["sections"]!["B"]!["melody"]![0] = null), "empty melody bar" },
        { Theme0With(s => s["sections"]!["A"]!["chords"]![1] = "Q3 C4"), "'Q3' is not a note name" },
        { Theme0With(s => s["lead"]!["wave"] = "organ"), "wave" },
        { Theme0With(s => s["lead"]!["cutof"] = 10), "cutof" },
        { Theme0With(s => s["pad"]!["envelope"] = new JsonArray(0.1, 0.2, 0.3)), "four numbers" },
        { Theme0With(s => s.Remove("bass")), "bass" },
        { Theme0With(s => s["drums"]!["hatBar"] = "x.o.x.o."), "8 steps long" },
        { Theme0With(s => s["padLength"] = 0), "pad chord of 0 steps" },
    };

    [Theory]
    [MemberData(nameof(BrokenScores))]
    public void A_broken_score_is_refused_with_the_theme_and_the_fault(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => ThemeScores.Parse("Theme0", json));
        Assert.StartsWith("Theme 'Theme0': ", e.Message);
        Assert.Contains(fault, e.Message);
    }

    public static TheoryData<string> UnusableScores => new()
    {
        "missing",                                                                       // no resource at all
        Theme0With(s => s["key"] = "H4"),                                                // refused by the reader
        Theme0With(s => s["sections"]!["A"]!["melody"]![0] = "4:3 4:1 5:2"),            // a bar the writer refuses
    };

    [Theory]
    [MemberData(nameof(UnusableScores))]
    public void An_unusable_score_leaves_its_theme_silent_with_one_log_line(string json)
    {
        Log.ToConsole = false;
        Log.ClearCaptured();
        var clip = GameSounds.RenderTheme("Theme0", name => json == "missing" ? ThemeScores.Load("Theme9") : ThemeScores.Parse(name, json));
        Assert.Equal("Theme0", clip.Name);
        Assert.True(clip.SampleCount > 0);
        Assert.All(clip.Samples.ToArray(), v => Assert.Equal(0f, v));
        var line = Assert.Single(Log.Captured);
        Assert.StartsWith("Audio: Theme0 plays silent: its score cannot be used (", line);
    }
}
