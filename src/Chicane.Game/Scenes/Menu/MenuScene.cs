using Chicane.Engine.Core;

namespace Chicane.Game.Scenes.Menu;

/// <summary>Scene 1: the main menu with its panels.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Menu");
    }
}
