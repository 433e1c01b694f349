using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.State;

namespace Chicane.Game.Scenes.Menu;

/// <summary>
/// The menu's navigation: one screen at a time (the home screen of the chosen mode, or one of the menus
/// it opens), the mode-selection panel over them, and, once, the message about an unreadable save file.
/// The screens' own components may show and hide panels themselves as well.
/// </summary>
public sealed class MenuScreens : Component
{
    public GameObject? mainMenu;
    public GameObject? championshipMenu;
    public GameObject? modeSelection;
    /// <summary>Every screen that <see cref="Open"/> switches between.</summary>
    public List<GameObject> screens = new();
    /// <summary>The main menu's line naming the chosen mode.</summary>
    public Label? modeLabel;
    public GameObject? saveNotice;
    public Label? saveNoticeText;

    private GamePreferences Prefs => Host.Preferences();

    /// <summary>The screen shown now (null before the first <see cref="Open"/>).</summary>
    public GameObject? Current { get; private set; }

    protected override void Start()
    {
        saveNotice?.SetActive(false);
        ShowHome();
    }

    protected override void Update()
    {
        // The message waits for the start-up to be over: the loader reads the file, then reloads this menu.
        if (saveNotice is null || saveNotice.ActiveSelf) return;
        var loader = LoadLevels.instance;
        if (loader is not { Loaded: true, IsLoading: false } || loader.SaveMessage is null) return;
        if (saveNoticeText is not null) saveNoticeText.Text = loader.TakeSaveMessage() ?? "";
        saveNotice.SetActive(true);
    }

    /// <summary>Shows <paramref name="screen"/> and hides the other screens.</summary>
    public void Open(GameObject screen)
    {
        foreach (var s in screens) s.SetActive(ReferenceEquals(s, screen));
        Current = screen;
    }

    /// <summary>The home screen of the chosen mode: the championship's, or the main menu.</summary>
    public void ShowHome()
    {
        var home = Prefs.Career == 0 ? championshipMenu : mainMenu;
        if (home is not null) Open(home);
        // A finished season opens on its drivers' standings, whichever way the championship's home is reached
        // (a return from its last race, a fresh launch past the mode choice, the CHAMPIONSHIP card).
        if (home is not null && ReferenceEquals(home, championshipMenu)
            && home.GetComponent<Championship.ChampionshipMode>() is { HasStarted: true } champ && NewSave.instance is { tracksChosen: > 0 } s
            && s.tracksChosen == s.tracksRaced)
            champ.ShowStandingsMenu();
        if (modeLabel is not null) modeLabel.Text = ModeName(Prefs.Career, Prefs.GameMode);
    }

    /// <summary>Shows the mode-selection panel again over the screens.</summary>
    public void ChangeMode()
    {
        ModeChoiceFromHome = true;
        modeSelection?.SetActive(true);
    }

    /// <summary>A mode button, after the mode panel has stored the mode and hidden itself.</summary>
    public void ModeChosen() => ShowHome();

    /// <summary>The mode choice is up over the screens (their keys wait).</summary>
    public bool ModeChoiceShown() => modeSelection is { ActiveInHierarchy: true };

    /// <summary>The mode choice was opened from a home screen (CHANGE MODE): Escape on it goes back there.</summary>
    public bool ModeChoiceFromHome { get; private set; }

    /// <summary>A track chosen in the quick-race selector: remembered for the car screen, which loads it.</summary>
    public void ChooseTrack(int trackNumber, GameObject carSelect, GameObject twoPlayer)
    {
        Prefs.LevelToLoad = SceneCatalog.TrackSceneIndex(trackNumber);
        Open(Prefs.GameMode == 1 ? twoPlayer : carSelect);
    }

    /// <summary>Loads the track chosen last in the selector.</summary>
    public void StartRace() => LoadLevels.instance?.LoadLevel(Prefs.LevelToLoad);

    /// <summary>Closes the save-file message.</summary>
    public void CloseSaveNotice() => saveNotice?.SetActive(false);

    /// <summary>The line the main menu shows for a mode.</summary>
    public static string ModeName(int career, int gameMode) => (career, gameMode) switch
    {
        (0, _) => "CHAMPIONSHIP",
        (2, _) => "HOTLAP",
        (_, 1) => "TWO PLAYERS",
        _ => "QUICK RACE",
    };
}
