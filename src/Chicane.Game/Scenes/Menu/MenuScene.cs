using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Scenes.Menu.Panels;
using Chicane.Game.Services.Audio;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Menu;

/// <summary>
/// Scene 1: the main menu, and the objects that live for the whole run (the loader, the game state, the
/// legacy save reader, the sound player), whose copies remove themselves when the menu is loaded again.
/// The screens are laid out by one builder each (Panels/), so that each menu can grow on its own: a
/// builder returns its full-screen panel under <see cref="MenuLayout.Canvas"/>, finds the other screens through
/// <see cref="MenuLayout"/> and moves between them with <see cref="MenuScreens.Open"/>. The widgets they are made
/// of come from the UI kit (<c>Game/UI</c>). The persistent advertising manager joins
/// the sound player below; the music and sound switches sit in the "SoundButtons" container.
/// </summary>
public static class MenuScene
{
    public const string CanvasName = "MenuCanvas";
    public const string SoundButtonsName = "SoundButtons";

    public static void Build(Scene scene) => BuildLayout(scene);

    /// <summary>Builds the scene and returns its layout (tests and the screens' builders use it).</summary>
    public static MenuLayout BuildLayout(Scene scene)
    {
        // Kept for the whole run.
        PersistentObjects.Build(scene);
        AudioManager.Create(scene);
        // The advertising manager is created here too, beside the sound player.
        Services.Ads.AdsManager.Create(scene);

        var canvas = UiFactory.CreateCanvas(scene, CanvasName);
        var menu = new MenuLayout
        {
            Scene = scene,
            Canvas = canvas.GameObject,
            Screens = canvas.GameObject.AddComponent<MenuScreens>(),
        };
        MenuBackground.Build(menu.Canvas);

        // The screens, one shown at a time.
        menu.MainMenu = MainMenuPanel.Build(menu);
        menu.ChampionshipMenu = ChampionshipPanel.Build(menu);
        menu.RaceSettings = RaceSettingsPanel.Build(menu);
        menu.TrackSelector = TrackSelectorPanel.Build(menu);
        menu.CarSelect = CarSelectPanel.Build(menu);
        menu.TwoPlayer = TwoPlayerPanel.Build(menu);
        menu.TeamEditor = TeamEditorPanel.Build(menu);
        menu.Leaderboards = LeaderboardPanel.Build(menu);
        menu.Standings = StandingsPanel.Build(menu);
        menu.Controls = ControlsPanel.Build(menu);
        menu.Screens.screens.AddRange([menu.MainMenu, menu.ChampionshipMenu, menu.RaceSettings, menu.TrackSelector,
            menu.CarSelect, menu.TwoPlayer, menu.TeamEditor, menu.Leaderboards, menu.Standings]);
        menu.Screens.mainMenu = menu.MainMenu;
        menu.Screens.championshipMenu = menu.ChampionshipMenu;

        // Over the screens: the mode choice, the sound switches (top right, over every screen) and the save notice.
        menu.ModeSelection = ModeSelectionPanel.Build(menu);
        menu.Screens.modeSelection = menu.ModeSelection;
        menu.SoundButtons = menu.Canvas.Panel(SoundButtonsName, new Vector2(2 * Services.Audio.SoundButtons.Size + Services.Audio.SoundButtons.Gap, Services.Audio.SoundButtons.Size))
            .Anchored(UiFactory.TopRight).At(-24, -24);
        menu.SoundButtons.GetComponent<UiRect>()!.Raycast = false;
        Services.Audio.SoundButtons.Build(menu.SoundButtons.Transform);
        menu.SoundButtons.AddComponent<HideUnderModals>();
        menu.SaveNotice = SaveNoticePanel.Build(menu);
        Services.Feedback.FeedbackLayout.BuildInMenu(menu);

        // The keyboard and the game pad: a visible focus over the screen in front (or the dialog opened over it).
        menu.Canvas.AddComponent<FocusNavigator>(n => n.root = () =>
            menu.ModeSelection.ActiveInHierarchy ? menu.ModeSelection : menu.Screens.Current);
        return menu;
    }
}
