using System.Globalization;
using Chicane.Engine.Preferences;

namespace Chicane.Game.State;

/// <summary>
/// Every key of the preference store, with its type and the value a reader gets when it is absent.
/// Three families are a prefix followed by a decimal number (no padding, no separator):
/// "teamLivery" + team index, "ChampionshipCalendar" + calendar position, "BestLapTime" + scene index.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>int, fallback 0. Game mode: 0 championship, 1 quick race, 2 hotlap.</summary>
    public const string Career = "Career";
    /// <summary>int, fallback 0. 0 one player, 1 two players on a split screen.</summary>
    public const string GameMode = "GameMode";
    /// <summary>int, fallback 0. 1: a one-player quick race starts with qualifying.</summary>
    public const string Qualy = "Qualy";
    /// <summary>int, never read. 1 after default data; 0 once the tutorial ends or race settings are saved.</summary>
    public const string Tutorial = "Tutorial";
    /// <summary>int, fallback 0. Returns to the menu since the last interstitial ad.</summary>
    public const string AD = "AD";
    /// <summary>int, fallback 0. Scene index of the scene last loaded, or of the track chosen in the menu.</summary>
    public const string LevelToLoad = "LevelToLoad";
    /// <summary>int, fallback 1. Music: 1 on, 0 off.</summary>
    public const string Musica = "Musica";
    /// <summary>int, fallback 1. Sound effects: 1 on, 0 off.</summary>
    public const string Suoni = "Suoni";
    /// <summary>int, fallback 1. Steering: 1 joystick on the right, 0 on the left, 5 left and right buttons.</summary>
    public const string JoystickDX = "JoystickDX";
    /// <summary>int, fallback 0. 1: the player last drove with keys or a game pad (races open without the touch controls).</summary>
    public const string KeySteering = "KeySteering";
    /// <summary>int, fallback 0. 1 while a race runs, 0 while it is paused.</summary>
    public const string Paused = "Paused";
    /// <summary>int, fallback 0. Car category offered: 0 normal cars, 10 junior cars.</summary>
    public const string gradeBcars = "gradeBcars";
    /// <summary>int, fallback 9. Last team chosen among the normal cars.</summary>
    public const string GradeATeam = "GradeATeam";
    /// <summary>int, fallback 9. Last team chosen among the junior cars.</summary>
    public const string GradeBTeam = "GradeBTeam";
    /// <summary>int, never read. Last team chosen in car selection.</summary>
    public const string carIntt = "carIntt";
    /// <summary>int, fallback 0. Starts of the review prompt since it last appeared.</summary>
    public const string TimesPlayed = "TimesPlayed";
    /// <summary>int, fallback 0. 1 once the testing panel has been dismissed for good.</summary>
    public const string Test = "Test";
    /// <summary>int, fallback 0. 1 while the player has put off choosing a leaderboard name.</summary>
    public const string NameLater = "NameLater";
    /// <summary>int, fallback 1. Hotlap ghost: 1 shown, 0 off.</summary>
    public const string Ghost = "Ghost";
    /// <summary>int, fallback 0. Which lap the hotlap ghost drives: 0 the player's best, 1 the online board's top lap.</summary>
    public const string GhostSource = "GhostSource";

    /// <summary>Prefix of "teamLivery" + team index (0..19): int, fallback 0; the team's livery number.</summary>
    public const string TeamLiveryPrefix = "teamLivery";
    /// <summary>Prefix of "ChampionshipCalendar" + position (from 0): int, fallback 0; track number of that round.</summary>
    public const string ChampionshipCalendarPrefix = "ChampionshipCalendar";
    /// <summary>Prefix of "BestLapTime" + scene index: float, fallback 0; best lap in seconds, 0 = none yet.</summary>
    public const string BestLapTimePrefix = "BestLapTime";
    /// <summary>
    /// Prefix of the players' controls, ints: "Control" + "P1"/"P2" + action + slot 1..5 (a key or pad control, 0 none;
    /// fallback: the slot's default) and "Control" + "P1"/"P2" + "Pad" (−1 none, 0 the first pad). See
    /// <see cref="Controls.ControlScheme"/>.
    /// </summary>
    public const string ControlPrefix = "Control";

    public const int CareerFallback = 0;
    public const int GameModeFallback = 0;
    public const int QualyFallback = 0;
    public const int ADFallback = 0;
    public const int LevelToLoadFallback = 0;
    public const int MusicaFallback = 1;
    public const int SuoniFallback = 1;
    public const int JoystickDXFallback = 1;
    public const int PausedFallback = 0;
    public const int KeySteeringFallback = 0;
    public const int gradeBcarsFallback = 0;
    public const int GradeATeamFallback = 9;
    public const int GradeBTeamFallback = 9;
    public const int TimesPlayedFallback = 0;
    public const int TestFallback = 0;
    public const int NameLaterFallback = 0;
    public const int GhostFallback = 1;
    public const int GhostSourceFallback = 0;
    public const int TeamLiveryFallback = 0;
    public const int ChampionshipCalendarFallback = 0;
    public const float BestLapTimeFallback = 0f;

    public static string teamLivery(int team) => TeamLiveryPrefix + team.ToString(CultureInfo.InvariantCulture);
    public static string ChampionshipCalendar(int position) => ChampionshipCalendarPrefix + position.ToString(CultureInfo.InvariantCulture);
    public static string BestLapTime(int sceneIndex) => BestLapTimePrefix + sceneIndex.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// "BestLapTime-" + the id of one of the player's own tracks ("custom-" + its file name without ".json"): the
    /// record stays with the file, whatever place the file takes among the others.
    /// </summary>
    public static string BestLapTime(string trackId) => BestLapTimePrefix + "-" + trackId;
}

