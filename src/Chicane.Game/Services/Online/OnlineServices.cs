using Chicane.Game.Services.Settings;

namespace Chicane.Game.Services.Online;

/// <summary>
/// The online services of one run, chosen by the settings: the leaderboard client, the connectivity probe and the
/// feedback form. With no server URL the backend runs inside the game on <c>backend.db</c> in the data directory;
/// with one, calls go to that server over HTTP. The probe and the feedback form follow their own addresses when
/// those are set, else the server's, else the embedded backend answers them. Set as a host service at start-up.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    private readonly EmbeddedBackend? embedded;
    private readonly HttpClient? http;

    private OnlineServices(IOnlineClient client, IHttpProbe probe, IFeedbackSender feedback, OnlineDispatcher dispatcher, EmbeddedBackend? embedded, HttpClient? http,
        SavedFeedback? savedFeedback)
    {
        SavedFeedback = savedFeedback;
        Client = client;
        Probe = probe;
        Feedback = feedback;
        Dispatcher = dispatcher;
        this.embedded = embedded;
        this.http = http;
    }

    public IOnlineClient Client { get; }
    public IHttpProbe Probe { get; }
    public IFeedbackSender Feedback { get; }

    /// <summary>With a feedback server: sends on what was saved on this computer before there was one (at each log-in).</summary>
    public SavedFeedback? SavedFeedback { get; }

    /// <summary>Whether calls are still under way (tests step the game until it is idle).</summary>
    public OnlineDispatcher Dispatcher { get; }

    /// <param name="post">Queues a callback for the main thread (the host's <c>Post</c>).</param>
    /// <param name="httpClient">Replaces the HTTP client (tests); owned by the caller.</param>
    public static OnlineServices Create(GameSettings settings, string dataDirectory, Action<Action> post, HttpClient? httpClient = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var dispatcher = new OnlineDispatcher(post);
        var needsEmbedded = settings.ServerUrl is null || settings.ProbeUrl is null || settings.FeedbackUrl is null;
        var embedded = needsEmbedded ? EmbeddedBackend.InDataDirectory(dataDirectory) : null;
        var needsHttp = settings.ServerUrl is not null || settings.ProbeUrl is not null || settings.FeedbackUrl is not null;
        var ownHttp = needsHttp && httpClient is null ? HttpOnlineClient.CreateHttpClient() : null;
        var http = httpClient ?? ownHttp;

        IOnlineClient client = settings.ServerUrl is { } server
            ? new HttpOnlineClient(server, dispatcher, http)
            : new EmbeddedOnlineClient(embedded!, dispatcher);
        var web = http is null ? null : new HttpWebServices(settings.ProbeUrl, settings.FeedbackUrl, dispatcher, http);
        var local = embedded is null ? null : new EmbeddedWebServices(embedded, dispatcher);
        IHttpProbe probe = settings.ProbeUrl is not null ? web! : local!;
        IFeedbackSender feedback = settings.FeedbackUrl is not null ? web! : local!;
        var saved = settings.FeedbackUrl is not null ? new SavedFeedback(dataDirectory, web!, dispatcher) : null;
        return new OnlineServices(client, probe, feedback, dispatcher, embedded, ownHttp, saved);
    }

    public void Dispose()
    {
        embedded?.Dispose();
        http?.Dispose();
    }
}
