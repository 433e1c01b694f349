using Chicane.Engine.Core;

namespace Chicane.Game.Scenes.Track;

/// <summary>Scene 10: the tutorial track.</summary>
public static class TutorialScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Tutorial");
    }
}
