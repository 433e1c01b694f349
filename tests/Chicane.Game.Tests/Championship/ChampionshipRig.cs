using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Championship;
using Chicane.Game.Scenes;
using Chicane.Game.State;
using Chicane.Game.Tests.Scenes;

namespace Chicane.Game.Tests.Championship;

/// <summary>The real menu with the championship chosen, and ways to reach its slots, tiles and rows.</summary>
public sealed class ChampionshipRig : IDisposable
{
    public ChampionshipRig(Action<NewSave, GamePreferences>? season = null)
    {
        Menu = new MenuRig();
        Menu.Click("Mode1");
        if (season is not null)
        {
            // The menu is built anew each time it is entered: change the record, then come back to it.
            season(State, Menu.Prefs);
            ReloadMenu();
        }
    }

    public MenuRig Menu { get; }
    public NewSave State => NewSave.instance!;
    public GamePreferences Prefs => Menu.Prefs;
    public ChampionshipMode Champ => Menu.Host.Scene.FindObjectOfType<ChampionshipMode>(includeInactive: true)!;
    public TrackSelector QuickSelector => Menu.Host.Scene.FindObjectOfType<TrackSelector>(includeInactive: true)!;
    public ChampionshipBuyTrack ChampShop => Menu.Host.Scene.FindObjectOfType<ChampionshipBuyTrack>(includeInactive: true)!;

    public void ReloadMenu()
    {
        LoadLevels.instance!.LoadLevel(SceneCatalog.Menu);
        Menu.RunUntil(() => !LoadLevels.instance.IsLoading);
        Menu.Host.Frame(MenuRig.Frame);
    }

    /// <summary>The track-choice tile of track <paramref name="track"/> in the championship's selector.</summary>
    public GameObject Tile(int track) => Champ.trackSelector!.GetComponentsInChildren<ChampLevel>(includeInactive: true)
        .Single(l => l.LevelToLoad == track + SceneCatalog.FirstTrack).GameObject;

    /// <summary>Fills the next round with <paramref name="track"/> as the player does: slot, tile, confirm.</summary>
    public void PickRound(int track)
    {
        var c = Champ;
        c.OpenSelectMenu(c.buttons[c.tracksChosen]);
        Assert.True(c.trackSelector!.ActiveSelf);
        var tile = Tile(track);
        tile.GetComponent<Button>()!.Click();
        var confirm = tile.Transform.GetChild(3).GameObject.GetComponent<Button>()!;
        Assert.True(confirm.GameObject.ActiveSelf);
        confirm.Click();
        Menu.Host.Frame(MenuRig.Frame);
    }

    public static string Text(GameObject? o) => o.LabelOf()?.Text ?? "";

    public static bool Shown(GameObject? o) => o is { ActiveInHierarchy: true };

    public string SavedFileText() => File.ReadAllText(Menu.Dir.File(SaveFileStore.FileName));

    public Save SavedRecord() => new SaveFileStore(Menu.Dir.Path).Load().Record!;

    public void Dispose() => Menu.Dispose();
}
