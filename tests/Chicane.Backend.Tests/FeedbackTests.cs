/*
 * Checks that feedback is stored unchanged, that blank or overlong text is refused, and that a
 * shared cap limits how many texts arrive per window. Submissions go through the backend, and the
 * tests read the rows back from its Store to see what was kept. Time moves only through the
 * fixture's clock, which makes arrival times and retry delays exact.
 */
namespace Chicane.Backend.Tests;

/// <summary>Runs against both stores: see the two classes at the end.</summary>
public abstract class FeedbackTests : IDisposable
{
    protected FeedbackTests(StoreKind kind) => fx = new TempBackend(kind);

    private readonly TempBackend fx;

    public void Dispose() => fx.Dispose();

    [SkippableFact]
    public void Feedback_is_stored_verbatim_with_the_time_it_arrived()
    {
        const string text = "Great game!\nBut track 3's chicane'; DROP TABLE feedback; -- is hard.";
        var receipt = fx.Backend.SubmitFeedback(text).Value;
        fx.Clock.Now += TimeSpan.FromMinutes(5);
        var second = fx.Backend.SubmitFeedback("more").Value;

        var stored = fx.Backend.Store.ReadFeedback(10);

        Assert.Equal(2, stored.Count);
        // ReadFeedback returns the newest text first, and the ids match the receipts handed out on
        // submission.
        Assert.Equal(new FeedbackRecord(second.Id, "more", fx.Clock.Now), stored[0]);
        Assert.Equal(new FeedbackRecord(receipt.Id, text, fx.Clock.Now - TimeSpan.FromMinutes(5)), stored[1]);
    }

    [SkippableTheory]
    [InlineData(null, BackendErrorCode.InvalidFeedback)]
    [InlineData("", BackendErrorCode.InvalidFeedback)]
    [InlineData(" \n\t ", BackendErrorCode.InvalidFeedback)]
    public void Blank_feedback_is_refused(string? text, BackendErrorCode expected)
    {
        Assert.Equal(expected, fx.Backend.SubmitFeedback(text).Error?.Code);
        // A refused text must not reach the store either.
        Assert.Empty(fx.Backend.Store.ReadFeedback(10));
    }

    [SkippableFact]
    public void Feedback_up_to_the_cap_is_kept_and_longer_text_refused()
    {
        var cap = fx.Options.MaxFeedbackLength;

        Assert.True(fx.Backend.SubmitFeedback(new string('a', cap)).Succeeded);
        Assert.Equal(BackendErrorCode.FeedbackTooLong, fx.Backend.SubmitFeedback(new string('a', cap + 1)).Error?.Code);
        // Single also proves that the overlong text was dropped whole, not cut to the cap and
        // stored.
        Assert.Equal(cap, Assert.Single(fx.Backend.Store.ReadFeedback(10)).Text.Length);
    }

    [SkippableFact]
    public void Feedback_from_everyone_together_is_capped_per_window_and_the_refusal_says_when_to_return()
    {
        // Needs a backend of its own because the limits are set when it is opened; the shared
        // fixture only supplies the store kind. The options must take the clock passed in, or
        // moving capped.Clock would have no effect.
        using var capped = new TempBackend(fx.Kind, clock => new BackendOptions { TimeProvider = clock, MaxFeedbackPerWindow = 3, FeedbackWindow = TimeSpan.FromHours(1) });
        var b = capped.Backend;
        Assert.True(b.SubmitFeedback("one").Succeeded);
        capped.Clock.Now += TimeSpan.FromMinutes(10);
        Assert.True(b.SubmitFeedback("two").Succeeded);
        Assert.True(b.SubmitFeedback("three").Succeeded);
        capped.Clock.Now += TimeSpan.FromMinutes(5);

        // Texts arrived at minutes 0, 10 and 10, and it is now minute 15. With a window of 60
        // minutes the first one leaves at minute 60.
        var refused = b.SubmitFeedback("four").Error;

        Assert.Equal(BackendErrorCode.RateLimited, refused?.Code);
        Assert.Equal("rate_limited", refused?.WireCode);
        // The first text leaves the window 45 minutes from now.
        Assert.Equal(TimeSpan.FromMinutes(45), refused?.RetryAfter);
        Assert.Equal(3, b.Store.ReadFeedback(10).Count);

        // At minute 60 the first text is exactly one window old and no longer counts, which frees
        // one place.
        capped.Clock.Now += TimeSpan.FromMinutes(45);
        Assert.True(b.SubmitFeedback("four").Succeeded);
        // The window slides instead of starting afresh: the two texts from minute 10 and the new
        // "four" fill all three places again.
        Assert.Equal(BackendErrorCode.RateLimited, b.SubmitFeedback("five").Error?.Code);
    }
}

public sealed class SqliteFeedbackTests() : FeedbackTests(StoreKind.Sqlite);

public sealed class PostgresFeedbackTests() : FeedbackTests(StoreKind.Postgres);
