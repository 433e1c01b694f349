using Chicane.Engine.Core;
using Chicane.Engine.Diagnostics;

namespace Chicane.Game.Services.Feedback;

/// <summary>What a review flow's first step hands back: where the rating is given.</summary>
public sealed class ReviewTicket(Uri page)
{
    public Uri Page { get; } = page;
}

/// <summary>The first step of a review flow: a ticket, or an error.</summary>
public sealed class ReviewFlowRequest : IAsyncOperation
{
    public bool IsDone { get; private set; }
    public bool IsError => Error is not null;
    public string? Error { get; private set; }
    public ReviewTicket? Ticket { get; private set; }

    public void Complete(ReviewTicket ticket)
    {
        Ticket = ticket;
        IsDone = true;
    }

    public void Fail(string error)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>The launched review flow; done when the rating page or dialog is over.</summary>
public sealed class ReviewFlowLaunch : IAsyncOperation
{
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }

    public void Complete(string? error = null)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>A review flow: ask for it, then launch it with the ticket.</summary>
public interface IReviewClient
{
    ReviewFlowRequest RequestReviewFlow();
    ReviewFlowLaunch LaunchReviewFlow(ReviewTicket ticket);
}

/// <summary>
/// The desktop's review flow: the prompt in the window has asked for the rating, so the flow opens the game's page
/// (the "projectUrl" setting) in the browser. Without a page there is no flow.
/// </summary>
public sealed class InWindowReviewClient(Uri? page, IUrlOpener opener) : IReviewClient
{
    public ReviewFlowRequest RequestReviewFlow()
    {
        var request = new ReviewFlowRequest();
        if (page is not null && WebAddress.TryParse(page.OriginalString, out var url)) request.Complete(new ReviewTicket(url));
        else request.Fail("no web page for ratings is set (projectUrl)");
        return request;
    }

    public ReviewFlowLaunch LaunchReviewFlow(ReviewTicket ticket)
    {
        var launch = new ReviewFlowLaunch();
        var error = opener.Open(ticket.Page);
        if (error is not null) Log.Write("Review page not opened: " + error);
        launch.Complete(error);
        return launch;
    }
}
