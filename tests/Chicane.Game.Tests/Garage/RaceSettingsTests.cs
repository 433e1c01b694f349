/*
 * Checks the race settings component in both its places, the quick race screen and the
 * championship's season screen: the values it opens with, its steppers, the steering layout and
 * what saving stores. Tests put their values in the record or the preferences before they open a
 * panel, because opening is when the panel takes them up. Stepper tests call the component's
 * operations or hold the pointer on a control, then run the host for a stretch of simulated time.
 * Saving is checked in the live record and again in the record read back from the file.
 */
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.Garage;
using Chicane.Game.Garage.Panels;
using Chicane.Game.Scenes.Menu;
using Chicane.Game.Scenes.Menu.Panels;
using Chicane.Game.UI;

namespace Chicane.Game.Tests.Garage;

public class RaceSettingsTests
{
    /// <summary>The championship's settings screen: the season's laps beside the car panel of the player's team.</summary>
    private static (RaceSettings Settings, CarSelect Cars, Label Laps, Label CarsText, GameObject Panel) SeasonPanel(GarageRig rig)
    {
        rig.Menu.Click("Mode1");
        rig.Menu.Click("Settings");
        // Part throws unless the object is active in the hierarchy, so getting past this line
        // already proves that the season's panel is shown. The labels are looked up under it
        // because the quick race's panel uses the names LapsValue and CarsValue too.
        var panel = GarageRig.Part(rig.Menu.Shown(RaceSettingsPanel.ObjectName), GarageScreens.SeasonSettingsName);
        Assert.False(rig.Menu.IsShown(GarageScreens.QuickSettingsName));
        return (panel.GetComponent<RaceSettings>()!, GarageRig.Part<CarSelect>(panel, GarageScreens.SeasonCarsName),
            GarageRig.Part<Label>(panel, "LapsValue"), GarageRig.Part<Label>(panel, "CarsValue"), panel);
    }

    private static RaceSettings QuickPanel(GameObject screen) => GarageRig.Part<RaceSettings>(screen, GarageScreens.QuickSettingsName);

    /// <summary>Holds a stepper (its operation once to press, once to release) for <paramref name="seconds"/>.</summary>
    private static void Hold(GarageRig rig, Action stepper, float seconds, float frame = 1f / 60f)
    {
        // The first call steps once and starts the repeat, and the second ends it. Calls must
        // therefore come in pairs, or the stepper keeps running through the frames that follow.
        stepper();
        rig.Host.Run(seconds, frame);
        stepper();
    }

    /// <summary>
    /// Both rows end at 3 laps by different ways: the first shows the stored 3, while the second
    /// stores 0, which counts as no laps, and gets 3 as the default.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 10)]
    [InlineData(0, 3, 10)]
    public void The_quick_race_panel_opens_at_the_stored_settings(int storedLaps, int laps, int cars)
    {
        using var rig = new GarageRig();
        rig.State.raceLapsCount = storedLaps;
        rig.Prefs.Qualy = storedLaps == 0 ? 1 : 0; // a record without laps opens with qualifying off whatever is stored
        var screen = rig.OpenRaceSettings();
        Assert.Equal((laps.ToString(), cars.ToString(), "NO", RaceSettings.JoystickRight),
            (GarageRig.Text(screen, "LapsValue"), GarageRig.Text(screen, "CarsValue"), rig.Menu.Shown("Qualy").GetComponent<Button>()!.Caption()!.Text,
             GarageRig.Text(screen, "Joystick")));
    }

    /// <summary>
    /// The second row shows 3 laps and 10 cars although five season laps are stored: a
    /// raceLapsCount of 0 makes the season's panel fall back to the defaults too.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 5, 20)]
    [InlineData(0, 5, 3, 10)]
    public void The_season_panel_opens_at_the_season_laps_and_twenty_cars(int raceLaps, int seasonLaps, int laps, int cars)
    {
        using var rig = new GarageRig();
        rig.State.raceLapsCount = raceLaps;
        rig.State.championshipLapsCount = seasonLaps;
        var season = SeasonPanel(rig);
        Assert.Equal((laps.ToString(), cars.ToString()), (season.Laps.Text, season.CarsText.Text));
    }

