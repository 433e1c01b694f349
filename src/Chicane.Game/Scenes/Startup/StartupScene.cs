using Chicane.Engine.Core;

namespace Chicane.Game.Scenes.Startup;

/// <summary>Scene 0: the loader that reads the save file and heads for the menu or the tutorial.</summary>
public static class StartupScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Startup");
    }
}
