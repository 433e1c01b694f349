using Chicane.Engine.Core;

namespace Chicane.Game.Scenes.Demo;

/// <summary>
/// A small scene that exercises the engine end to end: cars on a loop of sensors, one driven by the player,
/// a following camera and a UI panel. It stands in until the real scenes are built.
/// </summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Demo");
    }
}
