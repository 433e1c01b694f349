namespace Chicane.Backend.Tests;

public sealed class FeedbackTests : IDisposable
{
    private readonly TempBackend fx = new();

    public void Dispose() => fx.Dispose();

    [Fact]
    public void Feedback_is_stored_verbatim_with_the_time_it_arrived()
    {
        const string text = "Great game!\nBut track 3's chicane'; DROP TABLE feedback; -- is hard.";
        var receipt = fx.Backend.SubmitFeedback(text).Value;
        fx.Clock.Now += TimeSpan.FromMinutes(5);
        var second = fx.Backend.SubmitFeedback("more").Value;

        var stored = fx.Backend.Store.ReadFeedback(10);

        Assert.Equal(2, stored.Count);
        Assert.Equal(new FeedbackRecord(second.Id, "more", fx.Clock.Now), stored[0]);
        Assert.Equal(new FeedbackRecord(receipt.Id, text, fx.Clock.Now - TimeSpan.FromMinutes(5)), stored[1]);
    }

    [Theory]
    [InlineData(null, BackendErrorCode.InvalidFeedback)]
    [InlineData("", BackendErrorCode.InvalidFeedback)]
    [InlineData(" \n\t ", BackendErrorCode.InvalidFeedback)]
    public void Blank_feedback_is_refused(string? text, BackendErrorCode expected)
    {
        Assert.Equal(expected, fx.Backend.SubmitFeedback(text).Error?.Code);
        Assert.Empty(fx.Backend.Store.ReadFeedback(10));
    }

    [Fact]
    public void Feedback_up_to_the_cap_is_kept_and_longer_text_refused()
    {
        var cap = fx.Options.MaxFeedbackLength;

        Assert.True(fx.Backend.SubmitFeedback(new string('a', cap)).Succeeded);
        Assert.Equal(BackendErrorCode.FeedbackTooLong, fx.Backend.SubmitFeedback(new string('a', cap + 1)).Error?.Code);
        Assert.Equal(cap, Assert.Single(fx.Backend.Store.ReadFeedback(10)).Text.Length);
    }
}
