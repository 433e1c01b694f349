using Chicane.Engine.Diagnostics;
using Chicane.Engine.Preferences;

namespace Chicane.Game.State;

/// <summary>
/// The game state of one run and its three operations: <see cref="LoadJson"/> at start-up,
/// <see cref="SaveJson"/> after every change, <see cref="CreateDataSave"/> on a first start.
/// <see cref="State"/> is the live record that every screen changes in place; loading replaces its list
/// objects wholesale, so holders of a list read it from the record again after a load.
/// Nothing is written before the record has been loaded or created, so a save asked for too early
/// cannot replace the player's file with a blank record.
/// </summary>
public sealed class SaveSession
{
    public const int MenuScene = 1;
    public const int TutorialScene = 10;

    private readonly SaveFileStore store;
    private readonly PreferenceStore preferences;
    private readonly DefaultData defaults;

    public SaveSession(SaveFileStore store, PreferenceStore preferences, DefaultData? defaults = null, Save? state = null)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this.defaults = defaults ?? DefaultData.Standard;
        State = state ?? new Save();
    }

    /// <summary>The live game state (construction values until loaded).</summary>
    public Save State { get; }

    /// <summary>The record has been filled by <see cref="LoadJson"/> or <see cref="CreateDataSave"/>.</summary>
    public bool Loaded { get; private set; }

    /// <summary>The record imported from the legacy file, if one was.</summary>
    public Save? ImportedRecord { get; private set; }

    /// <summary>What the player should be told about the save file (shown once on the menu), or null.</summary>
    public string? Message { get; private set; }

    public SaveFileStore Store => store;

    /// <summary>Returns <see cref="Message"/> and clears it.</summary>
    public string? TakeMessage()
    {
        var m = Message;
        Message = null;
        return m;
    }

    /// <summary>
    /// Writes the state to the save file: the ten lists and twelve values that persist, with the team
    /// editor's default-name lists always empty. Skipped (and logged) until the state has been loaded.
    /// Returns whether the file was written.
    /// </summary>
    public bool SaveJson()
    {
        if (!Loaded)
        {
            Log.Write("SaveJson skipped: the save data has not been loaded yet, so the save file is left as it is.");
            return false;
        }
        if (store.Save(Snapshot(State))) return true;
        Message = store.LastError;
        return false;
    }

    /// <summary>
    /// Fills the state from the save file (or its backup), or creates default data when there is none.
    /// Returns the scene to go to: <see cref="MenuScene"/> after a load, <see cref="TutorialScene"/> after
    /// default data was created.
    /// </summary>
    public int LoadJson()
    {
        var result = store.Load();
        if (result.Record is not null)
        {
            CopyPersisted(result.Record, State);
            Loaded = true;
            Message = result.Message;
            // Restored from the backup: write it back as the save file, or every start would restore it again.
            if (result.Source == SaveLoadSource.Backup) SaveJson();
            return MenuScene;
        }
        var scene = CreateDataSave();
        if (result.Message is not null)
        {
            Message = ImportedRecord is not null
                ? store.UnreadableMessage(result.UnreadableKeptAs, "your save from the older version of the game was imported instead")
                : result.Message;
            Log.Write(Message);
        }
        return scene;
    }

    /// <summary>
    /// Imports the legacy save file if it exists and decodes, otherwise creates default data (and the
    /// default preferences); then saves. Returns <see cref="TutorialScene"/>.
    /// </summary>
    public int CreateDataSave()
    {
        ImportedRecord = store.LegacyExists ? store.ImportLegacy() : null;
        if (ImportedRecord is not null)
        {
            CopyPersisted(ImportedRecord, State);
        }
        else
        {
            var prefs = new GamePreferences(preferences);
            prefs.Career = 1;
            prefs.Tutorial = 1;
            prefs.GameMode = 0;
            prefs.Qualy = 0;
            prefs.AD = 0;
            for (var i = 0; i < DefaultData.TeamsPerCategory; i++) prefs.SetTeamLivery(i, i);
            preferences.Save();
            defaults.Fill(State);
        }

        State.firstTimeStarted = false;
        Loaded = true;
        SaveJson();
        return TutorialScene;
    }

    /// <summary>
    /// A fresh record for the file holding the very list objects of <paramref name="state"/> and copies of
    /// its values; the team editor's default-name lists stay empty.
    /// </summary>
    public static Save Snapshot(Save state)
    {
        var save = new Save();
        CopyPersisted(state, save);
        return save;
    }

    /// <summary>
    /// Makes the ten persisted lists of <paramref name="target"/> the list objects of <paramref name="source"/>
    /// and copies the twelve values; the team editor's default-name lists of the target are left alone.
    /// </summary>
    public static void CopyPersisted(Save source, Save target)
    {
        target.champDrivers = source.champDrivers;
        target.driverNames = source.driverNames;
        target.teamNames = source.teamNames;
        target.teamInts = source.teamInts;
        target.points = source.points;
        target.increasedCarSpeed = source.increasedCarSpeed;
        target.normalCarSpeed = source.normalCarSpeed;
        target.boughtTracks = source.boughtTracks;
        target.trackName = source.trackName;
        target.boughtCars = source.boughtCars;

        target.customNames = source.customNames;
        target.championshipLapsCount = source.championshipLapsCount;
        target.seasonInt = source.seasonInt;
        target.tracksRaced = source.tracksRaced;
        target.tracksChosen = source.tracksChosen;
        target.money = source.money;
        target.IAPbought = source.IAPbought;
        target.firstTimeStarted = source.firstTimeStarted;
        target.PlayerOneInt = source.PlayerOneInt;
        target.PlayerTwoInt = source.PlayerTwoInt;
        target.raceLapsCount = source.raceLapsCount;
        target.raceDriversCount = source.raceDriversCount;
    }
}
