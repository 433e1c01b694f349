/*
 * Clicks through the garage's car panel as a player would and compares its texts, pictures and
 * purchases with the game state, the preferences and the saved record. The panel counts positions
 * 0 to 9 in both categories, while the records use offsets: a junior position adds 10 for its team
 * and 20 for its entry in boughtCars. Loops that click Next until a position is reached rely on
 * the arrows wrapping from 9 to 0, and would never end without that.
 */
using Chicane.Engine.Core;
using Chicane.Engine.Input;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Cars.Art;
using Chicane.Game.Garage;
using Chicane.Game.Garage.Panels;
using Chicane.Game.State;
using Chicane.Game.UI;

namespace Chicane.Game.Tests.Garage;

public class CarSelectTests
{
    private static CarSelect SelectOn(GameObject screen) => screen.Child(GarageScreens.CarPanelName)!.GetComponent<CarSelect>()!;

    /// <summary>
    /// Replaces the names with the full default lists. A new save holds ten team names, so reading
    /// teamNames[13] from it would throw.
    /// </summary>
    private static void AddJuniorTeams(NewSave state)
    {
        var full = DefaultData.Standard.CreateFullRecord();
        state.teamNames = full.teamNames;
        state.driverNames = full.driverNames;
    }

    [Fact]
    public void On_a_new_save_the_first_eight_normal_cars_are_for_sale_and_every_junior_car_is_owned()
    {
        using var rig = new GarageRig();
        var screen = rig.OpenCarSelection();
        var select = SelectOn(screen);
        Assert.Equal(9, select.carInt); // the stored position's fallback

        // A null price marks a car that is already owned, for which the price overlay must be
        // hidden.
        foreach (var (junior, position, price) in new[]
        {
            (false, 0, "$6000.00"), (false, 3, "$3400.00"), (false, 7, "$700.00"), (false, 8, null), (false, 9, null),
            (true, 0, null), (true, 5, null), (true, 9, null),
        })
        {
            rig.Click(screen, junior ? "JuniorCars" : "NormalCars");
            while (select.carInt != position) rig.Click(screen, "Next");
            Assert.Equal(price is not null, GarageRig.IsShown(screen, "BuyCar"));
            if (price is not null) Assert.Equal(price, GarageRig.Text(screen, "Price"));
        }
    }

    [Fact]
    public void The_arrows_wrap_round_and_show_the_team_and_drivers_of_each_position()
    {
        using var rig = new GarageRig();
        var screen = rig.OpenCarSelection();
        var select = SelectOn(screen);
        var names = rig.State;

        // The panel opens at 9, so one step forward already tests the wrap to 0.
        rig.Click(screen, "Next");
        Assert.Equal(0, select.carInt);
        // A normal position p shows drivers p and p + 10, here 0 and 10.
        Assert.Equal((names.teamNames[0], names.driverNames[0], names.driverNames[10]),
            (GarageRig.Text(screen, "TeamName"), GarageRig.Text(screen, "DriverOne"), GarageRig.Text(screen, "DriverTwo")));

        rig.Click(screen, "Previous");
        Assert.Equal(9, select.carInt);
        Assert.Equal(names.teamNames[9], GarageRig.Text(screen, "TeamName"));
        rig.Key(Key.Left);
        Assert.Equal(8, select.carInt);
        // Two presses go from 8 to 9 and then round to 0, so the keys wrap just as the buttons do.
        rig.Key(Key.Right);
        rig.Key(Key.Right);
        Assert.Equal(0, select.carInt);
    }

    [Fact]
    public void Junior_position_three_shows_team_thirteen_with_drivers_twenty_three_and_thirty_three_and_buying_it_sets_entry_twenty_three()
    {
        using var rig = new GarageRig();
        AddJuniorTeams(rig.State);
        // Junior cars are owned on a new save, so entry 23 (20 + position 3) is cleared to put
        // this one up for sale.
        rig.State.boughtCars[23] = false;
        rig.State.money = 5000f;
        var screen = rig.OpenCarSelection();
        var select = SelectOn(screen);

        rig.Click(screen, "JuniorCars");
        Assert.Equal(10, rig.Prefs.gradeBcars);
        while (select.carInt != 3) rig.Click(screen, "Next");
        // Position 3 gives team 10 + 3 and drivers 20 + 3 and 30 + 3.
        Assert.Equal((rig.State.teamNames[13], rig.State.driverNames[23], rig.State.driverNames[33]),
            (GarageRig.Text(screen, "TeamName"), GarageRig.Text(screen, "DriverOne"), GarageRig.Text(screen, "DriverTwo")));

        rig.Click(screen, "BuyButton");
        // The purchase panel is looked up through the menu by a name built from the car panel's,
        // not as a part of the screen.
        rig.Click(rig.Menu.Shown(GarageScreens.CarPanelName + "BuyPanel"), "Buy");
        Assert.True(rig.State.boughtCars[23]);
        // Entry 3 belongs to the normal car at the same position; it would turn true if the
        // purchase forgot the junior offset. The count of 30 shows that the entry was set in place
        // and not appended.
        Assert.False(rig.State.boughtCars[3]);
        Assert.Equal(30, rig.State.boughtCars.Count);
        // The price is looked up by position, 3, and not by the ownership entry, 23.
        Assert.Equal(5000f - GarageArt.CarCosts[3], rig.State.money);
        Assert.False(GarageRig.IsShown(screen, "BuyCar"));
    }

