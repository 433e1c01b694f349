/*
 * Sends feedback through a SendFeedback box wired to a bare input field and label, and checks that
 * the status says "saved here" without a server and "sent" when a server took it.
 */
using Chicane.Engine.UI;
using Chicane.Game.Services.Feedback;
using Chicane.Game.Tests.Services.Online;

namespace Chicane.Game.Tests.FirstHour;

public class FeedbackWordingTests
{
    /// <summary>
    /// A frame runs before the text is set, so the new components are up when Send is called; after
    /// Settle, one more frame lets the outcome reach the label.
    /// </summary>
    private static async Task<string> SendThrough(OnlineRig rig, string text)
    {
        var o = rig.Host.Scene.CreateObject("Feedback");
        var field = o.AddComponent<InputField>();
        var status = rig.Host.Scene.CreateObject("Status").AddComponent<Label>();
        var box = o.AddComponent<SendFeedback>(f => { f.feedbackTextField = field; f.statusText = status; });
        rig.Host.Frame(OnlineRig.Frame);
        field.text = text;
        box.Send();
        rig.Host.Frame(OnlineRig.Frame);
        await rig.Settle();
        rig.Host.Frame(OnlineRig.Frame);
        return status.Text;
    }

    [Fact]
    public async Task Feedback_kept_on_this_computer_is_not_called_sent()
    {
        using var rig = new OnlineRig();
        Assert.Equal(SendFeedback.SavedHere, await SendThrough(rig, "The hairpin is too tight"));
    }

    [Fact]
    public async Task Feedback_a_server_took_is_called_sent()
    {
        await using var server = await LeaderboardServer.StartUnlimitedAsync();
        using var rig = new OnlineRig(OnlineRig.ServerSettings(server.Address));
        Assert.Equal(SendFeedback.Sent, await SendThrough(rig, "Great game"));
        // The label alone could be wrong, so the server's own store must hold exactly one entry as
        // well.
        Assert.Single(server.Backend.Store.ReadFeedback(10));
    }
}
