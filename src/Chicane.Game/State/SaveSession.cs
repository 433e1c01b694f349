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
        if (store.Save(Save.Snapshot(State))) return true;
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
            Save.CopyPersisted(result.Record, State);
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
            Save.CopyPersisted(ImportedRecord, State);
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
}