    /// <summary>
    /// Both sides of the boundary: 700 buys the $700 car and leaves 0, while 699 buys nothing and
    /// stays 699.
    /// </summary>
    [Theory]
    [InlineData(700f, true, 0f)]
    [InlineData(699f, false, 699f)]
    public void A_car_is_bought_with_money_equal_to_its_price_and_not_with_one_dollar_less(float money, bool bought, float left)
    {
        using var rig = new GarageRig();
        rig.State.money = money;
        var screen = rig.OpenCarSelection();
        var select = SelectOn(screen);
        rig.Click(screen, "Previous");
        rig.Click(screen, "Previous"); // position 7: $700
        Assert.Equal(7, select.carInt);

        rig.Click(screen, "BuyButton");
        var panel = rig.Menu.Shown(GarageScreens.CarPanelName + "BuyPanel");
        Assert.Equal("Cost: $700.00", GarageRig.Text(panel, "Cost"));
        Assert.Equal("Current Balance: $" + CarSelect.Number(money), GarageRig.Text(panel, "Balance"));
        Assert.Equal(bought ? "" : "Insufficient Money", GarageRig.Text(panel, "NoMoney"));

        rig.Click(panel, "Buy");
        Assert.Equal(bought, rig.State.boughtCars[7]);
        Assert.Equal(left, rig.State.money);
        // The test does not save anything itself, so an owned car in the saved record shows that
        // buying wrote it.
        var saved = rig.Saved();
        Assert.Equal(bought, saved.boughtCars[7]);
        if (bought) Assert.Equal(0f, saved.money);
        // Bought: the panel closes and the car can be raced; not bought: the panel stays, saying why.
        Assert.Equal(!bought, panel.ActiveSelf);
        Assert.Equal(!bought, GarageRig.IsShown(screen, "BuyCar"));
    }

    [Fact]
    public void The_price_overlay_stands_in_front_of_the_confirm_control_of_a_car_not_owned()
    {
        using var rig = new GarageRig();
        var screen = rig.OpenCarSelection();
        var start = GarageRig.Part(screen, GarageScreens.StartRaceName);
        // Position 9 is owned, so nothing lies over the start control and the hit test returns it
        // directly.
        Assert.Same(start, rig.HitAt(start));

        rig.Click(screen, "Previous");
        rig.Click(screen, "Previous");
        var hit = rig.HitAt(start)!;
        // The hit may be a child of the button, such as its label, so the owning Button is looked
        // up from it.
        Assert.Equal("BuyButton", hit.GetComponentInParent<Button>()!.Name);
        rig.Key(Key.Enter); // the confirm key opens the purchase panel instead of the race
        Assert.True(rig.Menu.IsShown(GarageScreens.CarPanelName + "BuyPanel"));
        // Half a second of frames gives a wrongly started race time to leave the menu before the
        // scene is checked.
        rig.Host.Run(0.5f, 1f / 60f);
        Assert.Equal(Game.Scenes.SceneCatalog.Menu, rig.Host.Scene.BuildIndex);
    }

    [Theory]
    [InlineData(false, 4, 4)]
    [InlineData(true, 4, 14)]
    public void Confirming_a_quick_race_car_stores_the_team_and_loads_the_chosen_track(bool junior, int position, int team)
    {
        using var rig = new GarageRig();
        AddJuniorTeams(rig.State);
        // Normal position 4 is for sale on a new save and could not be confirmed without this. The
        // junior row needs entry 24, which is owned from the start.
        rig.State.boughtCars[position] = true;
        var screen = rig.OpenCarSelection();
        var select = SelectOn(screen);
        if (junior) rig.Click(screen, "JuniorCars");
        while (select.carInt != position) rig.Click(screen, "Next");

        rig.Click(screen, GarageScreens.StartRaceName);
        Assert.Equal(team, rig.State.PlayerOneInt);
        Assert.Equal(team, rig.Saved().PlayerOneInt);
        Assert.Equal(position, rig.Prefs.carIntt);
        // Confirming stores the position under its own category only; the other one still reads 9,
        // the fallback.
        Assert.Equal((junior ? 9 : position, junior ? position : 9), (rig.Prefs.GradeATeam, rig.Prefs.GradeBTeam));
        rig.Menu.RunUntil(() => !LoadLevels.instance!.IsLoading);
        Assert.Equal(3, rig.Host.Scene.BuildIndex);
    }