/// <summary>
/// Typed access to the game's preferences: each property reads its key with that key's fallback (a read
/// stores nothing) and writes it on assignment. Flushing stays explicit: <see cref="Save"/>.
/// </summary>
public sealed class GamePreferences(PreferenceStore store)
{
    public PreferenceStore Store { get; } = store ?? throw new ArgumentNullException(nameof(store));

    public int Career { get => Get(PreferenceKeys.Career, PreferenceKeys.CareerFallback); set => Set(PreferenceKeys.Career, value); }
    public int GameMode { get => Get(PreferenceKeys.GameMode, PreferenceKeys.GameModeFallback); set => Set(PreferenceKeys.GameMode, value); }
    public int Qualy { get => Get(PreferenceKeys.Qualy, PreferenceKeys.QualyFallback); set => Set(PreferenceKeys.Qualy, value); }
    /// <summary>Never read by the game; the getter returns 0 when absent.</summary>
    public int Tutorial { get => Store.GetInt(PreferenceKeys.Tutorial); set => Set(PreferenceKeys.Tutorial, value); }
    public int AD { get => Get(PreferenceKeys.AD, PreferenceKeys.ADFallback); set => Set(PreferenceKeys.AD, value); }
    public int LevelToLoad { get => Get(PreferenceKeys.LevelToLoad, PreferenceKeys.LevelToLoadFallback); set => Set(PreferenceKeys.LevelToLoad, value); }
    public int Musica { get => Get(PreferenceKeys.Musica, PreferenceKeys.MusicaFallback); set => Set(PreferenceKeys.Musica, value); }
    public int Suoni { get => Get(PreferenceKeys.Suoni, PreferenceKeys.SuoniFallback); set => Set(PreferenceKeys.Suoni, value); }
    public int JoystickDX { get => Get(PreferenceKeys.JoystickDX, PreferenceKeys.JoystickDXFallback); set => Set(PreferenceKeys.JoystickDX, value); }
    public int KeySteering { get => Get(PreferenceKeys.KeySteering, PreferenceKeys.KeySteeringFallback); set => Set(PreferenceKeys.KeySteering, value); }
    public int Paused { get => Get(PreferenceKeys.Paused, PreferenceKeys.PausedFallback); set => Set(PreferenceKeys.Paused, value); }
    public int gradeBcars { get => Get(PreferenceKeys.gradeBcars, PreferenceKeys.gradeBcarsFallback); set => Set(PreferenceKeys.gradeBcars, value); }
    public int GradeATeam { get => Get(PreferenceKeys.GradeATeam, PreferenceKeys.GradeATeamFallback); set => Set(PreferenceKeys.GradeATeam, value); }
    public int GradeBTeam { get => Get(PreferenceKeys.GradeBTeam, PreferenceKeys.GradeBTeamFallback); set => Set(PreferenceKeys.GradeBTeam, value); }
    /// <summary>Never read by the game; the getter returns 0 when absent.</summary>
    public int carIntt { get => Store.GetInt(PreferenceKeys.carIntt); set => Set(PreferenceKeys.carIntt, value); }
    public int TimesPlayed { get => Get(PreferenceKeys.TimesPlayed, PreferenceKeys.TimesPlayedFallback); set => Set(PreferenceKeys.TimesPlayed, value); }
    public int Test { get => Get(PreferenceKeys.Test, PreferenceKeys.TestFallback); set => Set(PreferenceKeys.Test, value); }
    public int NameLater { get => Get(PreferenceKeys.NameLater, PreferenceKeys.NameLaterFallback); set => Set(PreferenceKeys.NameLater, value); }
    public int Ghost { get => Get(PreferenceKeys.Ghost, PreferenceKeys.GhostFallback); set => Set(PreferenceKeys.Ghost, value); }
    public int GhostSource { get => Get(PreferenceKeys.GhostSource, PreferenceKeys.GhostSourceFallback); set => Set(PreferenceKeys.GhostSource, value); }

