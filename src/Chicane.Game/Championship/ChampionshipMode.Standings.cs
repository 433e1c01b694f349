using Chicane.Engine.UI;
using Chicane.Game.State;

namespace Chicane.Game.Championship;

/// <summary>The season summary and the drivers' and constructors' tables (read-only views of the record).</summary>
public sealed partial class ChampionshipMode
{
    public const string DriversTitle = "DRIVERS STANDINGS";
    public const string ConstructorsTitle = "CONSTRUCTORS STANDINGS";
    public const string StartSeasonText = "Start a new season!";
    public const string NextRacePrefix = "Next Race: ";

    /// <summary>The summary: the player's position and points and the next race, or the invitation to start a season.</summary>
    public void LoadMenuInfos()
    {
        var s = State;
        if (s is null) return;
        var i = s.champDrivers.IndexOf(s.seasonInt);
        if (i < 0 || i >= DefaultData.CarsInField) return;
        localPoints.Clear();
        localPoints.AddRange(s.points.Take(DefaultData.CarsInField));
        SortDescending(localPoints);
        if (s.tracksChosen != 0 && s.tracksRaced != s.tracksChosen)
        {
            // Before the first round every car has 0 points and the order is only the grid's: no place to show yet.
            var raced = s.tracksRaced > 0;
            if (ChampionshipPointsText is not null)
            {
                ChampionshipPointsText.GameObject.SetActive(raced);
                ChampionshipPointsText.Text = MenuText.Int(i < localPoints.Count ? localPoints[i] : 0) + "pts";
            }
            if (ChampionshipPosText is not null)
            {
                ChampionshipPosText.GameObject.SetActive(raced);
                ChampionshipPosText.Text = "P" + MenuText.Int(i + 1);
            }
            if (NextRaceText is not null) NextRaceText.Text = NextRacePrefix + RoundName(s, s.tracksRaced);
        }
        else
        {
            ChampionshipPointsText?.GameObject.SetActive(false);
            ChampionshipPosText?.GameObject.SetActive(false);
            if (NextRaceText is not null) NextRaceText.Text = StartSeasonText;
        }
    }

    /// <summary>The drivers' table: all twenty cars in championship order with their teams and points.</summary>
    public void ShowStandingsMenu()
    {
        var s = State;
        if (s is null) return;
        changeNamesScript?.StartUpdate();
        RewindRows(0f);
        if (standingsTitle is not null) standingsTitle.Text = DriversTitle;
        localPoints.Clear();
        localPoints.AddRange(s.points.Take(DefaultData.CarsInField));
        SortDescending(localPoints);
        ShowPanel(standingsParent);
        for (var j = 0; j < standingsSlots.Length && j < DefaultData.CarsInField; j++)
        {
            var row = standingsSlots[j];
            if (row is null) continue;
            row.SetActive(true);
            var car = j < s.champDrivers.Count ? s.champDrivers[j] : j;
            row.ChildAt(0).SetText(car >= 0 && car < s.driverNames.Count ? s.driverNames[car] ?? "" : "");
            // A new save has no team list until its first season: each car's team follows from its index.
            var team = j < s.teamInts.Count ? s.teamInts[j] : DefaultData.TeamOfCar(Math.Clamp(car, 0, DefaultData.CarsInField - 1));
            var teamName = row.ChildAt(1);
            teamName.Show(true);
            teamName.SetText(EditorTeamName(team));
            SetPicture(row.ChildAt(3), EditorLivery(team));
            row.ChildAt(5).SetText(MenuText.Int(j < localPoints.Count ? localPoints[j] : 0));
            row.ChildAt(7).SetText(MenuText.Int(j + 1));
            MarkPlayer(row, car == s.seasonInt);
        }
    }

    /// <summary>The constructors' table: the ten teams by the sum of their two cars' points; ties in team order.</summary>
    public void ShowConstructorsStandings()
    {
        var s = State;
        if (s is null) return;
        changeNamesScript?.StartUpdate();
        // Ten rows: the left column, moved to the middle.
        RewindRows(StandingsLayout.ColumnX);
        if (standingsTitle is not null) standingsTitle.Text = ConstructorsTitle;
        teamPoints.Clear();
        teamInts.Clear();
        for (var t = 0; t < DefaultData.TeamsPerCategory; t++) teamPoints.Add(TeamTotal(s, t));
        SortDescending(teamPoints);
        teamInt = 0;
        ShowPanel(standingsParent);
        for (var j = 0; j < DefaultData.TeamsPerCategory && j < standingsSlots.Length; j++)
        {
            for (var t = 0; t < DefaultData.TeamsPerCategory; t++)
            {
                if (teamInts.Contains(t) || TeamTotal(s, t) != teamPoints[j]) continue;
                teamInt = t;
                teamInts.Add(t);
                break;
            }
            var row = standingsSlots[j];
            if (row is null) continue;
            row.SetActive(true);
            row.ChildAt(0).SetText(EditorTeamName(teamInt));
            row.ChildAt(1).Show(false);
            SetPicture(row.ChildAt(3), EditorLivery(teamInt));
            row.ChildAt(5).SetText(MenuText.Int(teamPoints[j]));
            row.ChildAt(7).SetText(MenuText.Int(j + 1));
            MarkPlayer(row, teamInt == s.seasonInt);
        }
    }

    /// <summary>Hides the twenty rows (the panel itself stays).</summary>
    public void HideStandings()
    {
        foreach (var row in standingsSlots) row?.SetActive(false);
    }

    private static int PointsOf(NewSave s, int car) => car < s.points.Count ? s.points[car] : 0;

    private static int TeamTotal(NewSave s, int team) => PointsOf(s, team) + PointsOf(s, team + DefaultData.TeamsPerCategory);

    private static void SortDescending(List<int> values) => values.Sort((a, b) => b.CompareTo(a));

    /// <summary>The container of the rows back at height 0, so a table opens at its start.</summary>
    // Each table places the rows itself, whichever control opened it (a tab or the home screen's buttons),
    // so the drivers' two columns never stay shifted by a constructors' table shown before.
    private void RewindRows(float columnX)
    {
        if (standingsLayoutParent is null) return;
        var t = standingsLayoutParent.Transform;
        t.Position = t.Position with { Y = 0f };
        t.LocalPosition = t.LocalPosition with { X = columnX };
    }

    private string EditorTeamName(int team) => changeNames.ChildAt(team).ChildAt(0).LabelOf()?.Text ?? "";

    private Engine.Rendering.Sprite? EditorLivery(int team) => changeNames.ChildAt(team).ChildAt(4)?.GetComponent<Image>()?.Sprite;

    /// <summary>The player's row stands out (child 6 of a row is its highlight, when the layout has one).</summary>
    private static void MarkPlayer(Engine.Core.GameObject row, bool player) => row.ChildAt(6).Show(player);
}
