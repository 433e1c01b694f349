/*
 * Checks two rules that hang on trigger volumes: the speed limit raised while another car is
 * ahead, and the drag and indicator given to a car that leaves the asphalt. The first group builds
 * a DrsScene, moves other cars in and out of the detector's zone and reads the driver's MaxSpeed
 * over time. The second builds a patch of asphalt in two ways, as a trigger collider and as quads
 * answered from geometry, and expects the same result from both. Cars are teleported, so a step
 * has to follow each move before its effect can be read.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Physics;
using Chicane.Game.Cars;
using Chicane.Game.State;
using Chicane.Game.Timing;
using Chicane.Game.Tracks;

namespace Chicane.Game.Tests.Cars;

public class DrsAndTrackLimitsTests
{
    /// <summary>
    /// The tested car stands at the origin facing up, so this is far behind it and outside the
    /// detector's reach.
    /// </summary>
    private static readonly Vector2 Away = new(0f, -100f);
    /// <summary>
    /// A parked car is 3.6 m long and covers 8.2 to 11.8 m here, well inside the detector's 2 to 22
    /// m.
    /// </summary>
    private static readonly Vector2 InZone = new(0f, 10f);

    private sealed class DrsScene
    {
        public required DrivingRig Rig { get; init; }
        public required Save Save { get; init; }
        public required Aidrs Detector { get; init; }
        public required GameObject Other { get; init; }
        public required GameObject Third { get; init; }
        public AICarMovement? Ai { get; init; }
        public PlayerCarMovement? Player { get; init; }

        /// <summary>
        /// Reads the limit from whichever driver the scene has, so the same assertions serve AI and
        /// human cars.
        /// </summary>
        public float MaxSpeed => Ai?.MaxSpeed ?? Player!.MaxSpeed;

        /// <summary>
        /// The step after the teleport lets the physics notice the entry or exit; without it the
        /// limit read next would still be the old one.
        /// </summary>
        public void Move(GameObject car, Vector2 to)
        {
            car.Transform.Position = to;
            Rig.Step();
        }
    }

    /// <summary>A car whose detector reaches 2–22 m ahead of it (up), and two other cars parked far behind.</summary>
    private static DrsScene Build(bool human, bool p1 = true, int carIndex = 3, int gameMode = 0, int career = 1,
        int playerOne = 0, int playerTwo = 0, int season = 0, float startLimit = 20f)
    {
        var rig = new DrivingRig(prefs: p => CarFixture.Prefs(p, gameMode, career));
        var save = DefaultData.Standard.CreateFullRecord();
        save.PlayerOneInt = playerOne;
        save.PlayerTwoInt = playerTwo;
        save.seasonInt = season;
        // Registered before the scene loads, because the detector takes its teams and speed tables
        // from the save.
        rig.Host.SetService(save);
        Aidrs? detector = null;
        AICarMovement? ai = null;
        PlayerCarMovement? player = null;
        GameObject? other = null, third = null;
        rig.Load(scene =>
        {
            var car = CarFixture.Body(scene, "Car", Vector2.Zero);
            car.AddComponent<CarLapCounter>(c => { c.carIndex = carIndex; c.AIcar = !human; });
            // Only one of the two drivers is created; the other stays null, and the detector is
            // handed both references as they are.
            if (human) player = car.AddComponent<PlayerCarMovement>(m => { m.P1 = p1; m.MaxSpeed = startLimit; });
            else ai = car.AddComponent<AICarMovement>(a => { a.enabled = false; a.MaxSpeed = startLimit; });
            var zone = scene.CreateObject("DRS detector", car.Transform);
            zone.Layer = Physics2D.IgnoreRaycastLayer;
            zone.AddComponent<BoxCollider2D>(b => { b.Size = CarTuning.DetectorSize; b.Offset = CarTuning.DetectorOffset; b.IsTrigger = true; });
            detector = zone.AddComponent<Aidrs>(d => { d.AIcar = ai; d.playerCar = player; });
            // Hidden while the scene is built and shown only after loading, so the detector starts
            // with its car, the start limit and the save in place.
            zone.SetActive(false);
            other = CarFixture.Body(scene, "Other", Away);
            third = CarFixture.Body(scene, "Third", Away + new Vector2(10f, 0f));
        });
        detector!.GameObject.SetActive(true);
        rig.Step();
        return new DrsScene { Rig = rig, Save = save, Detector = detector, Other = other!, Third = third!, Ai = ai, Player = player };
    }

    [Theory]
    // human?, car index, player one's team, game mode → the speed-table index, the help bonus and the divisor
    [InlineData(false, 3, 0, 0, 3, 1.2f, 1f)]   // (the AI's limits never include the help)
    [InlineData(false, 14, 0, 0, 4, 1.2f, 1f)]  // a second driver drives its team's car
    [InlineData(false, 5, 0, 1, 5, 1.2f, 1.2f)] // two players: every limit divided by 1.2
    [InlineData(true, 0, 6, 0, 6, 1.2f, 1f)]
    [InlineData(true, 0, 16, 0, 16, 0.7f, 1f)]  // a junior car: grade B table, smaller help
    public void The_detector_takes_its_limits_from_the_team_speed_tables(bool human, int carIndex, int playerOne, int gameMode, int table, float help, float divisor)
    {
        var s = Build(human, carIndex: carIndex, playerOne: playerOne, gameMode: gameMode);
        var d = s.Detector;
        Assert.Equal(human, d.player);
        Assert.Equal(help, d.playerHelp);
        Assert.Equal(divisor, d.multiplayerFloat);
        // The detector's limits may lie from 0.5 below to 1 above the table's value, so the checks
        // further down compare with the detector's own numbers instead of the table.
        Assert.InRange(d.normalMaxSpeed - s.Save.normalCarSpeed[table], -0.5f, 1f);
        Assert.InRange(d.increasedMaxSpeed - s.Save.increasedCarSpeed[table], -0.5f, 1f);

        // For a human the help is added before dividing: an increased limit of 36 would give 37.2
        // in the fourth case. The AI gets none, so in the two-player case the same 36 would become
        // 36 / 1.2 = 30.
        var bonus = human ? help : 0f;
        s.Move(s.Other, InZone);
        Assert.Equal((bonus + d.increasedMaxSpeed) / divisor, s.MaxSpeed, 4);
        s.Move(s.Other, Away);
        // The exit has just started a three-second countdown: after 2.9 s the raised limit must
        // still hold, and 0.2 s later it must be gone.
        s.Rig.Run(2.9f);
        Assert.Equal((bonus + d.increasedMaxSpeed) / divisor, s.MaxSpeed, 4);
        s.Rig.Run(0.2f);
        Assert.Equal((bonus + d.normalMaxSpeed) / divisor, s.MaxSpeed, 4);
    }

    [Fact]
    public void Player_two_drives_on_its_own_teams_speeds()
    {
        // The two players get different teams, so a detector that looked up player one's would be
        // checked against another table entry.
        var s = Build(human: true, p1: false, gameMode: 1, playerOne: 0, playerTwo: 8);
        Assert.InRange(s.Detector.normalMaxSpeed - s.Save.normalCarSpeed[8], -0.5f, 1f);
        Assert.InRange(s.Detector.increasedMaxSpeed - s.Save.increasedCarSpeed[8], -0.5f, 1f);
    }

    [Fact]
    public void A_championship_player_drives_on_the_season_team()
    {
        // Career 0 selects the season's team; player one's own choice is set to 2, so a result of
        // 7 can only come from the season number.
        var s = Build(human: true, career: 0, playerOne: 2, season: 7);
        Assert.Equal(7, s.Detector.thisCarInt);
    }

    [Fact]
    public void Every_exit_restores_the_normal_limit_three_seconds_later_even_with_a_car_inside()
    {
        var s = Build(human: false);
        var d = s.Detector;
        s.Move(s.Other, InZone);
        s.Move(s.Other, Away);       // countdown 1
        s.Rig.Run(1f);
        s.Move(s.Third, InZone);     // raised again at once
        Assert.Equal(d.increasedMaxSpeed, s.MaxSpeed);
        // About 3.2 s have now passed since the first exit. The third car's entry did not stop
        // that countdown, so the limit drops although the zone is occupied.
        s.Rig.Run(2.2f);             // countdown 1 ends while the third car is still inside
        Assert.Equal(d.normalMaxSpeed, s.MaxSpeed);
        s.Rig.Run(5f);
        Assert.Equal(d.normalMaxSpeed, s.MaxSpeed); // low until a further entry
        s.Move(s.Other, InZone);
        Assert.Equal(d.increasedMaxSpeed, s.MaxSpeed);
    }

    [Fact]
    public void Only_cars_count_for_the_detector()
    {
        var s = Build(human: false);
        s.Other.Tag = "Untagged";
        s.Move(s.Other, InZone);
        // 20 is the start limit from Build. The detector writes nothing before a car enters, so an
        // unchanged value shows that the untagged body was ignored.
        Assert.Equal(20f, s.MaxSpeed);
    }

    [Fact]
    public void Hiding_the_detector_for_a_restart_cancels_its_countdown_and_gives_back_the_set_up_limit()
    {
        var s = Build(human: false, startLimit: 20f);
        s.Move(s.Other, InZone);
        Assert.NotEqual(20f, s.MaxSpeed);
        s.Detector.GameObject.SetActive(false); // the restart hides it while the car is still raised
        // No step runs in between: the limit has to be back as soon as the detector is switched
        // off.
        Assert.Equal(20f, s.MaxSpeed);
        // Four seconds outlast the three-second countdown, so one still running would have
        // replaced the 20 by now.
        s.Rig.Run(4f);
        Assert.Equal(20f, s.MaxSpeed);

        // Changed while the detector is hidden, so the value given back at the end has to be the
        // newer 22 and not the 20 remembered from the first round.
        s.Ai!.MaxSpeed = 22f; // the controller's limit for the new race
        s.Detector.GameObject.SetActive(true);
        // The other car was left inside the zone, so it goes out first to make the next move a
        // fresh entry.
        s.Move(s.Other, Away);
        s.Move(s.Other, InZone);
        s.Detector.GameObject.SetActive(false);
        Assert.Equal(22f, s.MaxSpeed);
    }

    // ---- track limits ----

    private sealed class TrackScene
    {
        public required DrivingRig Rig { get; init; }
        public required GameObject Human { get; init; }
        public required GameObject Ai { get; init; }
        public PlayerCarMovement HumanDriver => Human.GetComponent<PlayerCarMovement>()!;
        public Rigidbody2D Body(GameObject car) => car.GetComponent<Rigidbody2D>()!;
    }

    /// <summary>How the asphalt is told apart: a trigger collider, or the track's quads answered from geometry.</summary>
    public enum Volume { Sensor, Quads }

    /// <summary>A 40 × 40 m patch of asphalt at the origin; a human car and an AI car with their indicators.</summary>
    private static TrackScene BuildLimits(Volume volume)
    {
        var rig = new DrivingRig();
        GameObject? human = null, aiCar = null;
        rig.Load(scene =>
        {
            var surface = scene.CreateObject("Track surface");
            surface.Layer = Physics2D.IgnoreRaycastLayer;
            // Corners in counter-clockwise order, shared by both kinds of volume so that their
            // edges coincide at 20 m from the origin.
            Vector2 a = new(-20f, -20f), b = new(20f, -20f), c = new(20f, 20f), d = new(-20f, 20f);
            if (volume == Volume.Sensor)
                surface.AddComponent<PolygonCollider2D>(p =>
                {
                    p.Points = [a, b, c, d];
                    p.IsTrigger = true;
                });
            else
                surface.AddComponent<SurfaceVolume>(v => v.Quads = [new TrackQuad(a, b, c, d)]);
            surface.AddComponent<OffTrack>(o => o.offTrackDrag = 1.5f);
            human = CarFixture.Body(scene, "Human", new Vector2(-5f, 0f));
            human.AddComponent<PlayerCarMovement>();
            // The human car's off-track indicator is looked up as child 1, the AI car's as child
            // 2, so both need enough children in a fixed order.
            for (var i = 0; i < 4; i++) scene.CreateObject("Child " + i, human.Transform);
            var (car, _) = CarFixture.AiCar(scene, "AI", new Vector2(5f, 0f));
            aiCar = car;
        });
        // Lets the volume register both cars as being on the asphalt before a test moves them.
        rig.Step();
        return new TrackScene { Rig = rig, Human = human!, Ai = aiCar! };
    }

    [Theory]
    [InlineData(Volume.Sensor)]
    [InlineData(Volume.Quads)]
    public void Leaving_the_track_gives_the_off_track_drag_and_shows_the_indicator_and_coming_back_clears_both(Volume volume)
    {
        var t = BuildLimits(volume);
        var ai = t.Ai.GetComponent<AICarMovement>()!;
        // At y = 60 the cars are 40 m past the edge, so no part of their boxes can still touch the
        // asphalt.
        t.Human.Transform.Position = new Vector2(-5f, 60f);
        t.Ai.Transform.Position = new Vector2(5f, 60f);
        t.Rig.Step(2);
        Assert.Equal(1.5f, t.Body(t.Human).LinearDrag);
        Assert.Equal(1.5f, t.Body(t.Ai).LinearDrag);
        Assert.True(t.Human.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.True(t.Ai.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.True(ai.offTrack);

        t.Human.Transform.Position = new Vector2(-5f, 0f);
        t.Ai.Transform.Position = new Vector2(5f, 0f);
        t.Rig.Step(2);
        Assert.Equal(0f, t.Body(t.Human).LinearDrag);
        Assert.Equal(0f, t.Body(t.Ai).LinearDrag);
        Assert.False(t.Human.Transform.GetChild(1).GameObject.ActiveSelf);
        Assert.False(t.Ai.Transform.GetChild(2).GameObject.ActiveSelf);
        Assert.False(ai.offTrack);
    }

    [Theory]
    [InlineData(Volume.Sensor)]
    [InlineData(Volume.Quads)]
    public void A_coasting_human_car_keeps_its_drag_on_the_track(Volume volume)
    {
        var t = BuildLimits(volume);
        t.HumanDriver.EngineOff = true;
        // 1.2 differs from both the 0 of a car on the track and the 1.5 of one off it, so being
        // overwritten with either value would show.
        t.Body(t.Human).LinearDrag = 1.2f;
        t.Rig.Step(3);
        Assert.Equal(1.2f, t.Body(t.Human).LinearDrag);
    }

    [Theory]
    [InlineData(Volume.Sensor)]
    [InlineData(Volume.Quads)]
    public void The_track_volume_ignores_a_cars_detector(Volume volume)
    {
        var t = BuildLimits(volume);
        // A detector reaching far off the asphalt must not count as the car leaving it.
        var zone = t.Rig.Scene.CreateObject("DRS detector", t.Ai.Transform);
        // The box spans y = 30 to 50 while the asphalt ends at 20, so it lies wholly outside; if
        // it counted as part of the car, the car would be reported off.
        zone.AddComponent<BoxCollider2D>(b => { b.Size = new Vector2(4f, 20f); b.Offset = new Vector2(0f, 40f); b.IsTrigger = true; });
        t.Rig.Step(3);
        Assert.Equal(0f, t.Body(t.Ai).LinearDrag);
        Assert.False(t.Ai.GetComponent<AICarMovement>()!.offTrack);
    }

    [Theory]
    [InlineData(Volume.Sensor)]
    [InlineData(Volume.Quads)]
    public void A_car_switched_off_on_the_asphalt_leaves_it(Volume volume)
    {
        var t = BuildLimits(volume);
        // Deactivating counts as leaving: the AI car gets the off-track drag although it has not
        // moved, and the human car beside it is unaffected.
        t.Ai.SetActive(false);
        t.Rig.Step(2);
        Assert.Equal(1.5f, t.Body(t.Ai).LinearDrag);
        Assert.True(t.Ai.GetComponent<AICarMovement>()!.offTrack);
        Assert.Equal(0f, t.Body(t.Human).LinearDrag);
    }

    // The AI car's box (1.6 m wide) beside the asphalt's edge at x = 20, a gap of so many metres between them.
    [Theory]
    [InlineData(Volume.Sensor, 0.015f, false)]
    [InlineData(Volume.Quads, 0.015f, false)]
    [InlineData(Volume.Sensor, 0.03f, true)]
    [InlineData(Volume.Quads, 0.03f, true)]
    public void A_car_just_beside_the_edge_is_off_when_the_physics_says_so(Volume volume, float gap, bool off)
    {
        var t = BuildLimits(volume);
        // 0.8 is half the car's width, so its left side lies exactly the gap beyond x = 20. The
        // limit falls between the two gaps: 0.015 m still touches, 0.03 m does not.
        t.Ai.Transform.Position = new Vector2(20f + 0.8f + gap, 0f);
        t.Rig.Step(3);
        Assert.Equal(off, t.Ai.GetComponent<AICarMovement>()!.offTrack);
    }

    // A 1 × 1 box against the unit square at the origin; the physics counts a touch within two skins of 0.01 m.
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, true)]       // inside
    [InlineData(1.49f, 0.5f, 0f, true)]      // overlapping an edge
    [InlineData(1.515f, 0.5f, 0f, true)]     // a gap of 0.015 m: within the skins
    [InlineData(1.53f, 0.5f, 0f, false)]     // a gap of 0.03 m
    [InlineData(1.51f, 1.51f, 0f, true)]     // corner to corner, 0.014 m apart
    [InlineData(1.52f, 1.52f, 0f, false)]    // corner to corner, 0.028 m apart
    [InlineData(1.2f, 1.2f, 45f, true)]      // turned, its corner into the square
    [InlineData(1.72f, 0.5f, 45f, true)]     // turned, its corner 0.013 m from an edge
    [InlineData(1.74f, 0.5f, 45f, false)]    // turned, its corner 0.033 m from an edge
    public void A_box_touches_a_quad_as_the_physics_would(float x, float y, float degrees, bool touches)
    {
        Vector2[] square = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        var box = new Vector2[4];
        Vector2[] corners = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
        // Each corner is turned about the box's own centre and then moved. At 45° a corner reaches
        // 0.707 m out, so a centre at x = 1.72 puts it at 1.013, within the 0.02 m allowed.
        // Between corners the straight distance counts: 1.52 leaves 0.02 m on each axis but 0.028
        // m diagonally, which is no touch.
        for (var i = 0; i < 4; i++) box[i] = new Vector2(x, y) + Transform.Rotate(corners[i], degrees);
        Assert.Equal(touches, SurfaceVolume.Touch(box, square));
        // The answer must not depend on which shape comes first.
        Assert.Equal(touches, SurfaceVolume.Touch(square, box));
        // Either winding of the quad.
        Assert.Equal(touches, SurfaceVolume.Touch(box, [.. square.Reverse()]));
    }
}
