using System.Collections;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Garage.TeamEditor;
using Chicane.Game.State;

namespace Chicane.Game.Championship;

/// <summary>
/// The championship menu: planning a season round by round from the track selector, the calendar of the
/// saved season with its completed rounds, the start of the next round, the season reset, the money
/// display, the season summary and the drivers' and constructors' standings, and the team-editor unlock.
/// Slots and rows are found by child position (see the builders in this folder).
/// </summary>
public sealed partial class ChampionshipMode : Component
{
    /// <summary>The shortest season that can be started.</summary>
    public const int MinimumRounds = 3;
    public const float CantStartFade = 0.5f, CantStartSeconds = 3f;

    // ---- season planning and calendar ----

    /// <summary>The planning slots, one per possible round, in round order.</summary>
    public List<GameObject> buttons = new();
    /// <summary>The confirm buttons of the tracks in the track selector.</summary>
    public List<Button> trackButtons = new();
    /// <summary>The track-choice objects placed in the planning slots so far (held in memory only).</summary>
    public List<GameObject> ChosenTracks = new();
    /// <summary>Filled planning slots while planning (a copy of the saved count when the menu opens).</summary>
    public int tracksChosen;
    public GameObject? trackSelector;
    /// <summary>The picture of an empty slot.</summary>
    public Sprite? defaultSprite;
    public int tracksRaced;
    public GameObject? SeasonSettingsPanel;
    /// <summary>Parent of the team editor's ten team rows (row t is child t).</summary>
    public GameObject? changeNames;
    public Label? moneyText;
    public GameObject? ChampionshipPanel;
    public GameObject? CalendarPanel;
    /// <summary>The calendar slots, one per round, in round order.</summary>
    public List<GameObject> Calendar = new();
    /// <summary>Track pictures by track number.</summary>
    public List<Sprite?> TrackImages = new();
    /// <summary>The "too short" message; its opacity is tweened.</summary>
    public CanvasGroup? cantStatText;

    // ---- standings ----

    public GameObject?[] standingsSlots = new GameObject?[DefaultData.CarsInField];
    public GameObject? standingsParent;
    public List<int> localPoints = new();
    public List<int> teamPoints = new();
    /// <summary>The teams already placed in the constructors' table (not the record's list of that name).</summary>
    public List<int> teamInts = new();
    public Label? ChampionshipPosText;
    public Label? ChampionshipPointsText;
    public Label? NextRaceText;
    public Label? standingsTitle;

    // ---- team editor unlock ----

    public GameObject? buyEditorPanel;
    public GameObject? TeamsEditor;
    public GameObject? menuPanel;
    public ChangeNames? changeNamesScript;
    public Label? currentBudgetText;
    public Label? noMoneyText;
    public float cost = 1000f;
    public float money;

    public int teamInt;
    public GameObject? standingsLayoutParent;

    /// <summary>
    /// How a panel of this menu is shown (the menu's screen switcher, so that the other screens hide);
    /// plain activation when not set.
    /// </summary>
    public Action<GameObject>? showPanel;

    private static NewSave? State => NewSave.instance;
    private GamePreferences Prefs => Host.Preferences();

    protected override void Awake()
    {
        // The car screens' purchases refresh this menu's money display.
        foreach (var cars in FindObjectsOfType<Garage.CarSelect>(includeInactive: true)) cars.championship ??= this;
    }

    /// <summary>The menu has been set up from the record (the start has run); before, the start opens a finished season's standings itself.</summary>
    public bool HasStarted { get; private set; }

    protected override void Start()
    {
        var s = State;
        if (s is null) return;
        HasStarted = true;
        Garage.CarSelect.EnsureOwnedSeasonCar(s, Prefs);
        tracksChosen = s.tracksChosen;
        tracksRaced = s.tracksRaced;
        if (tracksChosen > 0 && tracksChosen == tracksRaced) ShowStandingsMenu();
        if (tracksChosen <= 0)
        {
            SeasonSettingsPanel.Show(true);
            ChampionshipPanel.Show(true);
            CalendarPanel.Show(false);
        }
        else
        {
            ChampionshipPanel.Show(false);
            CalendarPanel.Show(true);
            for (var r = 0; r < tracksChosen && r < Calendar.Count; r++)
            {
                var slot = Calendar[r];
                if (r < s.tracksRaced) slot.ChildAt(2).Show(true);
                var holder = slot.ChildAt(0);
                holder.Show(true);
                holder.ChildAt(0).SetText(RoundName(s, r));
                SetPicture(slot, TrackImage(Prefs.GetChampionshipCalendar(r)));
            }
            ShowSeasonSlots(tracksChosen, s.tracksRaced);
        }
        UpdateMoneyCount();
        LoadMenuInfos();
    }

