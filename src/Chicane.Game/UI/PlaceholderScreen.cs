using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Game.App;

namespace Chicane.Game.UI;

/// <summary>
/// A screen that stands in for a scene whose content is still to come: its name, a line saying what it
/// will hold, and a button back to the menu through the loader.
/// </summary>
public static class PlaceholderScreen
{
    public static GameObject Build(Scene scene, string title, string note)
    {
        var canvas = UiFactory.CreateCanvas(scene, "PlaceholderCanvas");
        var screen = canvas.GameObject.FullPanel("Placeholder", UiTheme.Background);
        screen.Text("Title", title, UiTheme.HeadingSize, new Vector2(1000, 70), bold: true).At(0, 80);
        screen.Image("Stripe", new Vector2(200, 6), UiTheme.Accent, cornerRadius: 3).At(0, 30);
        screen.Text("Note", note, UiTheme.BodySize, new Vector2(900, 80), color: UiTheme.TextMuted).At(0, -20);
        screen.Button("BackToMenu", "BACK TO MENU", () => LoadLevels.instance?.LoadLevel(LoadLevels.MenuScene)).At(0, -140);
        return screen;
    }
}
