using System.Numerics;
using Chicane.Engine.Physics;
using Chicane.Engine.Rendering;
using Chicane.Game.App;
using Chicane.Game.Cars;
using Chicane.Game.Tests.Race;
using Chicane.Game.Tests.State;
using Chicane.Game.Tests.Tracks;
using Chicane.Game.State;
using Chicane.Game.Timing;
using Chicane.Game.Timing.Ghost;

namespace Chicane.Game.Tests.Timing.Ghost;

/// <summary>Hotlaps on the real track 0, driven by the autopilot, with a data directory of their own.</summary>
public class HotlapGhostTests
{
    private static RaceRig Hotlap(DataDir dir, int ghost = 1, bool headless = false, int track = 0, Action<GamePreferences>? prefs = null)
    {
        var rig = new RaceRig(new RaceChoice(Career: 2, Ghost: ghost), dataDirectory: dir.Path, services: h =>
        {
            if (headless && LaunchOptions.TryParse(["--headless"], out var options, out _)) h.SetService(options);
        }, track: track, prefs: prefs);
        rig.Host.Input.Autopilot = new RaceAutopilot(rig.Player1.GetComponent<PlayerCarMovement>());
        return rig;
    }

    private static GhostCar? Ghost(RaceRig rig) => rig.Host.Scene.FindObjectOfType<GhostCar>();

    private static void DriveLaps(RaceRig rig, int laps)
    {
        rig.RunToRelease();
        rig.RunUntil(() => rig.Player1.currentLap > laps, 100f * laps);
    }

    [Fact]
    public void The_record_lap_becomes_the_tracks_ghost_and_the_next_hotlap_drives_it_from_the_line_as_the_player_drove()
    {
        using var dir = new DataDir();
        GhostLap recorded;
        using (var first = Hotlap(dir))
        {
            Assert.Null(Ghost(first)!.Lap);
            DriveLaps(first, 1);
            recorded = GhostFile.Load(dir.Path, 0)!;
            Assert.Equal(first.Preferences.GetBestLapTime(2), recorded.LapTime);
            // The ghost car takes the new record at once: it is the lap to beat on the next lap.
            Assert.Same(first.Host.Scene.FindObjectOfType<GhostRecorder>()!.LastBest, Ghost(first)!.Lap);
        }

        using var second = Hotlap(dir);
        var ghost = Ghost(second)!;
        var sprite = ghost.GetComponent<SpriteRenderer>()!;
        Assert.Equal(recorded.Samples, ghost.Lap!.Samples);
        // Nothing can touch it, and before the line it is not there.
        Assert.Null(ghost.GetComponent<Rigidbody2D>());
        Assert.Null(ghost.GetComponent<Collider2D>());
        second.RunToRelease();
        Assert.False(sprite.enabled);

        second.RunUntil(() => second.Player1.startCounting);
        var body = second.Player1.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!;
        var farthest = 0f;
        for (var n = 0; n < 40 * 60 && second.Player1.currentLap == 1; n++)
        {
            second.Step();
            var at = ghost.LapTimeNow;
            Assert.True(sprite.enabled);
            Assert.Equal(recorded.PoseAt(at).Position, ghost.Transform.Position);
            // The same autopilot on the same track drives the same lap: the ghost stays on the player's car.
            farthest = MathF.Max(farthest, Vector2.Distance(ghost.Transform.Position, second.Player1.Transform.Position));
        }
        Assert.InRange(farthest, 0f, 0.5f);
        Assert.Same(body.Sprite, sprite.Sprite);
        Assert.Equal(GhostCar.Opacity, sprite.Color.A);
        // Whose lap it is stands above it.
        Assert.True(ghost.label!.enabled);
        Assert.Equal("BEST " + CarLapCounter.FormatLap(recorded.LapTime), ghost.label.Text);
        Assert.Equal(ghost.Transform.Position + GhostCar.LabelOffset, ghost.label.Transform.Position);
        Assert.True(sprite.SortingOrder < body.SortingOrder);
    }

    [Fact]
    public void A_players_own_track_keeps_its_ghost_under_its_id_and_finds_it_again_when_another_file_moves_its_number()
    {
        using var dir = new DataDir();
        PlayerTrackFiles.Write(dir.Path, "loop.json", PlayerTrackFiles.Good());
        var loop = new GhostTrack(8, "custom-loop");
        GhostLap recorded;
        using (var first = Hotlap(dir, track: 8))
        {
            Assert.Null(Ghost(first)!.Lap);
            DriveLaps(first, 1);
            recorded = GhostFile.Load(dir.Path, loop)!;
            Assert.Equal(first.Preferences.GetBestLapTime("custom-loop"), recorded.LapTime);
        }
        Assert.Equal(["ghost-custom-loop.json"], dir.Names().Where(n => n.StartsWith("ghost-", StringComparison.Ordinal)));

        // A file that sorts first makes the loop track 9: its ghost goes with it, and the new track 8 has none.
        PlayerTrackFiles.Write(dir.Path, "a-first.json", PlayerTrackFiles.Good("First"));
        // Each rig starts with empty preferences: the record stands as the first run left it.
        using (var moved = Hotlap(dir, track: 9, prefs: p => p.SetBestLapTime("custom-loop", recorded.LapTime)))
        {
            Assert.Equal(recorded.Samples, Ghost(moved)!.Lap!.Samples);
            // The HUD's BEST is that record before the first lap, as the ghost's label says.
            moved.RunToRelease();
            Assert.Equal(CarLapCounter.FormatTime(recorded.LapTime), moved.Player1.bestTimeText!.Text);
        }
        using var other = Hotlap(dir, track: 8);
        Assert.Null(Ghost(other)!.Lap);
        other.RunToRelease();
        Assert.Equal(CarLapCounter.NoTime, other.Player1.bestTimeText!.Text);
    }

    [Fact]
    public void With_the_ghost_switched_off_a_hotlap_records_its_record_lap_but_shows_no_ghost()
    {
        using var dir = new DataDir();
        GhostFile.Save(dir.Path, 0, GhostFileTests.Lap(60f));
        using var rig = Hotlap(dir, ghost: 0);

        DriveLaps(rig, 1);

        var ghost = Ghost(rig)!;
        Assert.Null(ghost.Lap);
        Assert.False(ghost.GetComponent<SpriteRenderer>()!.enabled);
        Assert.Equal(rig.Preferences.GetBestLapTime(2), GhostFile.Load(dir.Path, 0)!.LapTime);
    }

    [Fact]
    public void A_headless_hotlap_has_no_ghost_car_to_draw_and_a_quick_race_none_either()
    {
        using var dir = new DataDir();
        using (var headless = Hotlap(dir, headless: true))
        {
            Assert.Null(Ghost(headless));
            Assert.NotNull(headless.Host.Scene.FindObjectOfType<GhostRecorder>());
        }
        using var quick = new RaceRig(new RaceChoice(Career: 1), dataDirectory: dir.Path);
        Assert.Null(Ghost(quick));
        Assert.NotNull(quick.Host.Scene.FindObjectOfType<GhostRecorder>());
    }
}
