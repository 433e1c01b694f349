using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Championship;
using Chicane.Game.State;

namespace Chicane.Game.Garage.TeamEditor;

/// <summary>
/// The team editor: renames the ten normal teams and their drivers and picks each team's livery, and keeps
/// the names, speeds and liveries of all twenty teams in the record and the preferences in the layout that
/// car selection, the standings and the race read (normal teams 0..9, junior teams 10..19; drivers 0..9 and
/// 10..19 of the normal teams, 20..29 and 30..39 of the junior ones). The junior teams always keep their
/// defaults. Team row t: child 0 the team name, 1 the first driver, 2 the second driver, 4 the livery picture.
/// </summary>
public sealed class ChangeNames : Component, IResetNames
{
    public const string JuniorLogLine = "Caricoooo";
    public const int Teams = DefaultData.TeamsPerCategory;
    /// <summary>The liveries the editor offers to a normal team.</summary>
    public const int EditableLiveries = 10;

    /// <summary>The team rows, team 0 first.</summary>
    public GameObject?[] teams = new GameObject?[Teams];
    public List<string> defTeamNames = new();
    public List<string> defFirstDriverNames = new();
    public List<string> defSecondDriverNames = new();
    public List<string> defGrBTeamNames = new();
    public List<string> defGrbFirstDriverNames = new();
    public List<string> defGrbSecondDriverNames = new();
    /// <summary>The team being edited.</summary>
    public int teamInt;
    /// <summary>The edit panel.</summary>
    public GameObject? ChangeNameUI;
    /// <summary>The edit panel's line that says why a name was refused (optional).</summary>
    public Label? nameStatusText;
    public InputField? teamNameString;
    public InputField? firstDriverString;
    public InputField? secondDriverString;
    /// <summary>The livery shown in the edit panel.</summary>
    public Image? teamLivery;
    /// <summary>Raised (DRS) and normal top speeds by team, 0..9 normal, 10..19 junior.</summary>
    public List<float> teamIncreasedSpeeds = new();
    public List<float> teamNormalSpeeds = new();
    /// <summary>Livery pictures by livery number.</summary>
    public Sprite?[] teamLiveries = [];
    /// <summary>The livery number being edited.</summary>
    public int TeamLiveryInt;

    private static NewSave? State => NewSave.instance;
    private GamePreferences Prefs => Host.Preferences();

    protected override void Start() => StartUpdate();

    /// <summary>Refreshes the rows from the stored names and liveries (restoring the defaults until a first edit is confirmed).</summary>
    public void StartUpdate()
    {
        var s = State;
        if (s is null) return;
        if (s.driverNames.Count == 0) GetFixedNames();
        for (var t = 0; t < Teams; t++) SetRowLivery(t);
        if (!s.customNames)
        {
            ResetNames();
            return;
        }
        // Names of the normal teams that are missing (a damaged record) come back as the defaults, so that
        // the junior teams appended below land at their own indices.
        PadNormalTeams(s);
        if (s.teamNames.Count <= 11)
        {
            Log.Write(JuniorLogLine);
            GetGrb();
        }
        SetRowLabels();
    }

    /// <summary>Every team, driver, speed and livery back to the defaults (the confirmed-edit flag stays); saves.</summary>
    public void ResetNames()
    {
        var s = State;
        if (s is null) return;
        s.driverNames.Clear();
        s.teamNames.Clear();
        s.increasedCarSpeed.Clear();
        s.normalCarSpeed.Clear();
        var prefs = Prefs;
        for (var t = 0; t < Teams; t++)
        {
            prefs.SetTeamLivery(t, t);
            prefs.Save();
            s.teamNames.Add(Default(defTeamNames, t));
            s.driverNames.Add(Default(defFirstDriverNames, t));
            s.increasedCarSpeed.Add(Speed(teamIncreasedSpeeds, t));
            s.normalCarSpeed.Add(Speed(teamNormalSpeeds, t));
        }
        for (var t = 0; t < Teams; t++)
        {
            prefs.SetTeamLivery(Teams + t, Teams + t);
            s.driverNames.Add(Default(defSecondDriverNames, t));
            SetRowLivery(t);
        }
        SetRowLabels();
        GetGrb();
        LoadLevels.instance?.SaveJson();
    }

