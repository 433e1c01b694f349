using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Game.App;
using Chicane.Game.UI;

namespace Chicane.Game.Scenes.Startup;

/// <summary>
/// Scene 0: the start-up component alone (with a plain splash behind it), which leaves for the menu scene.
/// The persistent loader lives in the menu scene, so the two never compete for the first load.
/// </summary>
public static class StartupScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Startup").AddComponent<StartGane>();
        var canvas = UiFactory.CreateCanvas(scene, "SplashCanvas");
        var splash = canvas.GameObject.FullPanel("Splash", UiTheme.Background);
        splash.Text("Title", "CHICANE", UiTheme.TitleSize, new Vector2(900, 120), bold: true).At(0, 90);
        splash.Image("TitleStripe", new Vector2(260, 8), UiTheme.Accent, cornerRadius: 4).At(0, 20);
    }
}
