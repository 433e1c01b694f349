using System.Collections;
using System.Globalization;
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.State;

namespace Chicane.Game.Garage;

/// <summary>
/// The settings of a quick race (laps, cars, qualifying and the steering layout) or, with
/// <see cref="seasonSettings"/>, the laps of a championship season. The values are edited in memory and
/// stored by <see cref="SaveSettings"/>; the steering layout is stored at every change. Each stepper's
/// control calls its operation when pressed and again when released, and the value keeps stepping while
/// it is held.
/// </summary>
public sealed class RaceSettings : Component
{
    /// <summary>Seconds between two steps of a held stepper.</summary>
    public const float RepeatInterval = 0.13f;

    public const string Yes = "YES", No = "NO";
    public const string JoystickLeft = "Joystick on the Left";
    public const string JoystickRight = "Joystick on the Right";
    public const string SideButtons = "Left and Right buttons";

    public int lapsCount = 3;
    public int carsCount = 20;
    public bool qualy;
    /// <summary>Steering layout code: 0 joystick on the left, 1 on the right, 5 left and right buttons.</summary>
    public int jstDX = 1;
    public Label? lapsText;
    public Label? carText;
    public Label? qualyText;
    public Label? jstText;
    /// <summary>This instance is the season settings panel's.</summary>
    public bool seasonSettings;
    /// <summary>A stepper is held (shared by the four steppers).</summary>
    public bool pressed;
    /// <summary>The car panel beside the season settings.</summary>
    public CarSelect? carSelect;

    private Coroutine? stepping;
    private bool started;

    private GamePreferences Prefs => Host.Preferences();

    protected override void Start()
    {
        started = true;
        ReadSettings();
    }

    // Every later showing starts again from what is stored: leaving the panel without saving discards the edits.
    protected override void OnEnable()
    {
        if (started) ReadSettings();
    }

    /// <summary>The start routine: the values as the record and the preferences hold them.</summary>
    public void ReadSettings()
    {
        pressed = false;
        var state = NewSave.instance;
        var prefs = Prefs;
        if (state is null || state.raceLapsCount == 0)
        {
            lapsCount = 3;
            carsCount = 10;
            qualy = false;
            if (qualyText is not null) qualyText.Text = No;
        }
        else if (seasonSettings)
        {
            lapsCount = state.championshipLapsCount;
            carsCount = 20;
        }
        else
        {
            lapsCount = state.raceLapsCount;
            carsCount = state.raceDriversCount;
            qualy = prefs.Qualy == 1;
            if (qualyText is not null) qualyText.Text = qualy ? Yes : No;
            var joystick = prefs.JoystickDX;
            if (JoystickName(joystick) is { } name)
            {
                jstDX = joystick;
                if (jstText is not null) jstText.Text = name;
            }
        }
        ShowLaps();
        ShowCars();
    }

    // The ranges are the game's one set (SaveRepair): the command line and the repair of a stored record use them too.
    private int MinLaps => seasonSettings ? SaveRepair.MinSeasonLaps : SaveRepair.MinRaceLaps;
    private int MaxLaps => seasonSettings ? SaveRepair.MaxSeasonLaps : SaveRepair.MaxRaceLaps;

    public bool CanLapsDown => lapsCount > MinLaps;
    public bool CanLapsUp => lapsCount < MaxLaps;
    public bool CanCarsDown => carsCount > SaveRepair.MinRaceCars && !seasonSettings;
    public bool CanCarsUp => carsCount < SaveRepair.MaxRaceCars;

    public void LapsIndexUp() => Toggle(() => lapsCount < MaxLaps, () => { lapsCount++; ShowLaps(); });

    public void LapsIndexDown() => Toggle(() => lapsCount > MinLaps, () => { lapsCount--; ShowLaps(); });

    public void CarIndexUp() => Toggle(() => carsCount < SaveRepair.MaxRaceCars, () => { carsCount++; ShowCars(); });

    public void CarIndexDown() => Toggle(() => carsCount > SaveRepair.MinRaceCars && !seasonSettings, () => { carsCount--; ShowCars(); });

    /// <summary>The qualifying toggle (stored by <see cref="SaveSettings"/>).</summary>
    public void UpdateQualyButton()
    {
        qualy = !qualy;
        if (qualyText is not null) qualyText.Text = qualy ? Yes : No;
    }

    /// <summary>The steering option's plus arrow: left, right, buttons, left again.</summary>
    public void UpdateJoystickSidePlus() => SetJoystick(jstDX switch { 0 => 1, 1 => 5, 5 => 0, _ => -1 });

    /// <summary>The steering option's minus arrow: left, buttons, right, left again.</summary>
    public void UpdateJoystickSideMinus() => SetJoystick(jstDX switch { 0 => 5, 1 => 0, 5 => 1, _ => -1 });

    /// <summary>The confirm control: stores the settings and writes the save file.</summary>
    public void SaveSettings()
    {
        var prefs = Prefs;
        prefs.Save();
        var state = NewSave.instance;
        if (state is not null)
        {
            if (seasonSettings)
            {
                state.championshipLapsCount = lapsCount;
                if (carSelect is not null) state.seasonInt = carSelect.carInt;
            }
            else
            {
                state.raceDriversCount = carsCount;
                state.raceLapsCount = lapsCount;
            }
        }
        // Qualifying is a quick-race choice: the season panel, which does not show it, leaves it as it is.
        if (!seasonSettings) prefs.Qualy = qualy ? 1 : 0;
        prefs.Tutorial = 0;
        prefs.Save();
        LoadLevels.instance?.SaveJson();
        if (!seasonSettings) GameObject.SetActive(false);
    }

    /// <summary>The label of a steering layout code, or null for a code the game does not know.</summary>
    public static string? JoystickName(int code) => code switch
    {
        0 => JoystickLeft,
        1 => JoystickRight,
        5 => SideButtons,
        _ => null,
    };

    private void SetJoystick(int code)
    {
        if (JoystickName(code) is not { } name) return;
        jstDX = code;
        Prefs.JoystickDX = code;
        if (jstText is not null) jstText.Text = name;
    }

    // A press starts the stepper and the release (the same call) ends it. Only one stepper runs at a time:
    // a quick second tap replaces the routine still waiting from the first, so each tap is one step.
    private void Toggle(Func<bool> condition, Action step)
    {
        if (pressed)
        {
            pressed = false;
            return;
        }
        pressed = true;
        StopCoroutine(stepping);
        stepping = StartCoroutine(Repeat(condition, step));
    }

    private IEnumerator Repeat(Func<bool> condition, Action step)
    {
        while (pressed && condition())
        {
            step();
            yield return new WaitForSeconds(RepeatInterval);
        }
    }

    private void ShowLaps()
    {
        if (lapsText is not null) lapsText.Text = lapsCount.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowCars()
    {
        if (carText is not null) carText.Text = carsCount.ToString(CultureInfo.InvariantCulture);
    }
}
