/*
 * Takes a championship season through the real menu, from planning rounds to racing them, the
 * final standings and a reset. Each test may first write a season into the save record and
 * preferences, after which the rig reloads the menu so that its panels are built from them.
 * Results are then read from the panels, the live record and, where saving matters, the file
 * loaded anew. Slots and rounds count from zero throughout.
 */
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Championship;
using Chicane.Game.Scenes;
using Chicane.Game.Scenes.Menu.Panels;
using Chicane.Game.Tests.Scenes;

namespace Chicane.Game.Tests.Championship;

public class SeasonCalendarTests
{
    [Fact]
    public void Three_rounds_start_a_fresh_season_and_two_are_refused_with_the_message()
    {
        // Leftover points and a reversed driver order, so that the later checks can tell a real
        // reset from values that were at their defaults already.
        using var rig = new ChampionshipRig((s, _) => { s.points[4] = 30; s.champDrivers.Reverse(); });
        Assert.True(ChampionshipRig.Shown(rig.Champ.ChampionshipPanel));
        rig.PickRound(1);
        rig.PickRound(0);

        rig.Champ.SaveCalendar();
        // The message has to reach full opacity within a second, and below it has to fade out
        // within four.
        rig.Menu.RunUntil(() => rig.Champ.cantStatText!.Alpha >= 1f, 1f);
        // A refusal leaves the running record alone, old points included. The two planned rounds
        // stay in their slots too, which is why a single further pick makes three.
        Assert.Equal(0, rig.State.tracksChosen);
        Assert.Equal(30, rig.State.points[4]);
        rig.Menu.RunUntil(() => rig.Champ.cantStatText!.Alpha <= 0f, 4f);

        rig.PickRound(1);
        rig.Champ.SaveCalendar();
        var s = rig.State;
        Assert.Equal(3, s.tracksChosen);
        Assert.Equal(0, s.tracksRaced);
        Assert.Equal(["OLD TOWN STREETS", "BAYSIDE SPEEDWAY", "OLD TOWN STREETS"], s.trackName);
        // The preferences hold track numbers by round, in the order picked, while the record holds
        // the names to match.
        Assert.Equal([1, 0, 1], Enumerable.Range(0, 3).Select(rig.Prefs.GetChampionshipCalendar));
        Assert.All(s.points, p => Assert.Equal(0, p));
        Assert.Equal(Enumerable.Range(0, 20), s.champDrivers);
        // The ten teams repeat over the twenty entries, so entry 13 holds team 3.
        Assert.Equal([.. Enumerable.Range(0, 10), .. Enumerable.Range(0, 10)], s.teamInts);
        Assert.False(ChampionshipRig.Shown(rig.Champ.ChampionshipPanel));
        Assert.True(ChampionshipRig.Shown(rig.Champ.CalendarPanel));
        Assert.Equal("OLD TOWN STREETS", ChampionshipRig.Text(rig.Champ.Calendar[2].ChildAt(0).ChildAt(0)));
        // The planning slots are empty again, and the file holds the season.
        Assert.Equal(0, rig.Champ.tracksChosen);
        Assert.Empty(rig.Champ.ChosenTracks);
        // Read back through a new store, so this proves the write and not just the record in
        // memory.
        Assert.Equal(3, rig.SavedRecord().tracksChosen);
    }

