using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Rendering;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Services.Online;
using Chicane.Game.Timing.Board;
using Chicane.Game.Timing.Ghost;

namespace Chicane.Game.Tests.Services.Online;

/// <summary>A best lap's ghost goes up with its score and comes back as the board's ghost, over both adapters.</summary>
public sealed class GhostRoundTripTests : IDisposable
{
    public GhostRoundTripTests()
    {
        Log.ToConsole = false;
        Log.ClearCaptured();
    }

    public void Dispose() => Log.ToConsole = true;

    public static TheoryData<bool> Adapters => [false, true];

    /// <summary>A lap of 99.5 s at two poses a second.</summary>
    private static GhostLap Lap() => new(99.5f, 0.5f, [.. Enumerable.Range(0, 201).SelectMany(k => new[] { k * 2f, k * 0.5f, k % 90f })]);

    /// <summary>A hotlap's ghost car, on its own, choosing the board's lap.</summary>
    private static GhostCar GhostCar(OnlineRig rig)
    {
        var prefs = rig.Host.Preferences();
        prefs.Ghost = 1;
        prefs.GhostSource = (int)GhostSource.BoardTop;
        var o = rig.Host.Scene.CreateObject("Ghost car");
        var sprite = o.AddComponent<SpriteRenderer>();
        return o.AddComponent<GhostCar>(g => { g.sprite = sprite; g.track = 0; g.statistic = "hotlap_track0"; });
    }

    [Theory]
    [MemberData(nameof(Adapters))]
    public async Task The_ghost_of_a_posted_best_lap_is_raced_as_the_boards_top_lap(bool http)
    {
        await using var server = http ? await LeaderboardServer.StartUnlimitedAsync() : null;
        using var rig = http ? new OnlineRig(OnlineRig.ServerSettings(server!.Address)) : new OnlineRig();
        GhostFile.Save(rig.Dir.Path, 0, Lap());
        rig.Host.Preferences().SetBestLapTime(2, 99.5f);

        // Before anything is posted the board has no ghost: the ghost car drives the player's own best.
        var before = GhostCar(rig);
        await rig.Settle();
        Assert.Equal(GhostSource.MyBest, before.Source);
        Assert.Equal(99.5f, before.Lap!.LapTime);

        var canvas = rig.Host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var manager = LeaderboardPanel.Build(canvas.Transform);
        BestLapBoard.Build(canvas.Transform, manager);
        await rig.Settle();
        manager.inputField!.text = "Ace";
        manager.SubmitName();
        await rig.Settle();
        Assert.Contains(LeaderboardManager.GhostSent, Log.Captured);
        Assert.DoesNotContain(LeaderboardManager.ErrorLine, Log.Captured);

        var after = GhostCar(rig);
        await rig.Settle();
        Assert.Equal(GhostSource.BoardTop, after.Source);
        Assert.Equal(("Ace", 500, 0), (after.BoardEntry!.DisplayName, after.BoardEntry.Value, after.BoardEntry.Position));
        Assert.Equal(99.5f, after.Lap!.LapTime);
        Assert.Equal(Lap().Samples, after.Lap.Samples);
        Assert.Equal("Ace 1:39.500", after.Caption);

        // Shown again in the same run, the board posts the score but offers the same ghost no more.
        Log.ClearCaptured();
        manager.GameObject.SetActive(false);
        foreach (var board in rig.Host.Scene.FindObjectsOfType<BestLapTimes>(includeInactive: true))
        {
            board.GameObject.SetActive(false);
            board.GameObject.SetActive(true);
        }
        manager.GameObject.SetActive(true);
        await rig.Settle();
        Assert.Contains(LeaderboardManager.LeaderboardSent, Log.Captured);
        Assert.DoesNotContain(LeaderboardManager.GhostSent, Log.Captured);
    }
}
