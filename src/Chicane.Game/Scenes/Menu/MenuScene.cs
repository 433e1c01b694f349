using Chicane.Engine.Core;
using Chicane.Game.App;

namespace Chicane.Game.Scenes.Menu;

/// <summary>Scene 1: the main menu with its panels, and the objects that live for the whole run.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        PersistentObjects.Build(scene);
        scene.CreateObject("ModeSelection").AddComponent<ButtonManager>();
    }
}
