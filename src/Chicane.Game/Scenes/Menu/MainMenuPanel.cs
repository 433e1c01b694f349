using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Menu;

/// <summary>
/// The home screen of quick race, two players and hotlap: the title, the chosen mode, the race button and
/// the ways into the other menus.
/// </summary>
public static class MainMenuPanel
{
    public const string ObjectName = "MainMenu";

    public static GameObject Build(MenuLayout menu)
    {
        var panel = menu.Canvas.FullPanel(ObjectName);
        Title(panel);
        var mode = panel.Text("Mode", "QUICK RACE", UiTheme.BodySize, new Vector2(500, 40), bold: true, color: UiTheme.Highlight).At(0, 112);
        menu.Screens.modeLabel = mode;

        panel.Button("Race", "RACE", () => menu.Screens.Open(menu.TrackSelector), new Vector2(420, 80), fontSize: 36f).At(0, 20);

        var size = new Vector2(300, 60);
        panel.Button("RaceSettings", "RACE SETTINGS", () => menu.Screens.Open(menu.RaceSettings), size, ButtonStyle.Secondary).At(-160, -75);
        panel.Button("TeamEditor", "TEAM EDITOR", () => menu.Screens.Open(menu.TeamEditor), size, ButtonStyle.Secondary).At(160, -75);
        panel.Button("Leaderboards", "LEADERBOARDS", () => menu.Screens.Open(menu.Leaderboards), size, ButtonStyle.Secondary).At(-160, -150);
        var tutorial = panel.Button("Tutorial", "TUTORIAL", null, size, ButtonStyle.Secondary).At(160, -150);
        tutorial.onClick.Add(tutorial.GameObject.AddComponent<Tutorial.TutorialButton>().GoTutorial);
        panel.Button("ChangeMode", "CHANGE MODE", menu.Screens.ChangeMode, new Vector2(240, 52), ButtonStyle.Quiet, UiTheme.CaptionSize).At(-130, -240);
        QuitButton(panel, menu).At(130, -240);
        // Escape goes back to the mode choice.
        panel.AddComponent<KeyBindings>(k => k.blocked = menu.Screens.ModeChoiceShown).Bind(Engine.Input.Key.Escape, menu.Screens.ChangeMode);
        return panel;
    }

    /// <summary>The way out of the game: asks first, then ends the program (the game is saved after every change).</summary>
    public static Button QuitButton(GameObject panel, MenuLayout menu, string name = "Quit")
    {
        var confirm = Dialogs.Confirm(menu.Canvas, "ConfirmQuit", "Quit Chicane?", "QUIT", "STAY", () => menu.Scene.Host.Quit());
        return panel.Button(name, "QUIT", () => confirm.Panel.SetActive(true), new Vector2(240, 52), ButtonStyle.Quiet, UiTheme.CaptionSize);
    }

    /// <summary>The game's name in large type with the red stripe under it.</summary>
    public static void Title(GameObject panel)
    {
        panel.Text("Title", "CHICANE", 120f, new Vector2(1000, 140), bold: true).At(0, 230);
        panel.Image("TitleStripe", new Vector2(300, 8), UiTheme.Accent, cornerRadius: 4).At(0, 160);
    }
}
