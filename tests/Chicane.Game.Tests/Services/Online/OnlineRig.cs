using Chicane.Engine.Core;
using Chicane.Game.App;
using Chicane.Game.Services.Online;
using Chicane.Game.Services.Settings;
using Chicane.Game.Tests.State;
using Chicane.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Chicane.Game.Tests.Services.Online;

/// <summary>The real leaderboard server on Kestrel at an ephemeral loopback port, with its own data folder.</summary>
public sealed class LeaderboardServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly DataDir folder;

    private LeaderboardServer(WebApplication app, DataDir folder, Uri address)
    {
        this.app = app;
        this.folder = folder;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The server's own backend, to arrange and inspect what it stores.</summary>
    public Chicane.Backend.GameBackend Backend => app.Services.GetRequiredService<Chicane.Backend.GameBackend>();

    /// <summary>Starts a server; <paramref name="settings"/> are extra settings such as "--RateLimits:PerTicketPermits=3".</summary>
    public static async Task<LeaderboardServer> StartAsync(params string[] settings)
    {
        var folder = new DataDir();
        string[] args = ["--urls", "http://127.0.0.1:0", "--data-dir", folder.Path, "--Logging:LogLevel:Default=Warning", .. settings];
        var app = ChicaneServer.Build(args);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new LeaderboardServer(app, folder, new Uri(address));
    }

    public static Task<LeaderboardServer> StartUnlimitedAsync() =>
        StartAsync("--RateLimits:PerAddressPermits=0", "--RateLimits:PerTicketPermits=0");

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }
}

/// <summary>
/// A headless host on a manual clock with a fresh data directory and the online services of the given settings
/// (the embedded backend by default). <see cref="Settle"/> steps frames until every online answer has been applied.
/// </summary>
public sealed class OnlineRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly bool keepDir;

    /// <param name="keepDir">Leaves <paramref name="dir"/> in place when the rig goes (a later run of the game reads it).</param>
    public OnlineRig(GameSettings? settings = null, DataDir? dir = null, HttpClient? http = null, bool keepDir = false)
    {
        this.keepDir = keepDir;
        Dir = dir ?? new DataDir();
        Host = new GameHost(seed: 1) { RethrowExceptions = true };
        Host.UseDataDirectory(Dir.Path);
        Services = OnlineServices.Create(settings ?? GameSettings.Defaults, Dir.Path, Host.Post, http);
        Host.SetService(Services);
    }

    /// <summary>Settings that point the game at <paramref name="server"/>.</summary>
    public static GameSettings ServerSettings(Uri server) =>
        GameSettings.Read(Path.GetTempPath(), k => k == GameSettings.ServerUrlVariable ? server.ToString() : null);

    public DataDir Dir { get; }
    public GameHost Host { get; }
    public OnlineServices Services { get; }
    public IOnlineClient Client => Services.Client;

    /// <summary>The thread stepping the host right now, or null between frames: callbacks must run inside a frame on it.</summary>
    public int? FrameThread { get; private set; }

    public void AssertInFrame() => Assert.Equal(FrameThread, (int?)Environment.CurrentManagedThreadId);

    /// <summary>Steps frames until no call is running and no answer waits for a frame.</summary>
    public async Task Settle()
    {
        for (var i = 0; i < 200; i++)
        {
            var work = Services.Dispatcher.WhenWorkDone();
            if (await Task.WhenAny(work, Task.Delay(TimeSpan.FromSeconds(20))) != work)
                throw new TimeoutException("an online call did not finish");
            FrameThread = Environment.CurrentManagedThreadId;
            try
            {
                Host.Frame(Frame);
            }
            finally
            {
                FrameThread = null;
            }
            if (!Services.Dispatcher.Busy) return;
        }
        throw new InvalidOperationException("online calls kept starting new ones");
    }

    /// <summary>Runs one call to its end and returns what reached the callbacks (and on which thread).</summary>
    public async Task<(T? Value, OnlineError? Error)> Call<T>(Action<Action<T>, Action<OnlineError>> start)
    {
        T? value = default;
        OnlineError? error = null;
        var calls = 0;
        start(v => { value = v; calls++; AssertInFrame(); },
              e => { error = e; calls++; AssertInFrame(); });
        await Settle();
        Assert.Equal(1, calls);
        return (value, error);
    }

    public Task<(OnlineLogin? Value, OnlineError? Error)> Login(string customId, bool createAccount = true) =>
        Call<OnlineLogin>((ok, fail) => Client.LoginWithCustomId(customId, createAccount, ok, fail));

    public Task<(string? Value, OnlineError? Error)> SetName(string name) =>
        Call<string>((ok, fail) => Client.UpdateDisplayName(name, ok, fail));

    public Task<(bool Value, OnlineError? Error)> Post(string statistic, int value) =>
        Call<bool>((ok, fail) => Client.UpdateStatistic(statistic, value, () => ok(true), fail));

    public Task<(IReadOnlyList<OnlineLeaderboardEntry>? Value, OnlineError? Error)> Board(string statistic, int start = 0, int max = 100) =>
        Call<IReadOnlyList<OnlineLeaderboardEntry>>((ok, fail) => Client.GetLeaderboard(statistic, start, max, ok, fail));

    public void Dispose()
    {
        Services.Dispose();
        SqliteConnection.ClearAllPools();
        if (!keepDir) Dir.Dispose();
    }
}