    /// <summary>Appends the junior teams' defaults (names, drivers, speeds, liveries 10..19) and their cars; saves.</summary>
    public void GetGrb()
    {
        var s = State;
        if (s is null) return;
        Log.Write(JuniorLogLine);
        // The junior teams go right after the ten normal teams, whatever a damaged list held beyond them.
        Trim(s.teamNames, Teams);
        Trim(s.driverNames, 2 * Teams);
        Trim(s.increasedCarSpeed, Teams);
        Trim(s.normalCarSpeed, Teams);
        for (var t = Teams; t < DefaultData.AllTeams; t++)
        {
            s.increasedCarSpeed.Add(Speed(teamIncreasedSpeeds, t));
            s.normalCarSpeed.Add(Speed(teamNormalSpeeds, t));
        }
        for (var c = 0; c < Teams; c++)
        {
            s.teamNames.Add(Default(defGrBTeamNames, c));
            s.driverNames.Add(Default(defGrbFirstDriverNames, c));
        }
        var prefs = Prefs;
        for (var c = 0; c < Teams; c++)
        {
            s.driverNames.Add(Default(defGrbSecondDriverNames, c));
            prefs.SetTeamLivery(Teams + c, Teams + c);
        }
        // One copy of every default, however often this runs.
        FillFixedNames(s);
        // The junior cars for sale: positions 0 and 1 owned, 2..9 not (purchase indices 20..29). A list that
        // already reaches that far is left alone; a shorter one is completed to exactly 30 entries.
        while (s.boughtCars.Count < DefaultData.PurchasableCars)
        {
            var i = s.boughtCars.Count;
            s.boughtCars.Add(i < 20 ? i >= 8 : i <= 21);
        }
        LoadLevels.instance?.SaveJson();
    }

    /// <summary>First-time defaults: the liveries, the default-name lists and the normal teams' speeds; saves.</summary>
    public void GetFixedNames()
    {
        var s = State;
        if (s is null) return;
        s.increasedCarSpeed.Clear();
        s.normalCarSpeed.Clear();
        var prefs = Prefs;
        for (var t = 0; t < Teams; t++)
        {
            prefs.SetTeamLivery(t, t);
            s.increasedCarSpeed.Add(Speed(teamIncreasedSpeeds, t));
            s.normalCarSpeed.Add(Speed(teamNormalSpeeds, t));
        }
        for (var c = 0; c < Teams; c++) prefs.SetTeamLivery(Teams + c, Teams + c);
        FillFixedNames(s);
        LoadLevels.instance?.SaveJson();
    }

    /// <summary>A row's edit control: opens the edit panel on team <paramref name="team"/>.</summary>
    public void ShowUI(int team)
    {
        if (team < 0 || team >= Teams) return;
        teamInt = team;
        TeamLiveryInt = StoredLivery(team);
        ChangeNameUI.Show(true);
        if (nameStatusText is not null) nameStatusText.Text = "";
        var row = teams[team];
        teamNameString?.SetTextWithoutNotify(RowText(row, 0));
        firstDriverString?.SetTextWithoutNotify(RowText(row, 1));
        secondDriverString?.SetTextWithoutNotify(RowText(row, 2));
        if (teamLivery is not null) teamLivery.Sprite = LiveryPicture(TeamLiveryInt);
    }

    /// <summary>The next livery (stops at 9); stored at once.</summary>
    public void IntUp()
    {
        if (TeamLiveryInt > EditableLiveries - 2) return;
        StepLivery(1);
    }

    /// <summary>The previous livery (stops at 0); stored at once.</summary>
    public void IntDown()
    {
        if (TeamLiveryInt < 1) return;
        StepLivery(-1);
    }

    /// <summary>Confirms the edit: the row takes the typed names (team in capitals), and the record is rebuilt from the rows.</summary>
    public void UpdateNames()
    {
        var s = State;
        if (s is null || teamInt < 0 || teamInt >= Teams) return;
        // A name that cleans down to nothing would leave a blank row in the standings: the panel stays open and says why.
        if (NameRules.TeamName(teamNameString?.text).Length == 0 || NameRules.DriverName(firstDriverString?.text).Length == 0
            || NameRules.DriverName(secondDriverString?.text).Length == 0)
        {
            if (nameStatusText is not null) nameStatusText.Text = EmptyNameRefused;
            return;
        }
        if (nameStatusText is not null) nameStatusText.Text = "";
        LoadLevels.instance?.SaveJson();
        s.driverNames.Clear();
        s.teamNames.Clear();
        s.increasedCarSpeed.Clear();
        s.normalCarSpeed.Clear();
        ChangeNameUI.Show(false);
        var row = teams[teamInt];
        row.ChildAt(0).SetText(NameRules.TeamName(teamNameString?.text));
        row.ChildAt(1).SetText(NameRules.DriverName(firstDriverString?.text));
        row.ChildAt(2).SetText(NameRules.DriverName(secondDriverString?.text));
        for (var t = 0; t < Teams; t++)
        {
            s.increasedCarSpeed.Add(Speed(teamIncreasedSpeeds, t));
            s.normalCarSpeed.Add(Speed(teamNormalSpeeds, t));
            s.driverNames.Add(RowText(teams[t], 1));
            s.teamNames.Add(RowText(teams[t], 0));
        }
        for (var t = 0; t < Teams; t++) s.driverNames.Add(RowText(teams[t], 2));
        s.customNames = true;
        SetRowLivery(teamInt);
        LoadLevels.instance?.SaveJson();
        // Junior car selection and junior races read the junior entries: put them back at once.
        GetGrb();
    }