    /// <summary>
    /// The team's livery number. A junior team (10..19) always drives its own livery, 10 + c, but only the team
    /// editor ever stores it; until then a missing key reads as the team's own number, so junior cars do not
    /// all race in livery 0. Normal teams keep the stored fallback of 0 (the default data stores theirs).
    /// </summary>
    public int GetTeamLivery(int team) =>
        Get(PreferenceKeys.teamLivery(team), team >= 10 ? team : PreferenceKeys.TeamLiveryFallback);
    public void SetTeamLivery(int team, int livery) => Set(PreferenceKeys.teamLivery(team), livery);

    public int GetChampionshipCalendar(int position) => Get(PreferenceKeys.ChampionshipCalendar(position), PreferenceKeys.ChampionshipCalendarFallback);
    public void SetChampionshipCalendar(int position, int trackNumber) => Set(PreferenceKeys.ChampionshipCalendar(position), trackNumber);

    /// <summary>Best lap in seconds on the track of that scene; 0 means none yet.</summary>
    public float GetBestLapTime(int sceneIndex) => Store.GetFloat(PreferenceKeys.BestLapTime(sceneIndex), PreferenceKeys.BestLapTimeFallback);
    public void SetBestLapTime(int sceneIndex, float seconds) => Store.SetFloat(PreferenceKeys.BestLapTime(sceneIndex), seconds);

    /// <summary>Best lap in seconds on one of the player's own tracks, by its id; 0 means none yet (kept here only, never posted).</summary>
    public float GetBestLapTime(string trackId) => Store.GetFloat(PreferenceKeys.BestLapTime(trackId), PreferenceKeys.BestLapTimeFallback);
    public void SetBestLapTime(string trackId, float seconds) => Store.SetFloat(PreferenceKeys.BestLapTime(trackId), seconds);

    /// <summary>Flushes the store to its file.</summary>
    public bool Save() => Store.Save();

    private int Get(string key, int fallback) => Store.GetInt(key, fallback);
    private void Set(string key, int value) => Store.SetInt(key, value);
}
