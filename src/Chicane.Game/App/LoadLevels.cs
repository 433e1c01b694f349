using System.Collections;
using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;
using Chicane.Game.State;

namespace Chicane.Game.App;

/// <summary>
/// The scene loader kept for the whole run of a game (<see cref="instance"/>, its host's service). It reads the save file into
/// <see cref="NewSave"/> at start-up (or creates the first record), writes it whenever a screen asks
/// (<see cref="SaveJson"/>), and changes scene: <see cref="LoadLevel"/> shows the loading screen with its
/// progress bar and rotating tips, sets the frame rate for the scene, starts or stops the menu music and
/// counts returns to the menu to space out interstitial advertisements. The menu's mode buttons end in
/// <see cref="SelectMode"/>.
/// </summary>
public sealed class LoadLevels : Component
{
    public const int StartupScene = 0;
    public const int MenuScene = 1;
    public const int TutorialScene = 10;

    /// <summary>The load progress that means "all but done": progress bars show progress / 0.9.</summary>
    public const float LoadedProgress = 0.9f;

    public const int MenuFrameRate = 30;
    public const int SceneFrameRate = 60;

    /// <summary>Seconds a tip stays before it fades out, and the length of each fade.</summary>
    public const float TipSeconds = 3f, TipFadeSeconds = 0.5f;

    /// <summary>The one live loader of the game at work on this thread (its host's service; see <see cref="NewSave.instance"/>).</summary>
    public static LoadLevels? instance => GameHost.Current?.GetService<LoadLevels>();

    // ---- the loading screen (scene data) ----

    /// <summary>The full-screen loading panel: up from creation until the first load is over, then during loads.</summary>
    public GameObject? loadingScreen;
    public Slider? progressBar;
    public Label? tipsText;
    /// <summary>Fades the tip out and in.</summary>
    public CanvasGroup? alpha;
    public string[] tips = [];
    /// <summary>The scene index of the last <see cref="LoadLevel"/>.</summary>
    public int levelToLoad;
    /// <summary>The index of the tip shown last.</summary>
    public int tipInt;

    // ---- default data (scene data), read only by CreateDataSave ----

    public List<string> defTeamNames = [.. DefaultData.Standard.defTeamNames];
    public List<string> defFirstDriverNames = [.. DefaultData.Standard.defFirstDriverNames];
    public List<string> defSecondDriverNames = [.. DefaultData.Standard.defSecondDriverNames];
    public List<float> teamIncreasedSpeeds = [.. DefaultData.Standard.teamIncreasedSpeeds.Take(DefaultData.TeamsPerCategory)];
    public List<float> teamNormalSpeeds = [.. DefaultData.Standard.teamNormalSpeeds.Take(DefaultData.TeamsPerCategory)];

    /// <summary>A fresh record, replaced by the legacy record when one is imported.</summary>
    public Save save = new();

    private SaveSession? session;
    private Coroutine? tipsRoutine;
    private Coroutine? loadRoutine;

    /// <summary>The live game state (the same object as <see cref="NewSave.instance"/>).</summary>
    public NewSave? NewSave => Host.GetService<NewSave>();

    // This is the host's loader, not a copy on its way out.
    private bool IsLive => GameObject.Scene?.Host is { } host && ReferenceEquals(host.GetService<LoadLevels>(), this);

    /// <summary>A scene load started by this loader is under way (further <see cref="LoadLevel"/> calls are ignored).</summary>
    public bool IsLoading => loadRoutine is { IsDone: false };

    /// <summary>The save data has been read or created; until then <see cref="SaveJson"/> writes nothing.</summary>
    public bool Loaded => session?.Loaded ?? false;

    /// <summary>The tips cycle is running.</summary>
    public bool TipsRunning => tipsRoutine is { IsDone: false };

    /// <summary>What the player should be told about the save file, once, on the menu (null when all is well).</summary>
    public string? SaveMessage => session?.Message;

    /// <summary>The save file store of this run (for screens that say where the files are).</summary>
    public SaveFileStore? Store => session?.Store;

    /// <summary>Returns <see cref="SaveMessage"/> and forgets it, so that it is shown once.</summary>
    public string? TakeSaveMessage() => session?.TakeMessage();