    /// <summary>Closes the edit panel without confirming (the livery arrows have already stored their choice).</summary>
    public void CloseUI() => ChangeNameUI.Show(false);

    /// <summary>What the edit panel says when a team or driver name is left empty.</summary>
    public const string EmptyNameRefused = "Every team and driver needs a name.";

    // ---- helpers ----

    private void StepLivery(int step)
    {
        TeamLiveryInt += step;
        Prefs.SetTeamLivery(teamInt, TeamLiveryInt);
        if (teamLivery is not null) teamLivery.Sprite = LiveryPicture(TeamLiveryInt);
    }

    /// <summary>Row labels from the record: team a, its first driver a and its second driver a + 10.</summary>
    private void SetRowLabels()
    {
        var s = State;
        if (s is null) return;
        for (var a = 0; a < teams.Length && a < Teams; a++)
        {
            var row = teams[a];
            row.ChildAt(0).SetText(Entry(s.teamNames, a));
            row.ChildAt(1).SetText(Entry(s.driverNames, a));
            row.ChildAt(2).SetText(Entry(s.driverNames, a + Teams));
        }
    }

    private void SetRowLivery(int team)
    {
        if (team < 0 || team >= teams.Length) return;
        if (teams[team].ChildAt(4)?.GetComponent<Image>() is { } image) image.Sprite = LiveryPicture(StoredLivery(team));
    }

    /// <summary>The team's livery number as stored; a number outside the pictures falls back to the team's own.</summary>
    private int StoredLivery(int team)
    {
        var livery = Prefs.GetTeamLivery(team);
        return livery >= 0 && livery < Math.Max(teamLiveries.Length, 1) ? livery : team;
    }

    private Sprite? LiveryPicture(int livery) => livery >= 0 && livery < teamLiveries.Length ? teamLiveries[livery] : null;

    private void PadNormalTeams(NewSave s)
    {
        while (s.teamNames.Count < Teams) s.teamNames.Add(Default(defTeamNames, s.teamNames.Count));
        while (s.driverNames.Count < 2 * Teams)
        {
            var i = s.driverNames.Count;
            s.driverNames.Add(i < Teams ? Default(defFirstDriverNames, i) : Default(defSecondDriverNames, i - Teams));
        }
        while (s.increasedCarSpeed.Count < Teams) s.increasedCarSpeed.Add(Speed(teamIncreasedSpeeds, s.increasedCarSpeed.Count));
        while (s.normalCarSpeed.Count < Teams) s.normalCarSpeed.Add(Speed(teamNormalSpeeds, s.normalCarSpeed.Count));
    }

    /// <summary>The default-name lists in the layouts of the team and driver lists (20 teams, 40 drivers).</summary>
    private void FillFixedNames(NewSave s)
    {
        s.fixedTeamNames.Clear();
        s.fixedDriverNames.Clear();
        for (var t = 0; t < Teams; t++) s.fixedTeamNames.Add(Default(defTeamNames, t));
        for (var c = 0; c < Teams; c++) s.fixedTeamNames.Add(Default(defGrBTeamNames, c));
        foreach (var list in new[] { defFirstDriverNames, defSecondDriverNames, defGrbFirstDriverNames, defGrbSecondDriverNames })
            for (var i = 0; i < Teams; i++) s.fixedDriverNames.Add(Default(list, i));
    }

    private static string RowText(GameObject? row, int child) => row.ChildAt(child).LabelOf()?.Text ?? "";

    private static string Entry(List<string> list, int i) => i < list.Count ? list[i] ?? "" : "";

    private static string Default(List<string> list, int i) => i < list.Count ? list[i] : "";

    private static float Speed(List<float> list, int team) => team < list.Count ? list[team] : 0f;

    private static void Trim<T>(List<T> list, int count)
    {
        if (list.Count > count) list.RemoveRange(count, list.Count - count);
    }
}
