using Chicane.Engine.Core;
using Chicane.Game.App;

namespace Chicane.Game.State;

/// <summary>The team editor's reset of every name to the defaults (which also saves the record).</summary>
public interface IResetNames
{
    void ResetNames();
}

/// <summary>
/// Reader of the old binary save file "ciano.gp", imported once when there is no JSON save yet. The file
/// is only ever read. Lives beside the loader for the whole run (<see cref="instance"/>).
/// </summary>
public sealed class SaveFileManager : Component
{
    /// <summary>The one live reader of the game at work on this thread (its host's service; see <see cref="NewSave.instance"/>).</summary>
    public static SaveFileManager? instance => GameHost.Current?.GetService<SaveFileManager>();

    /// <summary>The legacy file's full path: the data directory with "ciano.gp".</summary>
    public string filePath = "";

    /// <summary>The team editor, whose name reset <see cref="CreateNewSaveFile"/> asks for (set by the menu).</summary>
    public IResetNames? changeNames;

    protected override void Awake()
    {
        if (!Host.TryClaimService(this)) Destroy(GameObject);
        filePath = Path.Combine(Host.DataDirectory(), LegacySaveImport.FileName);
    }

    protected override void OnDestroy() => Host.RemoveService(this);

    /// <summary>The legacy record (repaired for today's screens), or null when the file is missing or does not decode.</summary>
    public Save? LoadGame()
    {
        var record = LegacySaveImport.LoadGame(filePath);
        if (record is not null) SaveRepair.Repair(record);
        return record;
    }

    /// <summary>
    /// Starts over: the preferences of a first start ("Career" 1, "Tutorial" 1, "GameMode" 0, "Qualy" 0,
    /// "AD" 0, each normal team on its own livery), then the team editor's reset of every name.
    /// </summary>
    public void CreateNewSaveFile()
    {
        var prefs = Host.Preferences();
        prefs.Career = 1;
        prefs.Tutorial = 1;
        prefs.GameMode = 0;
        prefs.Qualy = 0;
        prefs.AD = 0;
        for (var i = 0; i < DefaultData.TeamsPerCategory; i++) prefs.SetTeamLivery(i, i);
        prefs.Save();
        // The team editor belongs to the menu scene; a reference from an earlier copy of the menu has gone.
        var editor = changeNames is Component { IsDestroyed: true } or null ? FindObjectOfType<IResetNames>(includeInactive: true) : changeNames;
        editor?.ResetNames();
    }
}