    [Theory]
    [InlineData(12, 0)]
    [InlineData(10, 0)]
    [InlineData(6, 6)]
    public void A_stored_position_of_ten_or_more_starts_the_panel_at_the_first_car(int stored, int shown)
    {
        using var rig = new GarageRig();
        // The preference has to be set before the screen opens, since the panel takes its starting
        // position from it. Ten is the first value out of range and falls back to 0, while 6 is
        // kept.
        rig.Prefs.GradeATeam = stored;
        var screen = rig.OpenCarSelection();
        Assert.Equal(shown, SelectOn(screen).carInt);
    }

    [Fact]
    public void The_preview_is_the_car_in_the_livery_of_the_team_of_the_category_shown()
    {
        using var rig = new GarageRig();
        // Liveries are stored by team number, so 15 is the junior car at position 5. Team 12 is
        // left without one on purpose, to reach the default.
        rig.Prefs.SetTeamLivery(2, 7);
        rig.Prefs.SetTeamLivery(15, 4);
        var screen = rig.OpenCarSelection();
        var select = SelectOn(screen);
        var preview = GarageRig.Part<Image>(screen, "Car");

        while (select.carInt != 2) rig.Click(screen, "Next");
        // Assert.Same compares references, so CarArt.Livery has to return the same sprite object
        // for the same number on repeated calls.
        Assert.Same(CarArt.Livery(7), preview.Sprite);

        rig.Click(screen, "JuniorCars");
        while (select.carInt != 2) rig.Click(screen, "Next");
        Assert.Same(CarArt.Livery(12), preview.Sprite); // a junior livery not stored yet: the team's own
        // Three steps from position 2 reach 5, which is team 15 with the stored livery 4.
        rig.Click(screen, "Next");
        rig.Click(screen, "Next");
        rig.Click(screen, "Next");
        Assert.Same(CarArt.Livery(4), preview.Sprite);
    }

    [Fact]
    public void Junior_cars_show_their_default_names_before_the_record_holds_the_junior_teams()
    {
        using var rig = new GarageRig();
        Assert.Equal(10, rig.State.teamNames.Count);
        var screen = rig.OpenCarSelection();
        rig.Click(screen, "JuniorCars");
        var select = SelectOn(screen);
        while (select.carInt != 3) rig.Click(screen, "Next");
        Assert.Equal(DefaultData.Standard.TeamName(13), GarageRig.Text(screen, "TeamName"));
        Assert.Equal(DefaultData.Standard.DriverName(33), GarageRig.Text(screen, "DriverTwo"));
        // Still ten names: showing the defaults must not add junior teams to the record.
        Assert.Equal(10, rig.State.teamNames.Count);
    }

    [Fact]
    public void Each_showing_of_the_two_player_screen_starts_both_players_at_a_random_position()
    {
        using var rig = new GarageRig();
        var screen = rig.OpenTwoPlayer();
        var one = screen.Child(GarageScreens.PlayerOnePanelName)!.GetComponent<CarSelect>()!;
        var seen = new HashSet<int>();
        for (var i = 0; i < 30; i++)
        {
            Assert.InRange(one.carInt, 0, 9);
            seen.Add(one.carInt);
            // Hiding and showing the screen again is what triggers a new pick; the value is read
            // at the top of the next pass.
            screen.SetActive(false);
            screen.SetActive(true);
        }
        // With ten equally likely positions, four or fewer different values in 30 picks would turn
        // up less than once in a billion runs, so chance should not fail this.
        Assert.True(seen.Count >= 5, $"only {seen.Count} different starting positions in 30 showings");
    }

    [Fact]
    public void The_category_controls_store_the_category_and_the_race_reads_the_last_one_chosen()
    {
        using var rig = new GarageRig();
        var screen = rig.OpenCarSelection();
        rig.Click(screen, "JuniorCars");
        // The panel's own field and the stored preference must agree: 10 for junior, 0 for normal.
        Assert.Equal((10, 10), (SelectOn(screen).GradeBcars, rig.Prefs.gradeBcars));
        Assert.Equal(UiTheme.Accent, GarageRig.Part<Image>(screen, "JuniorCars").Color);
        rig.Click(screen, "NormalCars");
        Assert.Equal((0, 0), (SelectOn(screen).GradeBcars, rig.Prefs.gradeBcars));
        rig.Click(screen, GarageScreens.StartRaceName);
        Assert.Equal(0, rig.Prefs.gradeBcars);
    }

    /// <summary>
    /// The rows take both ends of each band: positions 0 to 1 show level 0, 2 to 4 level 1, 5 to 7
    /// level 2, and 8 to 9 level 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 3)]
    [InlineData(9, 3)]
    public void The_performance_picture_follows_the_selected_position(int position, int level)
    {
        using var rig = new GarageRig();
        var screen = rig.OpenCarSelection();
        var select = SelectOn(screen);
        while (select.carInt != position) rig.Click(screen, "Next");
        Assert.Same(GarageArt.PerformanceLevels()[level], GarageRig.Part<Image>(screen, "Performance").Sprite);
    }
}
