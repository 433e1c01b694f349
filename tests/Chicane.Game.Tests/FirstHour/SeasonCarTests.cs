using Chicane.Engine.Diagnostics;
using Chicane.Engine.Preferences;
using Chicane.Game.Garage;
using Chicane.Game.State;
using Chicane.Game.Tests.Scenes;

namespace Chicane.Game.Tests.FirstHour;

public class SeasonCarTests
{
    [Theory]
    [InlineData(null, 0, 9)]   // a new save: team 0 is not owned, the panel shows car 9
    [InlineData(8, 0, 8)]      // the last car confirmed, when owned
    [InlineData(3, 0, 9)]      // a car confirmed but not owned is not raced either
    [InlineData(null, 8, 8)]   // an owned season car stays
    [InlineData(null, 0, 0, 1)] // a season with a round raced keeps its team (and its points) to the end
    public void The_season_is_raced_in_the_owned_car_the_season_panel_shows(int? gradeATeam, int stored, int raced, int roundsRaced = 0)
    {
        Log.ClearCaptured();
        using var rig = new MenuRig(dir =>
        {
            var store = PreferenceStore.Open(dir.Path);
            var session = new SaveSession(new SaveFileStore(dir.Path), store);
            session.LoadJson();
            session.State.seasonInt = stored;
            if (roundsRaced > 0)
            {
                session.State.tracksChosen = 3;
                session.State.tracksRaced = roundsRaced;
                session.State.trackName.AddRange(["A", "B", "C"]);
            }
            session.SaveJson();
            if (gradeATeam is { } g) new GamePreferences(store).GradeATeam = g;
            store.Save();
        });
        rig.Click("Mode1");
        Assert.Equal(raced, NewSave.instance!.seasonInt);
        if (stored != raced) Assert.Contains($"The season's team {stored} is not an owned car; the season is raced with team {raced}.", Log.Captured);

        if (roundsRaced > 0) return;
        rig.Click("Settings");
        var panel = rig.Host.Scene.FindObjectsOfType<CarSelect>().Single(c => c.championshipMode);
        Assert.Equal(raced, panel.carInt);
        Assert.Equal(NewSave.instance.teamNames[raced], panel.teamNameText!.Text);

        // Leaving without confirming keeps the car the panel showed.
        rig.Click("Back");
        Assert.Equal(raced, NewSave.instance.seasonInt);
    }
}