    protected override void Awake()
    {
        if (!Host.TryClaimService(this))
        {
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
        Host.Scenes.SceneLoaded += ApplyFrameRate;
        loadingScreen?.SetActive(true);
        // The first tip of the run is a random one too.
        if (tips.Length > 0)
        {
            tipInt = Random.Range(0, tips.Length);
            if (tipsText is not null) tipsText.Text = tips[tipInt];
        }
    }

    protected override void Start()
    {
        if (!IsLive) return;
        LoadJson();
    }

    protected override void OnDestroy()
    {
        if (!IsLive) return;
        Host.RemoveService(this);
        Host.Scenes.SceneLoaded -= ApplyFrameRate;
    }

    /// <summary>The frame rate a scene runs at: the menu needs less than a race.</summary>
    public static int FrameRateFor(int sceneIndex) => sceneIndex == MenuScene ? MenuFrameRate : SceneFrameRate;

    // However a scene was reached (through LoadLevel, the start-up scene or a command-line race), it runs at its own rate.
    private void ApplyFrameRate(int sceneIndex) => Time.TargetFrameRate = FrameRateFor(sceneIndex);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && IsLive) Host.PreferenceStore().Save();
    }

    // ---- the save file ----

    private SaveSession Session => session ??= new SaveSession(
        new SaveFileStore(Host.DataDirectory(), Defaults()), Host.PreferenceStore(), Defaults());

    private DefaultData Defaults()
    {
        var std = DefaultData.Standard;
        // Scene data names the ten normal teams; the junior teams' speeds follow the standard table.
        return new DefaultData(defTeamNames, defFirstDriverNames, defSecondDriverNames,
            std.defGrBTeamNames, std.defGrbFirstDriverNames, std.defGrbSecondDriverNames,
            [.. teamIncreasedSpeeds.Take(DefaultData.TeamsPerCategory), .. std.teamIncreasedSpeeds.Skip(DefaultData.TeamsPerCategory)],
            [.. teamNormalSpeeds.Take(DefaultData.TeamsPerCategory), .. std.teamNormalSpeeds.Skip(DefaultData.TeamsPerCategory)]);
    }

    /// <summary>
    /// Writes <see cref="NewSave"/> to the save file. Nothing is written (and the skip is logged) until the
    /// record has been loaded or created, so that an early save cannot replace the player's file with a
    /// blank record. Returns whether the file was written.
    /// </summary>
    public bool SaveJson()
    {
        var state = NewSave;
        if (state is null)
        {
            Log.Write("SaveJson skipped: there is no game state to save.");
            return false;
        }
        state.WriteTo(Session.State);
        return Session.SaveJson();
    }

    /// <summary>
    /// Fills <see cref="NewSave"/> from the save file (or its backup) and goes on to the menu; without a
    /// usable file, creates the first record (<see cref="CreateDataSave"/>) and goes to the tutorial.
    /// </summary>
    public void LoadJson()
    {
        var state = NewSave;
        state?.WriteTo(Session.State);
        var scene = Session.LoadJson();
        save = Session.ImportedRecord ?? save;
        state?.ReadFrom(Session.State);
        if (scene == MenuScene) StartCouroutineCheAvviaMenu();
        else LoadLevel(TutorialScene);
    }

    /// <summary>
    /// Imports the old binary save file if there is one, otherwise creates default data (every list it
    /// fills is emptied first); saves; and loads the tutorial.
    /// </summary>
    public void CreateDataSave()
    {
        var state = NewSave;
        state?.WriteTo(Session.State);
        Session.CreateDataSave();
        save = Session.ImportedRecord ?? save;
        state?.ReadFrom(Session.State);
        LoadLevel(TutorialScene);
    }

    // ---- modes ----

    /// <summary>
    /// The menu's mode buttons: 0 quick race, 1 championship, 2 two players on a split screen, 3 hotlap.
    /// Writes "GameMode" and "Career"; any other value changes nothing.
    /// </summary>
    public void SelectMode(int mode)
    {
        var (gameMode, career) = mode switch
        {
            0 => (0, 1),
            1 => (0, 0),
            2 => (1, 1),
            3 => (0, 2),
            _ => (-1, -1),
        };
        if (gameMode < 0) return;
        var prefs = Host.Preferences();
        prefs.GameMode = gameMode;
        prefs.Career = career;
    }

    // ---- scene loading ----

    /// <summary>The tutorial button: <see cref="LoadLevel"/> with the tutorial track.</summary>
    public void LoadTutorial() => LoadLevel(TutorialScene);

    /// <summary>Starts the menu-loading routine (a control or a script may be bound to it).</summary>
    public void StartCouroutineCheAvviaMenu()
    {
        if (IsLoading)
        {
            Log.Write("Menu load ignored: a scene is already loading.");
            return;
        }
        loadRoutine = StartCoroutine(LoadMenu());
    }

    /// <summary>
    /// Shows the loading screen and loads scene <paramref name="levelInt"/>: the only way any screen changes
    /// scene. Ignored (and logged) while a load is under way, so a double click cannot start two loads,
    /// and for a scene the game does not have.
    /// </summary>
    public void LoadLevel(int levelInt)
    {
        if (IsLoading || Host.Scenes.IsLoading)
        {
            Log.Write($"LoadLevel({levelInt}) ignored: a scene is already loading.");
            return;
        }
        if (!Host.Scenes.HasScene(levelInt))
        {
            Log.Write($"LoadLevel({levelInt}) ignored: there is no scene {levelInt}.");
            return;
        }
        StartTips();
        loadingScreen?.SetActive(true);
        var prefs = Host.Preferences();
        prefs.LevelToLoad = levelInt;
        if (levelInt == MenuScene)
        {
            if (prefs.Musica == 1) Find<IThemeMusic>()?.PlayThemeAudio();
        }
        levelToLoad = levelInt;
        Time.TargetFrameRate = FrameRateFor(levelInt);
        loadRoutine = StartCoroutine(LoadScene(levelInt));
    }

    private IEnumerator LoadMenu()
    {
        yield return new WaitForSeconds(0.2f);
        StartTips();
        var op = Host.Scenes.LoadSceneAsync(MenuScene);
        while (!op.IsDone)
        {
            ShowProgress(op.Progress);
            yield return null;
        }
        ShowProgress(op.Progress);
        if (Host.Preferences().Musica == 1) Find<IThemeMusic>()?.PlayThemeAudio();
        loadingScreen?.SetActive(false);
    }

    private IEnumerator LoadScene(int level)
    {
        var from = Host.Scene.BuildIndex;
        var op = Host.Scenes.LoadSceneAsync(level);
        while (!op.IsDone)
        {
            ShowProgress(op.Progress);
            yield return null;
        }
        ShowProgress(op.Progress);
        loadingScreen?.SetActive(false);
        StopTips();

        var prefs = Host.Preferences();
        if (prefs.LevelToLoad == MenuScene) CountReturnToMenu(prefs);
        else Find<IThemeMusic>()?.StopThemeAudio();

        // Championship: the menu opens past the mode choice, on the season's screens. Back from any race the menu
        // opens on the home screen of the mode just raced, too: the player chose it before the race.
        if (levelToLoad == MenuScene && (prefs.Career == 0 || IsTrackScene(from)))
        {
            var modePanel = FindObjectOfType<ButtonManager>();
            modePanel?.GameObject.SetActive(false);
        }
        // Between scenes is a good moment for the store's own flush.
        prefs.Save();
    }

    private static bool IsTrackScene(int scene) => Scenes.SceneCatalog.IsTrackScene(scene);

    /// <summary>The interstitial counter: an advertisement on one return to the menu in one to three.</summary>
    private void CountReturnToMenu(GamePreferences prefs)
    {
        var r = Random.Range(1, 4);
        var a = prefs.AD;
        if (a >= r)
        {
            var ads = Find<IInterstitialAds>();
            if (ads is null) Log.Write("Interstitial due, but there is no advertising manager in the scene.");
            ads?.ShowInterstitial();
            prefs.AD = 0;
        }
        else
        {
            prefs.AD = a + 1;
        }
    }

    private void ShowProgress(float progress)
    {
        if (progressBar is not null) progressBar.value = Math.Clamp(progress / LoadedProgress, 0f, 1f);
    }

    private T? Find<T>() where T : class => FindObjectOfType<T>();

    // ---- tips ----

    /// <summary>Starts the tips cycle, replacing one that runs: there is never more than one.</summary>
    private void StartTips()
    {
        StopTips();
        if (alpha is not null) alpha.Alpha = 1f;
        tipsRoutine = StartCoroutine(ActivateTips());
    }

    private void StopTips()
    {
        StopCoroutine(tipsRoutine);
        tipsRoutine = null;
        if (alpha is not null)
        {
            Host.Tweens.Cancel(alpha);
            alpha.Alpha = 1f;
        }
    }

    /// <summary>Every few seconds the tip fades out, changes and fades back in, for as long as the loading screen exists.</summary>
    private IEnumerator ActivateTips()
    {
        // Real time: a load started from a paused race must not freeze the tips.
        while (loadingScreen is { IsDestroyed: false })
        {
            yield return new WaitForSecondsRealtime(TipSeconds);
            if (alpha is not null) Host.Tweens.Fade(alpha, 0f, TipFadeSeconds).SetIgnoreTimeScale();
            yield return new WaitForSecondsRealtime(TipFadeSeconds);
            if (tips.Length > 0)
            {
                tipInt = Random.Range(0, tips.Length);
                if (tipsText is not null) tipsText.Text = tips[tipInt];
            }
            if (alpha is not null) Host.Tweens.Fade(alpha, 1f, TipFadeSeconds).SetIgnoreTimeScale();
        }
    }
}
