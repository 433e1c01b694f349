using Chicane.Engine.Diagnostics;
using Chicane.Engine.UI;
using Chicane.Game.Services.Feedback;
using Chicane.Game.Services.Online;
using Chicane.Game.Tests.Services.Online;
using Chicane.Game.Tests.State;

namespace Chicane.Game.Tests.FirstHour;

/// <summary>Feedback saved on this computer while offline reaches the feedback server at the first log-in to one, once.</summary>
public sealed class SavedFeedbackTests : IDisposable
{
    public SavedFeedbackTests() => Log.ToConsole = false;

    // Each test reads only the lines its own flow wrote (a failure message shows them).

    public void Dispose() => Log.ToConsole = true;

    /// <summary>A data directory whose <c>backend.db</c> holds these texts, written through the feedback box while there was no server.</summary>
    private static async Task<DataDir> OfflineFeedback(params string[] texts)
    {
        var dir = new DataDir();
        await WriteOffline(dir, texts);
        return dir;
    }

    /// <summary>Texts sent through the feedback box of a game with no feedback server, on <paramref name="dir"/>; the game then closes.</summary>
    private static async Task WriteOffline(DataDir dir, params string[] texts)
    {
        using var offline = new OnlineRig(dir: dir, keepDir: true);
        foreach (var text in texts)
        {
            var o = offline.Host.Scene.CreateObject("Feedback");
            var field = o.AddComponent<InputField>();
            var status = offline.Host.Scene.CreateObject("Status").AddComponent<Label>();
            var box = o.AddComponent<SendFeedback>(f => { f.feedbackTextField = field; f.statusText = status; });
            offline.Host.Frame(OnlineRig.Frame);
            field.text = text;
            box.Send();
            offline.Host.Frame(OnlineRig.Frame);
            await offline.Settle();
            offline.Host.Frame(OnlineRig.Frame);
            Assert.True(status.Text == SendFeedback.SavedHere, $"The feedback box said \"{status.Text}\"; the game logged:\n{string.Join('\n', Log.Captured)}");
        }
    }

    /// <summary>A menu load: its leaderboards log in, as the game does each time the menu appears, and then it goes.</summary>
    private static async Task LogIn(OnlineRig rig)
    {
        var loginsBefore = Log.Captured.Count(l => l == LeaderboardManager.LoginSucceeded);
        var canvas = rig.Host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        LeaderboardPanel.Build(canvas.Transform);
        rig.Host.Frame(OnlineRig.Frame);
        await rig.Settle();
        // A log-in that failed would show up below as feedback not sent; say so here, with what the game logged.
        Assert.True(Log.Captured.Count(l => l == LeaderboardManager.LoginSucceeded) > loginsBefore, "The log-in failed:\n" + string.Join('\n', Log.Captured));
        foreach (var o in rig.Host.Scene.RootObjects.ToArray()) rig.Host.Scene.Destroy(o);
        rig.Host.Frame(OnlineRig.Frame);
        await rig.Settle();
    }

    private static string[] Received(LeaderboardServer server) =>
        server.Backend.Store.ReadFeedback(100).OrderBy(f => f.Id).Select(f => f.Text).ToArray();

    /// <summary>The server holds exactly <paramref name="expected"/>, in that order; otherwise the failure shows the game's log of the last log-in.</summary>
    private static void AssertReceived(LeaderboardServer server, params string[] expected)
    {
        var received = Received(server);
        Assert.True(received.SequenceEqual(expected),
            $"The server holds [{string.Join(", ", received)}], not [{string.Join(", ", expected)}]; the game logged:\n{string.Join('\n', Log.Captured)}");
    }

    [Fact]
    public async Task Feedback_saved_offline_is_sent_at_the_next_log_in_to_a_server_oldest_first_and_never_twice()
    {
        Log.ClearCaptured();
        using var dir = await OfflineFeedback("The hairpin is too tight", "More tracks please");
        Assert.Empty(Directory.GetFiles(dir.Path, SavedFeedback.MarkFileName));
        await using var server = await LeaderboardServer.StartUnlimitedAsync();
        using (var online = new OnlineRig(OnlineRig.ServerSettings(server.Address), dir: dir, keepDir: true))
        {
            await LogIn(online);
            AssertReceived(server, "The hairpin is too tight", "More tracks please");
            Assert.Contains("Feedback saved on this computer: 2 sent to the feedback server.", Log.Captured);

            // Another menu load logs in again: nothing goes twice.
            await LogIn(online);
            AssertReceived(server, "The hairpin is too tight", "More tracks please");
        }

        // Written offline again later: only the new text goes at the next log-in.
        await WriteOffline(dir, "The pit lane is missing");
        using var again = new OnlineRig(OnlineRig.ServerSettings(server.Address), dir: dir, keepDir: true);
        await LogIn(again);
        AssertReceived(server, "The hairpin is too tight", "More tracks please", "The pit lane is missing");
    }

    [Fact]
    public async Task Feedback_stays_saved_while_the_server_cannot_be_reached_and_goes_once_it_can()
    {
        Log.ClearCaptured();
        using var dir = await OfflineFeedback("Nice cars");
        // A server that has gone: its port is closed.
        var gone = await LeaderboardServer.StartUnlimitedAsync();
        var address = gone.Address;
        await gone.DisposeAsync();
        using (var unreachable = new OnlineRig(OnlineRig.ServerSettings(address), dir: dir, keepDir: true))
        {
            unreachable.Services.SavedFeedback!.Forward();
            await unreachable.Settle();
            Assert.Contains(Log.Captured, l => l.StartsWith("Feedback saved on this computer was not sent yet: ", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFiles(dir.Path, SavedFeedback.MarkFileName));
        }

        await using var server = await LeaderboardServer.StartUnlimitedAsync();
        using var online = new OnlineRig(OnlineRig.ServerSettings(server.Address), dir: dir, keepDir: true);
        await LogIn(online);
        AssertReceived(server, "Nice cars");
    }

    [Fact]
    public void Without_a_feedback_server_nothing_is_sent_on()
    {
        using var rig = new OnlineRig();
        Assert.Null(rig.Services.SavedFeedback);
    }
}
