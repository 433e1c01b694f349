using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.Timing.Board;

namespace Chicane.Game.Services.Online;

/// <summary>
/// A small scene to try the online pieces in on their own: the best-lap board (which posts the stored records) beside
/// the leaderboard window, opened on the first track. The menu builds the same pieces with the same builders.
/// </summary>
public static class OnlineTryoutScene
{
    public static void Build(Scene scene)
    {
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var background = scene.CreateObject("Background", canvasObject.Transform);
        background.AddComponent<UiRect>(r => r.FillParent = true);
        background.AddComponent<Image>(i => i.Color = new Color32(40, 48, 64));

        var manager = LeaderboardPanel.Build(canvasObject.Transform);
        var board = BestLapBoard.Build(canvasObject.Transform, manager);
        board.Transform.LocalPosition = new Vector2(-330, 0);
        board.Transform.LocalScale = new Vector2(0.9f, 0.9f);
        manager.leaderboardWindow!.Transform.LocalPosition = new Vector2(250, 0);
        manager.leaderboardWindow.Transform.LocalScale = new Vector2(0.95f, 0.95f);
        LeaderboardPanel.Open(manager);
    }
}
