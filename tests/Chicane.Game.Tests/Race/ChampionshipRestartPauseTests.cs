/*
 * Drives races on a headless rig through results, restarts and pauses, and checks what the race
 * controller, the preferences and the game state hold afterwards. The championship results tests
 * share a helper that brings a race to its results, from where calls to SeeStandingsPoints step
 * through points, totals and saving, in that order. The restart tests count presses, since the
 * third in a row is due an advertisement. A paused race shows as a Paused preference of 0 with a
 * time scale of 0, a running one as 1 and 1.
 */
using Chicane.Game.Cars;
using Chicane.Game.Race;

namespace Chicane.Game.Tests.Race;

public sealed class ChampionshipRestartPauseTests
{
    /// <summary>
    /// Returns a rig that the caller must dispose, with the player home and the other 19 cars still
    /// racing. The old points come back separately because the second results press overwrites them
    /// in the state.
    /// </summary>
    private static RaceRig ChampionshipAtResults(bool watchAd, out List<int> before)
    {
        // Mixed totals from 0 to 16 with a few ties: cars 0 and 17 both have 0, and car 9 has 27 %
        // 17 = 10.
        var prior = Enumerable.Range(0, 20).Select(c => c * 3 % 17).ToList();
        before = prior;
        var rig = new RaceRig(new RaceChoice(Career: 0, Season: 9, Laps: 3, Money: 50f), state: s =>
        {
            s.points = [.. prior];
            s.tracksRaced = 1;
            s.tracksChosen = 3;
        });
        var g = rig.Grid;
        // Qualifying in the drawn order, then the race.
        rig.RunToRelease();
        // Loops over a copy, since a finish that reordered the live list would break the
        // enumeration.
        foreach (var car in g.carPosStandings.ToList()) rig.Finish(car);
        g.StartRaceFromQualy();
        rig.RunToRelease();
        // The player wins; the others follow by car index.
        rig.Finish(rig.Player1);
        if (watchAd) g.IwatchedAdAndWantToUpdateText();
        return rig;
    }