    [Fact]
    public void Removing_a_round_moves_the_later_ones_up_and_only_the_next_empty_slot_opens_the_selector()
    {
        using var rig = new ChampionshipRig();
        var c = rig.Champ;
        rig.PickRound(0);
        rig.PickRound(1);
        rig.PickRound(0);
        // The argument is a slot index: from tracks 0, 1, 0 this takes the last and leaves 0, 1.
        c.RemoveTrack(2);
        Assert.Equal(["BAYSIDE SPEEDWAY", "OLD TOWN STREETS"], c.ChosenTracks.Select(t => ChampionshipRig.Text(t.ChildAt(1))));

        rig.PickRound(0);
        // A removal from the middle: 0, 1, 0 becomes 0, 0, so the third round has to move into
        // slot 1 and slot 2 has to turn empty.
        c.RemoveTrack(1);
        Assert.Equal(2, c.tracksChosen);
        Assert.Equal(["BAYSIDE SPEEDWAY", "BAYSIDE SPEEDWAY"], Enumerable.Range(0, 2).Select(r => ChampionshipRig.Text(c.buttons[r].ChildAt(0).ChildAt(0))));
        Assert.False(ChampionshipRig.Shown(c.buttons[2].ChildAt(0)));
        Assert.True(ChampionshipRig.Shown(c.buttons[2].ChildAt(2)));
        Assert.False(ChampionshipRig.Shown(c.buttons[2].ChildAt(3)));

        // Slot 3 lies beyond the next empty one and slot 0 is filled, so neither click may open
        // the selector. With two rounds chosen, only slot 2 may.
        c.OpenSelectMenu(c.buttons[3]);
        c.OpenSelectMenu(c.buttons[0]);
        Assert.False(c.trackSelector!.ActiveSelf);
        c.OpenSelectMenu(c.buttons[2]);
        Assert.True(c.trackSelector.ActiveSelf);
    }

    [Fact]
    public void A_running_season_marks_the_raced_rounds_and_only_the_next_round_loads_its_track()
    {
        using var rig = new ChampionshipRig((s, prefs) =>
        {
            // Two of five rounds raced makes index 2 the next round. The letters stand in for
            // track names, which shows that the calendar takes its text from the record.
            s.tracksChosen = 5;
            s.tracksRaced = 2;
            s.trackName.AddRange(["A", "B", "C", "D", "E"]);
            foreach (var (round, track) in new[] { (0, 0), (1, 1), (2, 1), (3, 0), (4, 1) }) prefs.SetChampionshipCalendar(round, track);
        });
        var c = rig.Champ;
        Assert.True(ChampionshipRig.Shown(c.CalendarPanel));
        Assert.Equal([true, true, false, false, false], c.Calendar.Take(5).Select(slot => ChampionshipRig.Shown(slot.ChildAt(2))));
        Assert.Equal("C", ChampionshipRig.Text(c.Calendar[2].ChildAt(0).ChildAt(0)));

        foreach (var round in new[] { 0, 1, 3, 4 })
        {
            // Rounds 0 and 1 are over, and 3 and 4 are not due yet, so none of them may show its
            // confirmation.
            c.Race(c.Calendar[round]);
            Assert.False(ChampionshipRig.Shown(c.Calendar[round].ChildAt(1)), $"round {round}");
        }
        // A completed round cannot be raced again (it would count twice).
        c.ConfirmAndGoOn(1);
        // Rounds 1 and 2 both store track 1, so the refusal can only come from the round's index,
        // not from its track.
        Assert.False(LoadLevels.instance!.IsLoading);

        c.Race(c.Calendar[2]);
        Assert.True(ChampionshipRig.Shown(c.Calendar[2].ChildAt(1)));
        c.Back();
        Assert.False(ChampionshipRig.Shown(c.Calendar[2].ChildAt(1)));
        // The argument is the round, not the track: round 2 stores track 1, whose scene must load.
        // Confirming works from the index even after Back has hidden the confirmation.
        c.ConfirmAndGoOn(2);
        rig.Menu.RunUntil(() => !LoadLevels.instance.IsLoading);
        Assert.Equal(SceneCatalog.TrackSceneIndex(1), rig.Menu.Host.Scene.BuildIndex);
    }