    [Fact]
    public void Holding_laps_up_steps_at_once_then_every_thirteen_hundredths_and_stops_at_ten()
    {
        using var rig = new GarageRig();
        var settings = QuickPanel(rig.OpenRaceSettings());
        // Starting from 3, the steps give 4 at once, 5 to 9 at 0.13, 0.26, 0.39, 0.52 and 0.65 s,
        // and 10 at 0.78 s. With 2 ms frames, six repeats that each come up to a frame late still
        // end by 0.792 s, inside the 0.80 s checked below.
        const float frame = 0.002f;

        settings.LapsIndexUp();
        Assert.Equal(4, settings.lapsCount);
        rig.Host.Run(0.125f, frame);
        Assert.Equal(4, settings.lapsCount);
        rig.Host.Run(0.645f, frame); // 0.77 s held
        Assert.Equal(9, settings.lapsCount);
        rig.Host.Run(0.03f, frame); // 0.80 s
        Assert.Equal(10, settings.lapsCount);
        rig.Host.Run(1f, frame);
        Assert.Equal(10, settings.lapsCount);
        // This call is the release; the second run just before it shows that the bound holds while
        // the repeat is still active.
        settings.LapsIndexUp();

        // A new press at the bound must not step past it, and its release must still clear the
        // pressed flag.
        Hold(rig, settings.LapsIndexUp, 0.05f);
        Assert.Equal(10, settings.lapsCount);
        Assert.False(settings.pressed);
    }

    /// <summary>
    /// The quick race allows 1 to 10 laps and 2 to 20 cars. The season allows 3 to 10 laps, and its
    /// cars stay at 20 whichever way they are stepped.
    /// </summary>
    [Theory]
    [InlineData(false, "LapsUp", 10)]
    [InlineData(false, "LapsDown", 1)]
    [InlineData(false, "CarsUp", 20)]
    [InlineData(false, "CarsDown", 2)]
    [InlineData(true, "LapsUp", 10)]
    [InlineData(true, "LapsDown", 3)]
    [InlineData(true, "CarsUp", 20)]
    [InlineData(true, "CarsDown", 20)]
    public void A_held_stepper_stops_at_its_bound(bool season, string stepper, int bound)
    {
        using var rig = new GarageRig();
        // Six season laps leave room to move both ways, up to 10 and down to 3.
        rig.State.championshipLapsCount = 6;
        var settings = season ? SeasonPanel(rig).Settings : QuickPanel(rig.OpenRaceSettings());
        Action operation = stepper switch
        {
            "LapsUp" => settings.LapsIndexUp,
            "LapsDown" => settings.LapsIndexDown,
            "CarsUp" => settings.CarIndexUp,
            _ => settings.CarIndexDown,
        };
        // Four seconds give about thirty steps, well over the ten that the longest way here needs,
        // cars from 10 to 20.
        Hold(rig, operation, 4f);
        Assert.Equal(bound, stepper.StartsWith("Laps", StringComparison.Ordinal) ? settings.lapsCount : settings.carsCount);
    }

    [Fact]
    public void The_pointer_held_on_a_stepper_repeats_until_it_is_released()
    {
        using var rig = new GarageRig();
        var screen = rig.OpenRaceSettings();
        rig.PressAt(GarageRig.Centre(GarageRig.Part(screen, "CarsDown")));
        rig.Host.Run(0.5f, 1f / 60f); // held: 10, then 9, 8, 7, 6 at 0.13 s steps
        rig.Release();
        var after = QuickPanel(screen).carsCount;
        // The expected value is 6, with one step allowed either way: the press and the release
        // each run a frame of their own, and the next step, at 0.52 s, falls close to the end of
        // the hold.
        Assert.InRange(after, 5, 7);
        rig.Host.Run(1f, 1f / 60f);
        Assert.Equal(after, QuickPanel(screen).carsCount);
        Assert.Equal(after.ToString(), GarageRig.Text(screen, "CarsValue"));

        // A click holds the control for a single frame, too short for a repeat, so the laps go
        // from 3 to 4 and stay there through the next second.
        rig.Click(screen, "LapsUp");
        rig.Host.Run(1f, 1f / 60f);
        Assert.Equal("4", GarageRig.Text(screen, "LapsValue"));
    }

    [Fact]
    public void Two_quick_taps_step_twice()
    {
        using var rig = new GarageRig();
        var settings = QuickPanel(rig.OpenRaceSettings());
        // The second tap is still held when the first tap's step would have come round again.
        Hold(rig, settings.LapsIndexUp, 0.03f, 0.01f);
        // The first tap ends at 0.03 s and the second lasts from 0.10 to 0.16 s, so the first
        // tap's repeat would fall due at 0.13 s, inside the second hold. Two taps from 3 give 5; a
        // repeat left over from the first would give 6.
        rig.Host.Run(0.07f, 0.01f);
        Hold(rig, settings.LapsIndexUp, 0.06f, 0.01f);
        rig.Host.Run(1f, 0.01f);
        Assert.Equal(5, settings.lapsCount);
    }