    /// <summary>
    /// A win pays (9 + 1) / 20 × 3 laps × 20 cars × 12.5 = 375 and the advertisement pays it again,
    /// so the balance reaches 425 or 800 and must not move on a later press.
    /// </summary>
    [Theory]
    [InlineData(false, 375f)]
    [InlineData(true, 750f)]
    public void A_championship_race_takes_three_presses_and_credits_the_award_once(bool watchAd, float credited)
    {
        using var rig = ChampionshipAtResults(watchAd, out var before);
        var g = rig.Grid;
        var results = g.flaggedCars.Select(c => c.carIndex).ToList();
        Assert.Equal(20, results.Count);
        Assert.Equal(9, results[0]);
        Assert.Equal(50f + credited, rig.State.money);

        // Press 1: this race's points in the position column.
        g.SeeStandingsPoints();
        var rows = g.ResultRows();
        Assert.Equal("25", StartingGrid.RowLabel(rows[0], 5)!.Text);
        Assert.Equal("18", StartingGrid.RowLabel(rows[1], 5)!.Text);
        Assert.Equal("0", StartingGrid.RowLabel(rows[19], 5)!.Text);

        // Press 2: the new totals, in standings order, written into the game state.
        g.SeeStandingsPoints();
        // A car's index in the results is its place minus one, which picks its points: car 9 won,
        // so it goes from 10 to 35.
        var expected = Enumerable.Range(0, 20).Select(c => before[c] + Chicane.Game.Scenes.Track.RaceLayout.ChampionshipPoints[results.IndexOf(c)]).ToList();
        Assert.Equal(expected, rig.State.points);
        // Ties leave more than one valid order, so the test asks for 20 different drivers whose
        // totals never rise down the list.
        Assert.Equal(20, rig.State.champDrivers.Distinct().Count());
        var totals = rig.State.champDrivers.Select(c => expected[c]).ToList();
        Assert.Equal(totals.OrderByDescending(t => t), totals);
        // Drivers ten apart share a team: 3 and 13 both belong to team 3.
        Assert.Equal(rig.State.champDrivers.Select(c => c > 9 ? c - 10 : c), rig.State.teamInts);
        var shown = g.ResultRows().Select(r => int.Parse(StartingGrid.RowLabel(r, 5)!.Text, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(totals, shown.ToList());
        Assert.Equal(1, rig.State.tracksRaced);
        Assert.Equal(50f + credited, rig.State.money);

        // Press 3: the round counts, the money is what the counter showed, and the game is saved.
        var saved = false;
        g.RaceSaved += _ => saved = true;
        g.SeeStandingsPoints();
        Assert.True(saved);
        Assert.Equal(2, rig.State.tracksRaced);
        Assert.Equal(50f + credited, rig.State.money);
        Assert.Equal(0, g.continua);
    }

    /// <summary>
    /// Before the points are shown a late finisher would move up among the finishers, so order and
    /// points are captured after the press and compared once the last car is home.
    /// </summary>
    [Fact]
    public void Once_the_points_are_shown_a_late_finisher_leaves_the_rows_where_they_are()
    {
        using var rig = ChampionshipAtResults(false, out _);
        var g = rig.Grid;
        g.SeeStandingsPoints();
        var order = g.flaggedCars.ToList();
        var points = g.ResultRows().Select(r => StartingGrid.RowLabel(r, 5)!.Text).ToList();
        rig.Finish(order[^1]); // the last car passes the field after the points went up
        Assert.Equal(order, g.flaggedCars);
        Assert.Equal(points, g.ResultRows().Select(r => StartingGrid.RowLabel(r, 5)!.Text).ToList());
    }

    /// <summary>
    /// Tries a pause, the loss of the window and a restart after one press; none may stop the
    /// clock, open the pause panel or move continua from 1.
    /// </summary>
    [Fact]
    public void While_the_standings_are_up_nothing_pauses_or_restarts()
    {
        using var rig = ChampionshipAtResults(false, out _);
        var g = rig.Grid;
        g.SeeStandingsPoints();
        var pause = rig.Host.Scene.FindObjectOfType<PauseGame>()!;
        pause.PauseRace();
        rig.Host.SetFocus(false);
        g.RestartRace();
        Assert.Equal(1, rig.Preferences.Paused);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.Equal(1, g.continua);
        Assert.False(g.PausePanel!.ActiveSelf);
        Assert.False(g.PauseButton!.ActiveSelf);
    }

    /// <summary>
    /// The picture index is the number of presses modulo 3, so the third press gives 0.
    /// </summary>
    [Fact]
    public void Every_third_restart_shows_the_advertisement_and_the_car_returns_to_its_slot()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 6, PlayerOne: 2));
        var g = rig.Grid;
        var slots = g.backupList.ToDictionary(c => c, c => g.backupList.IndexOf(c));
        rig.Ads.Loaded = true;
        var pictures = new List<int>();
        for (var press = 1; press <= 5; press++)
        {
            // The restarted race must reach its release again, and three more seconds carry the
            // cars off their slots, or the position check would prove little.
            rig.RunToRelease();
            rig.Run(3f);
            g.RestartRace();
            pictures.Add(g.AdImageIndex);
            foreach (var (car, slot) in slots) Assert.Equal(g.startingGrid[slot].Position, car.Transform.Position);
        }
        Assert.Equal([1, 2, 0, 1, 2], pictures);
        Assert.Equal(1, rig.Ads.Shown);
        Assert.True(g.IsInvoking(nameof(StartingGrid.OrderList)));
    }

    /// <summary>
    /// One car has already finished when the restart comes, so there is a stored result to clear.
    /// The AI must then stay disabled until the next release, or cars would leave before the
    /// lights.
    /// </summary>
    [Fact]
    public void A_restart_of_qualifying_composes_the_field_again_and_starts_everyone_from_pole()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 8, PlayerOne: 5, Qualy: 1), seed: 4);
        var g = rig.Grid;
        rig.RunToRelease();
        rig.Run(6f);
        rig.Finish(g.carPosStandings[0]);
        Assert.Single(g.backupList);
        g.RestartRace();
        Assert.True(g.Qualy);
        Assert.Empty(g.backupList);
        Assert.Empty(g.qualyTimes);
        Assert.Equal("0,1,2,3,4,5,6,7", string.Join(",", g.FieldOrder.Select(c => c.carIndex)));
        Assert.Equal(8, g.carPosStandings.Count);
        Assert.All(g.carPosStandings, c =>
        {
            Assert.Equal(g.startingGrid[0].Position, c.Transform.Position);
            Assert.Equal(1, c.totalLaps);
            Assert.False(c.finished);
        });
        Assert.All(rig.RacingAi, a => Assert.False(a.enabled));
        rig.RunToRelease();
        Assert.All(rig.RacingAi, a => Assert.True(a.enabled));
    }

    /// <summary>
    /// Two restarts are free and the third is due an advertisement. Its refusal starts the count
    /// again, so the next press is number 1 and passes although isConnected is still false.
    /// </summary>
    [Fact]
    public void A_restart_due_an_advertisement_offline_is_refused_once_into_the_ordinary_paused_state()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 4, PlayerOne: 2));
        var g = rig.Grid;
        rig.RunToRelease();
        g.RestartRace();
        g.RestartRace();
        g.isConnected = false;
        g.RestartRace();
        Assert.True(g.ConfirmPanel!.ActiveSelf);
        Assert.True(g.PausePanel!.ActiveSelf);
        Assert.Equal(0, rig.Preferences.Paused);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        // Resuming really resumes.
        rig.Host.Scene.FindObjectOfType<PauseGame>()!.PauseRace();
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        // The next press goes through without an advertisement.
        g.RestartRace();
        Assert.Equal(1, g.timesRestarted);
        Assert.Equal(0, rig.Ads.Shown);
    }

    /// <summary>
    /// The rig's advertisements start unloaded, so the third restart has nothing to show and must
    /// go ahead anyway. It also has to undo the pause, which the final RunToRelease confirms by
    /// failing if the lights are not out within 12 seconds.
    /// </summary>
    [Fact]
    public void A_paid_restart_from_the_pause_panel_with_no_advertisement_loaded_runs_the_new_race()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 4, PlayerOne: 2));
        var g = rig.Grid;
        var pause = rig.Host.Scene.FindObjectOfType<PauseGame>()!;
        g.RestartRace();
        g.RestartRace();
        pause.PauseRace();
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        g.RestartRace();
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.False(g.PausePanel!.ActiveSelf);
        Assert.Equal(1, rig.Preferences.Paused);
        rig.RunToRelease();
    }

    /// <summary>
    /// The detector must be on before the restart, or finding it off afterwards would say nothing.
    /// The limit is noted before it is raised, to compare with later.
    /// </summary>
    [Fact]
    public void A_restart_switches_the_AI_detectors_off_so_no_raised_limit_survives_it()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 4, PlayerOne: 2));
        var g = rig.Grid;
        rig.RunToRelease();
        rig.Run(5.5f);
        var ai = rig.RacingAi.First();
        var detector = ai.Transform.GetChild(3).GameObject;
        Assert.True(detector.ActiveSelf);
        var setUp = ai.MaxSpeed;
        ai.MaxSpeed = setUp + 9f; // as a DRS event would raise it
        g.RestartRace();
        Assert.False(detector.ActiveSelf);
        Assert.Equal(setUp, ai.MaxSpeed);
    }

    /// <summary>
    /// With Suoni at 0 the audio must stay paused although the race itself runs on.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void Pausing_freezes_the_race_and_resuming_keeps_the_sound_off_when_it_is_switched_off(int suoni, bool audioPausedAfter)
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 4, PlayerOne: 2, Suoni: suoni));
        var pause = rig.Host.Scene.FindObjectOfType<PauseGame>()!;
        pause.PauseRace();
        Assert.Equal(0, rig.Preferences.Paused);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        Assert.True(rig.Host.Audio.Paused);
        Assert.True(rig.Grid.PausePanel!.ActiveSelf);
        pause.PauseRace();
        Assert.Equal(1, rig.Preferences.Paused);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.Equal(audioPausedAfter, rig.Host.Audio.Paused);
    }

    [Fact]
    public void Esc_pauses_and_a_second_Esc_resumes()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 4, PlayerOne: 2));
        var keys = new Engine.Input.ScriptedInputDevice();
        rig.Host.Input.Device = keys;
        keys.Press(Engine.Input.Key.Escape);
        rig.Step();
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        rig.Step(3); // held: no repeat
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        // A frame has to see the key up, otherwise the second press would look like the first one
        // still held. Input must also be read while the time scale is 0.
        keys.Release(Engine.Input.Key.Escape);
        rig.Step();
        keys.Press(Engine.Input.Key.Escape);
        rig.Step();
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        Assert.False(rig.Grid.PausePanel!.ActiveSelf);
    }

    [Fact]
    public void Losing_the_window_pauses_and_coming_back_stays_paused()
    {
        using var rig = new RaceRig(new RaceChoice(Cars: 4, PlayerOne: 2));
        rig.Host.SetFocus(false);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        rig.Host.SetFocus(true);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        Assert.Equal(0, rig.Preferences.Paused);
    }

    [Fact]
    public void The_restart_control_is_never_offered_in_a_championship_race()
    {
        using var rig = new RaceRig(new RaceChoice(Career: 0, Season: 2));
        rig.Host.Scene.FindObjectOfType<PauseGame>()!.PauseRace();
        // Inactive objects are included because the control is expected to be off, and a plain
        // search would miss it.
        var restart = rig.Grid.PausePanel!.GetComponentInChildren<CanBeRestarted>(includeInactive: true)!;
        Assert.False(restart.GameObject.ActiveSelf);
    }
}
