using Chicane.Engine.Core;
using Chicane.Engine.Input;

namespace Chicane.Game.Services.Feedback;

/// <summary>Escape closes the feedback window (even while typing in it), or else sends the review prompt away.</summary>
public sealed class FeedbackKeys : Component
{
    public GameObject? feedbackWindow;
    public WriteReview? review;

    protected override void Update()
    {
        if (!Host.Input.GetKeyDown(Key.Escape)) return;
        if (feedbackWindow is { ActiveSelf: true })
        {
            Host.Ui.SetFocus(null);
            feedbackWindow.SetActive(false);
        }
        else if (review?.panel is { ActiveSelf: true } && !review.IsLeaving) review.RemovePanel();
    }
}