    /// <summary>
    /// The layouts have the codes 0, 1 and 5, not consecutive numbers. Plus goes 0, 1, 5 and back
    /// to 0, minus goes the other way, and each row makes three clicks to come back to its start.
    /// </summary>
    [Theory]
    [InlineData(0, "JoystickPlus", new[] { 1, 5, 0 })]
    [InlineData(0, "JoystickMinus", new[] { 5, 1, 0 })]
    [InlineData(5, "JoystickPlus", new[] { 0, 1, 5 })]
    public void The_steering_arrows_cycle_the_three_layouts_and_store_each_at_once(int start, string arrow, int[] stored)
    {
        using var rig = new GarageRig();
        rig.Prefs.JoystickDX = start;
        var screen = rig.OpenRaceSettings();
        Assert.Equal(RaceSettings.JoystickName(start), GarageRig.Text(screen, "Joystick"));
        foreach (var code in stored)
        {
            rig.Click(screen, arrow);
            Assert.Equal(code, rig.Prefs.JoystickDX);
            Assert.Equal(RaceSettings.JoystickName(code), GarageRig.Text(screen, "Joystick"));
        }
    }

    [Fact]
    public void An_unknown_steering_code_is_left_alone_by_both_arrows()
    {
        using var rig = new GarageRig();
        rig.Prefs.JoystickDX = 3;
        var screen = rig.OpenRaceSettings();
        var settings = QuickPanel(screen);
        // Set on the component as well, so that the arrows start from code 3 itself, whatever
        // opening the panel made of the stored value.
        settings.jstDX = 3;
        rig.Click(screen, "JoystickPlus");
        rig.Click(screen, "JoystickMinus");
        Assert.Equal(3, rig.Prefs.JoystickDX);
        Assert.Equal(RaceSettings.JoystickRight, GarageRig.Text(screen, "Joystick"));
    }

    [Fact]
    public void Saving_the_quick_race_settings_stores_them_and_leaving_without_saving_discards_the_edits()
    {
        using var rig = new GarageRig();
        // Set to 1 beforehand so that the 0 checked after saving can only come from the save.
        rig.Prefs.Tutorial = 1;
        var screen = rig.OpenRaceSettings();
        rig.Click(screen, "LapsUp");
        rig.Click(screen, "CarsUp");
        rig.Click(screen, "Qualy");
        Assert.Equal("YES", rig.Menu.Shown("Qualy").GetComponent<Button>()!.Caption()!.Text);
        Assert.Equal(0, rig.Prefs.Qualy); // stored only by saving

        rig.Click(screen, "SaveSettings");
        Assert.Equal((4, 11), (rig.State.raceLapsCount, rig.State.raceDriversCount));
        Assert.Equal((4, 11), (rig.Saved().raceLapsCount, rig.Saved().raceDriversCount));
        Assert.Equal((1, 0), (rig.Prefs.Qualy, rig.Prefs.Tutorial));
        Assert.False(screen.ActiveSelf);
        Assert.True(rig.Menu.IsShown(MainMenuPanel.ObjectName));

        rig.Menu.Click("RaceSettings");
        // These edits would give 5 laps and NO. The same screen object is shown again after Back,
        // so it must reload the stored 4 and YES and not keep what was left on it.
        rig.Click(screen, "LapsUp");
        rig.Click(screen, "Qualy");
        rig.Click(screen, "Back");
        Assert.Equal(4, rig.State.raceLapsCount);
        rig.Menu.Click("RaceSettings");
        Assert.Equal(("4", "YES"), (GarageRig.Text(screen, "LapsValue"), rig.Menu.Shown("Qualy").GetComponent<Button>()!.Caption()!.Text));
    }

    [Fact]
    public void Saving_the_season_settings_stores_the_laps_and_the_team_and_leaves_qualifying_of_quick_races_alone()
    {
        using var rig = new GarageRig();
        // A value that saving the season must not touch; the check near the end would fail if the
        // season's panel wrote its own qualifying choice.
        rig.Prefs.Qualy = 1;
        rig.State.boughtCars[1] = true;
        var season = SeasonPanel(rig);
        rig.Click(season.Panel, "Next");
        rig.Click(season.Panel, "Next"); // 9 → 0 → 1
        rig.Click(season.Panel, "LapsUp");
        rig.Click(season.Panel, "LapsUp");

        rig.Click(season.Panel, GarageScreens.SaveSeasonName);
        Assert.Equal((5, 1), (rig.State.championshipLapsCount, rig.State.seasonInt));
        Assert.Equal((5, 1), (rig.Saved().championshipLapsCount, rig.Saved().seasonInt));
        Assert.Equal((1, 1), (rig.Prefs.GradeATeam, rig.Prefs.carIntt));
        // The season's panel works with twenty cars, but that number must not reach the quick
        // race's driver count.
        Assert.Equal(10, rig.State.raceDriversCount);
        Assert.Equal(1, rig.Prefs.Qualy);
        // ActiveSelf is the object's own flag, so it can stay true while a parent is hidden: the
        // season's panel is left switched on inside the settings screen.
        Assert.True(season.Settings.GameObject.ActiveSelf);
        Assert.True(rig.Menu.IsShown(ChampionshipPanel.ObjectName));
        rig.Host.Run(0.5f, 1f / 60f);
        Assert.Equal(1, rig.Host.Scene.BuildIndex); // the season starts from the calendar, not from here
    }
}
