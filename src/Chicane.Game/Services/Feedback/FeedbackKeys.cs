using Chicane.Engine.Core;

namespace Chicane.Game.Services.Feedback;

/// <summary>Escape closes the feedback window (even while typing in it), or else sends the review prompt away.</summary>
public sealed class FeedbackKeys : Component
{
    public GameObject? feedbackWindow;
    public WriteReview? review;

    protected override void Update()
    {
        if (!UI.KeyBindings.BackPressed(Host, take: false)) return;
        if (feedbackWindow is { ActiveSelf: true })
        {
            UI.KeyBindings.BackPressed(Host);
            Host.Ui.SetFocus(null);
            feedbackWindow.SetActive(false);
        }
        else if (review?.panel is { ActiveSelf: true } && !review.IsLeaving)
        {
            UI.KeyBindings.BackPressed(Host);
            review.RemovePanel();
        }
    }
}