    /// <summary>Shows the money with two decimals and writes the save file (every refresh saves).</summary>
    public void UpdateMoneyCount()
    {
        var s = State;
        if (s is null) return;
        if (moneyText is not null) moneyText.Text = MenuText.Money(s.money);
        LoadLevels.instance?.SaveJson();
    }

    // ---- planning ----

    /// <summary>A planning slot tapped: only the first empty slot opens the track selector.</summary>
    public void OpenSelectMenu(GameObject yenson)
    {
        if (buttons.IndexOf(yenson) == tracksChosen) trackSelector.Show(true);
    }

    /// <summary>A track of the selector tapped: only its confirm button shows.</summary>
    public void SelectTrack(Button yenson)
    {
        foreach (var b in trackButtons) b.GameObject.SetActive(false);
        yenson.GameObject.SetActive(true);
    }

    /// <summary>A track confirmed: it fills the next round.</summary>
    public void SelectRound(GameObject round)
    {
        foreach (var b in trackButtons) b.GameObject.SetActive(false);
        trackSelector.Show(false);
        // Every slot is filled: there is no round left to fill.
        if (tracksChosen >= buttons.Count) return;
        ChosenTracks.Add(round);
        tracksChosen++;
        UpdateTrackList();
    }

    /// <summary>Redraws the planning slots from <see cref="ChosenTracks"/>.</summary>
    public void UpdateTrackList()
    {
        foreach (var slot in buttons)
        {
            slot.ChildAt(0).Show(false);
            slot.ChildAt(3).Show(false);
            slot.ChildAt(2).Show(true);
            SetPicture(slot.ChildAt(1), defaultSprite);
        }
        for (var r = 0; r < tracksChosen && r < buttons.Count && r < ChosenTracks.Count; r++)
        {
            var slot = buttons[r];
            var holder = slot.ChildAt(0);
            holder.Show(true);
            slot.ChildAt(2).Show(false);
            holder.ChildAt(0).SetText(ChosenTracks[r].ChildAt(1).LabelOf()?.Text ?? "");
            SetPicture(slot.ChildAt(1), ChosenTracks[r].ChildAt(2).ImageOf()?.Sprite);
            slot.ChildAt(3).Show(true);
        }
        // The first empty slot invites the next pick.
        for (var r = 0; r < buttons.Count; r++)
        {
            var slot = buttons[r];
            if (slot.GetComponent<Button>() is { } b) b.interactable = r == tracksChosen;
        }
    }

    /// <summary>Removes round <paramref name="i"/>; later rounds move up by one.</summary>
    public void RemoveTrack(int i)
    {
        if (i < 0 || i >= ChosenTracks.Count) return;
        tracksChosen--;
        ChosenTracks.RemoveAt(i);
        UpdateTrackList();
    }

    /// <summary>Starts the season planned in the slots (at least three rounds), or shows why it cannot.</summary>
    public void SaveCalendar()
    {
        var s = State;
        if (s is null) return;
        if (tracksChosen < MinimumRounds)
        {
            StartCoroutine(ShowCantStartText());
            return;
        }
        FreshSeason(s);
        ChampionshipPanel.Show(false);
        CalendarPanel.Show(true);
        s.tracksChosen = tracksChosen;
        var prefs = Prefs;
        for (var r = 0; r < tracksChosen; r++)
        {
            var slot = r < Calendar.Count ? Calendar[r] : null;
            var holder = slot.ChildAt(0);
            holder.Show(true);
            var track = (ChosenTracks[r].GetComponent<ChampLevel>()?.LevelToLoad ?? SceneCatalogFirstTrack) - SceneCatalogFirstTrack;
            prefs.SetChampionshipCalendar(r, track);
            var name = ChosenTracks[r].ChildAt(1).LabelOf()?.Text ?? "";
            s.trackName.Add(name);
            holder.ChildAt(0).SetText(name);
            SetPicture(slot, TrackImage(track));
        }
        ShowSeasonSlots(tracksChosen, s.tracksRaced);
        prefs.Save();
        tracksChosen = 0;
        ChosenTracks.Clear();
        UpdateTrackList();
        LoadLevels.instance?.SaveJson();
        LoadMenuInfos();
    }