    [Fact]
    public void A_complete_season_opens_on_the_drivers_standings_and_a_reset_plans_anew_keeping_the_money()
    {
        using var rig = new ChampionshipRig((s, prefs) =>
        {
            s.tracksChosen = 3;
            // As many rounds raced as chosen is what makes the season complete, so no next round
            // is left.
            s.tracksRaced = 3;
            s.trackName.AddRange(["A", "B", "C"]);
            s.points[7] = 50;
            s.money = 321.5f;
        });
        var c = rig.Champ;
        Assert.True(rig.Menu.IsShown(StandingsPanel.ObjectName));
        Assert.Equal(ChampionshipMode.DriversTitle, c.standingsTitle!.Text);
        Assert.All(c.Calendar.Take(3), slot => Assert.True(slot.ChildAt(2)!.ActiveSelf));
        // Goes over the whole calendar, past the three rounds in use, as no slot may offer a race
        // now.
        foreach (var slot in c.Calendar)
        {
            c.Race(slot);
            Assert.False(slot.ChildAt(1)!.ActiveSelf);
        }

        c.ResetCalendar();
        var s = rig.State;
        Assert.Equal((0, 0), (s.tracksChosen, s.tracksRaced));
        Assert.Empty(s.trackName);
        Assert.All(s.points, p => Assert.Equal(0, p));
        Assert.Equal(Enumerable.Range(0, 20), s.champDrivers);
        // The money is the one value set above that outlives the reset; points, names and both
        // counters are cleared.
        Assert.Equal(321.5f, s.money);
        Assert.True(c.ChampionshipPanel!.ActiveSelf);
        Assert.False(c.CalendarPanel!.ActiveSelf);
        Assert.Equal(0, rig.SavedRecord().tracksChosen);
    }

    /// <summary>
    /// Below one dollar no leading zero is shown. The amounts are exact in binary floating point,
    /// so rounding plays no part in the expected texts.
    /// </summary>
    [Theory]
    [InlineData(100f, "$100.00")]
    [InlineData(12.5f, "$12.50")]
    [InlineData(0.5f, "$.50")]
    [InlineData(0f, "$.00")]
    [InlineData(123456.75f, "$123456.75")]
    public void The_money_display_shows_two_decimals_without_separators(float money, string shown) =>
        Assert.Equal(shown, MenuText.Money(money));

    [Fact]
    public void Each_refresh_of_the_money_display_shows_the_money_and_writes_the_file()
    {
        using var rig = new ChampionshipRig();
        // Setting the field alone changes neither label nor file; the refresh below has to do
        // both.
        rig.State.money = 93.75f;
        rig.Champ.UpdateMoneyCount();
        Assert.Equal("$93.75", rig.Champ.moneyText!.Text);
        Assert.Equal(93.75f, rig.SavedRecord().money);
    }
}

public class SeasonCalendarFailureTests
{
    [Theory]
    [InlineData(42)]
    [InlineData(8)] // scene 10, the tutorial; 9 and up are the player's own tracks
    [InlineData(-1)]
    public void A_round_whose_stored_track_is_not_one_of_our_eight_leaves_the_menu_usable(int stored)
    {
        // No round is raced yet, so round 0 is the next one and its stored track is the only
        // ground for refusing it.
        using var rig = new ChampionshipRig((s, prefs) =>
        {
            s.tracksChosen = 3;
            s.trackName.AddRange(["A", "B", "C"]);
            prefs.SetChampionshipCalendar(0, stored);
        });
        var c = rig.Champ;
        c.Race(c.Calendar[0]);
        c.ConfirmAndGoOn(0);
        // A frame passes before the scene is checked, so that the menu is seen to keep running
        // after the refused round.
        rig.Menu.Host.Frame(MenuRig.Frame);
        Assert.Equal(Game.Scenes.SceneCatalog.Menu, rig.Menu.Host.Scene.BuildIndex);
        Assert.True(c.GameObject.ActiveSelf);
        // The calendar slot of that round shows the empty picture, not another track's.
        Assert.Same(c.defaultSprite, c.Calendar[0].GetComponent<Engine.UI.Image>()!.Sprite);
    }

    [Fact]
    public void The_car_screens_refresh_the_championship_money_after_a_purchase()
    {
        using var rig = new ChampionshipRig();
        var screens = rig.Menu.Host.Scene.FindObjectsOfType<Game.Garage.CarSelect>(includeInactive: true);
        // Assert.All passes on an empty list, so without this line the test would hold even if no
        // car screen were found.
        Assert.NotEmpty(screens);
        // The link is checked by reference: each screen must hold the very component that shows
        // the money in this menu.
        Assert.All(screens, s => Assert.Same(rig.Champ, s.championship));
    }
}
