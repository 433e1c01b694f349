using Chicane.Game.Services.Feedback;
using Chicane.Game.Services.Online;

namespace Chicane.Game.Tests.Services.Feedback;

/// <summary>A feedback service that keeps what it is sent; each send stays open until the test answers it.</summary>
internal sealed class ScriptedFeedback : IFeedbackSender
{
    public List<(string Text, WebOperation Op)> Sent { get; } = new();

    public WebOperation Send(string text)
    {
        var op = new WebOperation();
        Sent.Add((text, op));
        return op;
    }

    public void Answer(bool ok) => Sent[^1].Op.Finish(ok ? null : new OnlineError(OnlineError.NetworkError, "example.org cannot be reached"));
}

/// <summary>Keeps the addresses it is asked to open; can play a system without a browser.</summary>
internal sealed class RecordingOpener(string? error = null) : IUrlOpener
{
    public List<Uri> Opened { get; } = new();

    public string? Open(Uri url)
    {
        Opened.Add(url);
        return error;
    }
}

/// <summary>A review client whose two steps the test completes by hand.</summary>
internal sealed class ScriptedReviewClient : IReviewClient
{
    public ReviewFlowRequest Request { get; } = new();
    public List<ReviewTicket> Launched { get; } = new();
    public ReviewFlowLaunch Launch { get; } = new();

    public ReviewFlowRequest RequestReviewFlow() => Request;

    public ReviewFlowLaunch LaunchReviewFlow(ReviewTicket ticket)
    {
        Launched.Add(ticket);
        return Launch;
    }
}
