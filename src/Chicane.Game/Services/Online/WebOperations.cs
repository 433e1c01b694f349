using Chicane.Engine.Core;

namespace Chicane.Game.Services.Online;

/// <summary>
/// A web request the game waits for: a timed routine can yield it (it is an <see cref="IAsyncOperation"/>) and
/// read <see cref="IsError"/> once <see cref="IsDone"/>. Both change on the main thread only, at the start of a frame.
/// </summary>
public sealed class WebOperation : IAsyncOperation
{
    public bool IsDone { get; private set; }

    /// <summary>The request did not complete well (no answer, or a refusal).</summary>
    public bool IsError { get; private set; }

    /// <summary>What went wrong, for the log; null on success.</summary>
    public string? Error { get; private set; }

    internal void Finish(OnlineError? error)
    {
        IsError = error is not null;
        Error = error?.ToReport();
        IsDone = true;
    }
}

/// <summary>The connectivity probe before a paid restart: a GET of the probe address.</summary>
public interface IHttpProbe
{
    WebOperation Probe();
}

/// <summary>The feedback form: the player's text posted as the form field "entry.804469272".</summary>
public interface IFeedbackSender
{
    /// <summary>The name of the form's one field.</summary>
    const string FieldName = "entry.804469272";

    /// <summary>The text stays on this computer (the game's own backend keeps it) instead of reaching a server.</summary>
    bool KeepsLocally => false;

    WebOperation Send(string text);
}

/// <summary>Probe and feedback over HTTP to the configured addresses.</summary>
public sealed class HttpWebServices(Uri? probeUrl, Uri? feedbackUrl, OnlineDispatcher dispatcher, HttpClient http) : IHttpProbe, IFeedbackSender
{
    public WebOperation Probe() => Request(probeUrl, "probe", () => new HttpRequestMessage(HttpMethod.Get, probeUrl));

    public WebOperation Send(string text) => Request(feedbackUrl, "feedback", () => PostFeedbackAsync(text));

    /// <summary>Posts one feedback text and waits for the answer, off the main thread (the saved feedback is sent on with it).</summary>
    public Task<OnlineOutcome<bool>> PostFeedbackAsync(string text) => Attempt(feedbackUrl, "feedback", () => new HttpRequestMessage(HttpMethod.Post, feedbackUrl)
    {
        Content = new FormUrlEncodedContent([new KeyValuePair<string, string>(IFeedbackSender.FieldName, text ?? "")]),
    });

    private WebOperation Request(Uri? url, string what, Func<Task<OnlineOutcome<bool>>> attempt)
    {
        var op = new WebOperation();
        if (url is null)
        {
            dispatcher.Complete(OnlineOutcome<bool>.Fail(new OnlineError("not_configured", $"no {what} address is set")), o => op.Finish(o.Error));
            return op;
        }
        dispatcher.Run(attempt, o => op.Finish(o.Error));
        return op;
    }

    private WebOperation Request(Uri? url, string what, Func<HttpRequestMessage> make) => Request(url, what, () => Attempt(url, what, make));

    private async Task<OnlineOutcome<bool>> Attempt(Uri? url, string what, Func<HttpRequestMessage> make)
    {
        if (url is null) return new OnlineError("not_configured", $"no {what} address is set");
        try
        {
            using var request = make();
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? OnlineOutcome<bool>.Ok(true)
                : new OnlineError("http_" + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture), $"{what} refused", (int)response.StatusCode);
        }
        catch (TaskCanceledException)
        {
            return new OnlineError(OnlineError.Timeout, $"no answer from {url.Host}");
        }
        catch (HttpRequestException e)
        {
            return new OnlineError(OnlineError.NetworkError, $"{url.Host} cannot be reached: {e.Message}");
        }
    }
}

/// <summary>Probe and feedback answered by the backend inside the game: the probe always succeeds, feedback is stored in its file.</summary>
public sealed class EmbeddedWebServices(EmbeddedBackend backend, OnlineDispatcher dispatcher) : IHttpProbe, IFeedbackSender
{
    public bool KeepsLocally => true;

    public WebOperation Probe()
    {
        var op = new WebOperation();
        dispatcher.Complete(OnlineOutcome<bool>.Ok(true), o => op.Finish(o.Error));
        return op;
    }

    public WebOperation Send(string text)
    {
        var op = new WebOperation();
        dispatcher.Run(() => Task.FromResult(backend.Use(b => b.SubmitFeedback(text))), o => op.Finish(o.Error));
        return op;
    }
}