    /// <summary>Fades the "too short" message in, keeps it three seconds from the start, and fades it out.</summary>
    public IEnumerator ShowCantStartText()
    {
        if (cantStatText is null) yield break;
        Host.Tweens.Fade(cantStatText, 1f, CantStartFade);
        yield return new WaitForSeconds(CantStartSeconds);
        Host.Tweens.Fade(cantStatText, 0f, CantStartFade);
    }

    // ---- running the season ----

    /// <summary>A calendar slot tapped: the next round opens its start panel; any other slot does nothing.</summary>
    public void Race(GameObject button)
    {
        var s = State;
        if (s is null) return;
        var round = Calendar.IndexOf(button);
        if (round == s.tracksRaced && round < s.tracksChosen) button.ChildAt(1).Show(true);
    }

    /// <summary>Starts round <paramref name="levelToLoadInt"/>: loads its track (the race runs with qualifying).</summary>
    public void ConfirmAndGoOn(int levelToLoadInt)
    {
        var s = State;
        // Only the next round can be raced: racing a completed round again would count it twice.
        if (s is null || levelToLoadInt != s.tracksRaced || levelToLoadInt >= s.tracksChosen) return;
        var loader = LoadLevels.instance;
        GameObject.SetActive(false);
        // A season is raced on our eight tracks: a calendar entry outside them (a damaged preference) loads nothing,
        // rather than the tutorial or one of the player's own tracks that happens to sit at that scene index.
        var track = Prefs.GetChampionshipCalendar(levelToLoadInt);
        loader?.LoadLevel(track is >= 0 and < Scenes.SceneCatalog.TrackCount ? Scenes.SceneCatalog.TrackSceneIndex(track) : -1);
        // A load that did not start (a bad track number, a load already under way) leaves the menu usable.
        if (loader is not { IsLoading: true })
        {
            Log.Write($"Championship round {levelToLoadInt} did not start.");
            GameObject.SetActive(true);
        }
    }

    /// <summary>Closes the start panel of every calendar slot.</summary>
    public void Back()
    {
        foreach (var slot in Calendar) slot.ChildAt(1).Show(false);
    }

    /// <summary>Ends the season (finished or not) and returns to planning; the money is untouched.</summary>
    public void ResetCalendar()
    {
        var s = State;
        if (s is null) return;
        foreach (var slot in Calendar) slot.ChildAt(0).Show(false);
        ChosenTracks.Clear();
        ChampionshipPanel.Show(true);
        CalendarPanel.Show(false);
        SeasonSettingsPanel.Show(true);
        tracksChosen = 0;
        foreach (var slot in Calendar)
        {
            for (var c = 0; c < 3; c++) slot.ChildAt(c).Show(false);
            SetPicture(slot, defaultSprite);
        }
        FreshSeason(s);
        s.tracksChosen = 0;
        s.tracksRaced = 0;
        tracksRaced = 0;
        UpdateTrackList();
        LoadLevels.instance?.SaveJson();
        LoadMenuInfos();
    }

    // ---- helpers ----

    private const int SceneCatalogFirstTrack = Scenes.SceneCatalog.FirstTrack;

    /// <summary>A fresh season: every car at 0 points, the order 0..19 and the teams 0..9 twice.</summary>
    private static void FreshSeason(NewSave s)
    {
        s.trackName.Clear();
        s.points.Clear();
        s.teamInts.Clear();
        s.champDrivers.Clear();
        for (var b = 0; b < DefaultData.CarsInField; b++)
        {
            s.points.Add(0);
            s.champDrivers.Add(b);
            s.teamInts.Add(DefaultData.TeamOfCar(b));
        }
    }

    private static string RoundName(NewSave s, int round) => round < s.trackName.Count ? s.trackName[round] ?? "" : "";

    /// <summary>The picture of a track number; the empty-slot picture for a number no track has.</summary>
    private Sprite? TrackImage(int track) => track >= 0 && track < TrackImages.Count ? TrackImages[track] : defaultSprite;

    private static void SetPicture(GameObject? o, Sprite? sprite)
    {
        if (o?.GetComponent<Image>() is { } image) image.Sprite = sprite;
    }

    /// <summary>The next round's slot is marked (child 2 of a calendar slot's name holder, when the layout has one).</summary>
    private void ShowSeasonSlots(int rounds, int raced)
    {
        for (var r = 0; r < Calendar.Count; r++) Calendar[r].ChildAt(0).ChildAt(2).Show(r == raced && r < rounds);
    }

    private void ShowPanel(GameObject? panel)
    {
        if (panel is null) return;
        if (showPanel is not null) showPanel(panel);
        else panel.SetActive(true);
    }
}
