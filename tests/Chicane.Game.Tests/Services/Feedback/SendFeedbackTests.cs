using Chicane.Engine.UI;
using Chicane.Game.Services.Feedback;
using Chicane.Game.Services.Online;
using Chicane.Game.Tests.Cars;

namespace Chicane.Game.Tests.Services.Feedback;

public class SendFeedbackTests
{
    private sealed class Box
    {
        public Box(IFeedbackSender? sender = null)
        {
            Rig = new DrivingRig();
            if (sender is not null) Rig.Host.SetService(sender);
            Rig.Load(s =>
            {
                var o = s.CreateObject("Feedback");
                Field = o.AddComponent<InputField>();
                Status = s.CreateObject("Status").AddComponent<Label>();
                Component = o.AddComponent<SendFeedback>(f => { f.feedbackTextField = Field; f.statusText = Status; });
            });
            Rig.Step();
        }

        public DrivingRig Rig { get; }
        public InputField Field { get; private set; } = null!;
        public Label Status { get; private set; } = null!;
        public SendFeedback Component { get; private set; } = null!;
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("The hairpin on track 3 is too tight", true)]
    public void Send_posts_only_a_text_with_something_in_it_and_empties_the_box_either_way(string text, bool posted)
    {
        var sender = new ScriptedFeedback();
        var box = new Box(sender);
        box.Field.text = text;

        box.Component.Send();
        box.Rig.Step();

        Assert.Equal("", box.Field.text);
        Assert.Equal(posted ? [text] : Array.Empty<string>(), sender.Sent.Select(s => s.Text));
    }

    [Fact]
    public void A_sent_text_is_acknowledged_and_a_refused_one_comes_back_into_the_box_with_a_message()
    {
        var sender = new ScriptedFeedback();
        var box = new Box(sender);

        box.Field.text = "First note";
        box.Component.Send();
        box.Rig.Step();
        Assert.Equal(SendFeedback.Sending, box.Status.Text);
        Assert.False(box.Field.interactable); // locked while it is on its way
        sender.Answer(ok: true);
        box.Rig.Step();
        Assert.Equal(SendFeedback.Sent, box.Status.Text);
        Assert.Equal("", box.Field.text);
        Assert.True(box.Field.interactable);

        box.Field.text = "Second note, lost in a tunnel";
        box.Component.Send();
        box.Rig.Step();
        sender.Answer(ok: false);
        box.Rig.Step();
        Assert.Equal(SendFeedback.NotSent, box.Status.Text);
        Assert.Equal("Second note, lost in a tunnel", box.Field.text);
        Assert.True(box.Field.interactable);

        // The text that came back can be sent again as it is.
        box.Component.Send();
        box.Rig.Step();
        Assert.Equal(["First note", "Second note, lost in a tunnel", "Second note, lost in a tunnel"], sender.Sent.Select(s => s.Text));
    }

    [Fact]
    public void Without_a_feedback_service_the_text_stays_and_the_player_is_told()
    {
        var box = new Box();
        box.Field.text = "Anyone there?";
        box.Component.Send();
        box.Rig.Step();
        Assert.Equal("Anyone there?", box.Field.text);
        Assert.Equal(SendFeedback.NoService, box.Status.Text);
    }
}
