/*
 * Drives the review prompt through a simulated game, covering its start counter, its slide in and
 * out, and the two-step store flow behind the rate button. Each prompt test builds a Prompt, which
 * stores a start count, loads a scene holding panel and component, and takes one step, so the
 * count has already been updated when the constructor returns. Tests then advance simulated time
 * with Rig.Run or Rig.Step and answer the scripted client by hand. The last test exercises the
 * in-window client alone, without a rig.
 */
using System.Numerics;
using Chicane.Engine.Core;
using Chicane.Game.Services.Feedback;
using Chicane.Game.Tests.Cars;

namespace Chicane.Game.Tests.Services.Feedback;

public class WriteReviewTests
{
    private sealed class Prompt
    {
        public Prompt(int? timesPlayed, Func<IReviewClient>? client = null)
        {
            // A null count leaves the key unwritten, which is how the first start ever is
            // reproduced; the value must be in the preferences before the scene loads.
            Rig = new DrivingRig(prefs: p => { if (timesPlayed is { } n) p.SetInt("TimesPlayed", n); });
            Rig.Load(s =>
            {
                Panel = s.CreateObject("Prompt");
                Panel.Transform.LocalPosition = new Vector2(0, WriteReview.HiddenY);
                Panel.SetActive(false);
                Review = s.CreateObject("Review").AddComponent<WriteReview>(r => { r.panel = Panel; r.createReviewClient = client; });
            });
            Rig.Step();
        }

        public DrivingRig Rig { get; }
        public GameObject Panel { get; private set; } = null!;
        public WriteReview Review { get; private set; } = null!;
        public float Y => Panel.Transform.LocalPosition.Y;
        /// <summary>
        /// The fallback of -1 tells a key that was never written from a count that was reset to 0.
        /// </summary>
        public int Stored => Rig.Prefs.GetInt("TimesPlayed", -1);
    }

    [Theory]
    [InlineData(null, 1, false)]
    [InlineData(18, 19, false)]
    [InlineData(19, 0, true)]
    [InlineData(57, 0, true)] // a count beyond the prompt (an older build, an edited file) still brings it
    public void Every_twentieth_start_slides_the_prompt_in_and_starts_the_count_again(int? before, int after, bool shown)
    {
        // A stored 18 becomes 19 and stays quiet; 19 would become 20, so the prompt appears and 0
        // is stored.
        var p = new Prompt(before);
        Assert.Equal(after, p.Stored);
        Assert.Equal(after, p.Review.timesOpened);
        Assert.Equal(shown, p.Panel.ActiveSelf);
        p.Rig.Run(0.6f);
        Assert.Equal(shown ? WriteReview.ShownY : WriteReview.HiddenY, p.Y, 3);
    }

    [Fact]
    public void Dismissing_slides_the_prompt_out_before_hiding_it_and_opening_on_demand_keeps_the_count()
    {
        var p = new Prompt(4);
        p.Review.ShowRequestReviewPanel();
        p.Rig.Run(0.6f);
        Assert.Equal(WriteReview.ShownY, p.Y, 3);
        Assert.Equal(5, p.Stored);

        p.Review.RemovePanel();
        // After 0.3 s the slide is still under way, so the panel must be active yet already below
        // its shown position; the next 0.3 s finishes it.
        p.Rig.Run(0.3f);
        Assert.True(p.Panel.ActiveSelf);
        Assert.True(p.Y < WriteReview.ShownY);
        p.Rig.Run(0.3f);
        Assert.False(p.Panel.ActiveSelf);
        Assert.Equal(WriteReview.HiddenY, p.Y, 3);

        // Called back while it is going: it comes back and stays.
        p.Review.ShowRequestReviewPanel();
        p.Rig.Run(0.6f);
        p.Review.RemovePanel();
        // The call back lands 0.2 s into the slide out. The full second that follows outlasts that
        // slide, so a hide left pending would show up here.
        p.Rig.Run(0.2f);
        p.Review.ShowRequestReviewPanel();
        p.Rig.Run(1f);
        Assert.True(p.Panel.ActiveSelf);
        Assert.Equal(WriteReview.ShownY, p.Y, 3);
    }

    [Fact]
    public void Rate_runs_the_review_flow_with_its_ticket_while_the_prompt_goes()
    {
        var client = new ScriptedReviewClient();
        var made = 0;
        // Starting from 19 brings the prompt up at once, and the counter in the factory proves
        // that one request makes one client.
        var p = new Prompt(19, () => { made++; return client; });
        p.Rig.Run(0.6f);

        p.Review.RequestReviewB();
        p.Rig.Step(2);
        Assert.Equal(1, made);
        Assert.Empty(client.Launched); // waits for the first step's answer
        var ticket = new ReviewTicket(new Uri("https://example.org/chicane"));
        client.Request.Complete(ticket);
        p.Rig.Step(2);
        Assert.Same(ticket, Assert.Single(client.Launched));
        Assert.Same(ticket, p.Review.reviewTicket);
        client.Launch.Complete();
        p.Rig.Run(0.6f);
        Assert.Null(p.Review.reviewTicket);
        // RemovePanel is not called here, so the rate request itself must have dismissed the
        // prompt.
        Assert.False(p.Panel.ActiveSelf);
    }

    [Fact]
    public void A_refused_review_flow_ends_without_launching()
    {
        var client = new ScriptedReviewClient();
        var p = new Prompt(3, () => client);
        p.Review.RequestReviewB();
        // The failure arrives before any further step, so the waiting flow finds a request that
        // has already ended in error.
        client.Request.Fail("no store here");
        p.Rig.Step(3);
        Assert.Empty(client.Launched);
        Assert.Null(p.Review.reviewTicket);
    }

    [Theory]
    [InlineData("https://example.org/chicane/rate", true)]
    [InlineData(null, false)]
    public void The_in_window_flow_opens_the_games_page_when_there_is_one(string? page, bool opened)
    {
        var opener = new RecordingOpener();
        var client = new InWindowReviewClient(page is null ? null : new Uri(page), opener);
        var request = client.RequestReviewFlow();
        Assert.True(request.IsDone);
        Assert.Equal(!opened, request.IsError);
        // Launching needs the ticket of a successful request, so it is tried only when a page was
        // given.
        if (opened) Assert.True(client.LaunchReviewFlow(request.Ticket!).IsDone);
        Assert.Equal(opened ? [new Uri(page!)] : Array.Empty<Uri>(), opener.Opened);
    }
}
