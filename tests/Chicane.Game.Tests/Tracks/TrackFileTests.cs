/*
 * Puts the shipped track files through one set of drivability checks. Tracks() turns the ids in
 * TrackLibrary.Ids into theory rows, and each theory hands that track's geometry or data to a
 * TrackRules method, where null means the rule holds and anything else fails the test. The two
 * facts check what needs no rule object: the menu data of the numbered tracks, and the order and
 * reach of the tutorial's markers.
 */
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Tracks;

/// <summary>Every track file the game ships must be drivable: these are the checks a designer's edit has to pass.</summary>
public class TrackFileTests
{
    public static TheoryData<string> Tracks()
    {
        var data = new TheoryData<string>();
        foreach (var id in TrackLibrary.Ids) data.Add(id);
        return data;
    }

    [Fact]
    public void Every_track_number_and_the_tutorial_have_a_file_with_its_menu_data()
    {
        var prices = new List<int>();
        for (var n = 0; n < TrackLibrary.TrackCount; n++)
        {
            var t = TrackLibrary.Load(n);
            Assert.Equal("track" + n, t.Id);
            Assert.Equal("hotlap_track" + n, t.Statistic);
            Assert.False(string.IsNullOrWhiteSpace(t.Name));
            prices.Add(t.Price);
        }
        Assert.Equal(0, prices[0]);
        // The comparison is strict, so two tracks at the same price fail as well as a cheaper
        // later one; it starts at 1 because each price is held against the one before.
        for (var n = 1; n < prices.Count; n++) Assert.True(prices[n] > prices[n - 1], $"track {n} should cost more than track {n - 1}");
        Assert.Equal(TrackLibrary.TrackCount, TrackLibrary.All.Select(t => t.Name).Distinct().Count());

        var tutorial = TrackLibrary.LoadTutorial();
        Assert.Null(tutorial.Statistic);
        Assert.Same(tutorial, TrackLibrary.ForScene(TrackLibrary.TutorialScene));
        // Scene 5 maps to track 3, so scene numbers run two ahead of track numbers here.
        // Assert.Same also requires the library to hand out one instance per track rather than
        // parse again.
        Assert.Same(TrackLibrary.Load(3), TrackLibrary.ForScene(5));
    }

    [Fact]
    public void The_tutorial_names_the_places_of_its_dialogue_triggers_in_driving_order_after_the_line()
    {
        var g = TrackLibrary.TutorialGeometry();
        Assert.Equal(["dialogue2", "dialogue3", "dialogue4", "activateAIs", "aiCars", "dialogue5"], g.Markers.Select(m => m.Name));
        var previous = 0f;
        foreach (var m in g.Markers)
        {
            // Measuring forward from the line keeps the order right across the ring's zero point:
            // on a 1000 m ring with the line at 900, a marker at 50 counts as 150 m on.
            var after = g.Ahead(g.LineTrigger.Distance, m.Crossing.Distance);
            Assert.True(after > previous, $"{m.Name} is not after the one before it");
            previous = after;
            // Positive offsets are on the driver's left, so the crossing must start beyond the
            // left edge and end beyond the right one.
            Assert.True(g.Project(m.Crossing.Start).Offset > g.HalfWidth && g.Project(m.Crossing.End).Offset < -g.HalfWidth);
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_centre_line_is_a_closed_ring_that_never_touches_itself(string id) =>
        Assert.Null(TrackRules.ClosedRing(TrackLibrary.GeometryById(id)));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_trigger_spans_the_asphalt_and_touches_no_other_part_of_the_track(string id) =>
        // The tutorial keeps the ring it was laid with (45 m at most), which its dialogues are placed by.
        Assert.Null(TrackRules.Triggers(TrackLibrary.GeometryById(id), id == TrackLibrary.TutorialId ? 45f : TrackAuthoring.MaxTriggerGap));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Straight_runs_between_consecutive_aim_points_stay_on_the_asphalt(string id) =>
        Assert.Null(TrackRules.AimRuns(TrackLibrary.GeometryById(id)));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_start_line_follows_the_reset_trigger(string id) =>
        Assert.Null(TrackRules.StartLine(TrackLibrary.LoadById(id)));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Twenty_grid_slots_stand_on_the_asphalt_in_two_staggered_columns_behind_the_line(string id) =>
        Assert.Null(TrackRules.Grid(TrackLibrary.GeometryById(id)));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void The_surface_quads_are_convex_and_cover_the_asphalt_without_reaching_off_it(string id) =>
        Assert.Null(TrackRules.Surface(TrackLibrary.GeometryById(id)));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_good_lap_takes_between_35_and_80_seconds(string id)
    {
        // The tutorial is exempt from the lap length rule, so its row passes without a check.
        if (id == TrackLibrary.TutorialId) return;
        Assert.Null(TrackRules.LapLength(TrackLibrary.GeometryById(id)));
    }
}
