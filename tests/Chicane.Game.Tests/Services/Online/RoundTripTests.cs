using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Services.Online;
using Chicane.Game.Timing.Board;

namespace Chicane.Game.Tests.Services.Online;

/// <summary>The leaderboard windows and the best-lap board over a real client: the embedded backend and the real server.</summary>
public sealed class RoundTripTests : IDisposable
{
    public RoundTripTests()
    {
        Log.ToConsole = false;
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        Log.ToConsole = true;
    }

    public static TheoryData<bool> Adapters => [false, true];

    private static LeaderboardManager Menu(OnlineRig rig, out BestLapTimes board)
    {
        var canvas = rig.Host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var manager = LeaderboardPanel.Build(canvas.Transform);
        board = BestLapBoard.Build(canvas.Transform, manager);
        return manager;
    }

    /// <summary>Leaves the menu: every object of the scene goes, the manager with it.</summary>
    private static void Leave(OnlineRig rig)
    {
        foreach (var o in rig.Host.Scene.RootObjects.ToArray()) rig.Host.Scene.Destroy(o);
        rig.Host.Frame(OnlineRig.Frame);
        Assert.Null(rig.Host.GetService<LeaderboardManager>());
    }

    private static OnlineRig Rig(bool http, LeaderboardServer? server) =>
        http ? new OnlineRig(OnlineRig.ServerSettings(server!.Address)) : new OnlineRig();

    [Theory]
    [MemberData(nameof(Adapters))]
    public async Task A_lap_of_99_5_seconds_goes_up_as_500_and_comes_back_as_99_500_among_the_top_ten(bool http)
    {
        await using var server = http ? await LeaderboardServer.StartUnlimitedAsync() : null;
        using var rig = Rig(http, server);

        // Fourteen other drivers, all slower, on the first track.
        for (var i = 0; i < 14; i++)
        {
            await rig.Login("other-" + i);
            await rig.SetName("Other " + i);
            await rig.Post("hotlap_track0", 100 + i);
        }

        rig.Host.Preferences().SetBestLapTime(2, 99.5f);
        var manager = Menu(rig, out _);
        await rig.Settle();

        // A new device: no name yet, so the name window asks for one; the best lap was posted after the log-in.
        Assert.True(manager.nameWindow!.ActiveSelf);
        Assert.Contains(LeaderboardManager.LeaderboardSent, Log.Captured);
        manager.inputField!.text = "Ace";
        manager.SubmitName();
        await rig.Settle();
        Assert.False(manager.nameWindow.ActiveSelf);

        LeaderboardPanel.Open(manager);
        await rig.Settle();
        var rows = manager.rowsParent!.Children.Select(c => c.GameObject).Where(o => o.ActiveSelf).ToList();
        Assert.Equal(10, rows.Count);
        Assert.Equal(["1", "Ace", "1:39.500"], rows[0].GetComponentsInChildren<Label>(true).Select(l => l.Text));
        Assert.DoesNotContain(LeaderboardManager.ErrorLine, Log.Captured);
    }

    [Theory]
    [MemberData(nameof(Adapters))]
    public async Task A_named_device_is_not_asked_again_at_its_next_log_in(bool http)
    {
        await using var server = http ? await LeaderboardServer.StartUnlimitedAsync() : null;
        using var rig = Rig(http, server);

        var manager = Menu(rig, out _);
        await rig.Settle();
        Assert.True(manager.nameWindow!.ActiveSelf);

        // Still no name: the next start asks again.
        Leave(rig);
        manager = Menu(rig, out _);
        await rig.Settle();
        Assert.True(manager.nameWindow!.ActiveSelf);

        manager.inputField!.text = "Ace";
        manager.SubmitName();
        await rig.Settle();
        Leave(rig);

        manager = Menu(rig, out _);
        await rig.Settle();
        Assert.False(manager.nameWindow!.ActiveSelf);
        Assert.Equal(3, Log.Captured.Count(l => l == LeaderboardManager.LoginSucceeded));
    }
}
