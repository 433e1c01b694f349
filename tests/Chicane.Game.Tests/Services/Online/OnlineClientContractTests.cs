using Chicane.Game.Services.Online;

namespace Chicane.Game.Tests.Services.Online;

/// <summary>The four calls as the game uses them, run once on the embedded backend and once over HTTP against the real server.</summary>
public abstract class OnlineClientContractTests : IAsyncLifetime
{
    protected OnlineRig Rig { get; set; } = null!;

    public abstract Task InitializeAsync();

    public virtual Task DisposeAsync()
    {
        Rig.Dispose();
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Log_in_creates_the_account_once_and_returns_the_profile_with_its_name()
    {
        var (first, error) = await Rig.Login("device-a");
        Assert.Null(error);
        Assert.NotNull(first!.Profile);
        Assert.Null(first.Profile!.DisplayName);
        Assert.True(Rig.Client.IsLoggedIn);

        Assert.Equal("Ace", (await Rig.SetName("  Ace ")).Value);

        var (again, _) = await Rig.Login("device-a");
        Assert.Equal(first.PlayerId, again!.PlayerId);
        Assert.Equal("Ace", again.Profile!.DisplayName);
    }

    [Fact]
    public async Task An_unknown_device_without_account_creation_is_refused()
    {
        var (login, error) = await Rig.Login("device-new", createAccount: false);
        Assert.Null(login);
        Assert.Equal("account_not_found", error!.Code);
        Assert.False(Rig.Client.IsLoggedIn);
    }

    [Fact]
    public async Task Player_calls_before_a_log_in_are_refused_and_reach_no_leaderboard()
    {
        var (_, postError) = await Rig.Post("hotlap_track0", 500);
        var (_, nameError) = await Rig.SetName("Early");

        Assert.Equal(OnlineError.NotLoggedIn, postError!.Code);
        Assert.Equal(OnlineError.NotLoggedIn, nameError!.Code);
        Assert.Empty((await Rig.Board("hotlap_track0")).Value!);
    }

    [Fact]
    public async Task A_taken_name_is_refused_whatever_its_case_and_its_holder_keeps_it()
    {
        await Rig.Login("device-a");
        await Rig.SetName("Ace");
        await Rig.Post("hotlap_track1", 900);

        await Rig.Login("device-b");
        var (_, taken) = await Rig.SetName("ACE");
        Assert.Equal(OnlineError.DisplayNameTaken, taken!.Code);
        Assert.Contains("display_name_taken", taken.ToReport());

        var row = Assert.Single((await Rig.Board("hotlap_track1")).Value!);
        Assert.Equal("Ace", row.DisplayName);
    }

    [Theory]
    [InlineData("ab")]
    [InlineData("abcdefghijklmnopqrstuvwxy")]
    [InlineData("bad\u0000name")]
    [InlineData("   ")]
    public async Task Names_outside_the_rules_are_refused(string name)
    {
        await Rig.Login("device-a");
        var (_, error) = await Rig.SetName(name);
        Assert.Equal(OnlineError.InvalidDisplayName, error!.Code);
    }

    [Fact]
    public async Task Boards_come_best_first_and_a_players_best_score_stands()
    {
        await Rig.Login("device-a");
        await Rig.SetName("Ace");
        await Rig.Post("hotlap_track2", 500);
        await Rig.Post("hotlap_track2", 300);
        await Rig.Login("device-b");
        await Rig.Post("hotlap_track2", 700);

        var board = (await Rig.Board("hotlap_track2")).Value!;
        Assert.Equal([(0, null, 700), (1, "Ace", 500)], board.Select(e => (e.Position, e.DisplayName, e.Value)));
        Assert.All(board, e => Assert.False(string.IsNullOrEmpty(e.PlayerId)));

        var paged = (await Rig.Board("hotlap_track2", start: 1, max: 1)).Value!;
        Assert.Equal(500, Assert.Single(paged).Value);
    }

    [Fact]
    public async Task A_statistic_the_backend_does_not_have_is_refused()
    {
        await Rig.Login("device-a");
        var (_, post) = await Rig.Post("no_such_board", 1);
        var (_, read) = await Rig.Board("no_such_board");
        Assert.Equal("unknown_statistic", post!.Code);
        Assert.Equal("unknown_statistic", read!.Code);
    }

    [Fact]
    public async Task A_name_with_markup_is_stored_and_returned_exactly_as_typed()
    {
        await Rig.Login("device-a");
        Assert.Equal("<color=red>Ace</color>", (await Rig.SetName("<color=red>Ace</color>")).Value);
        await Rig.Post("hotlap_track3", 1);
        Assert.Equal("<color=red>Ace</color>", Assert.Single((await Rig.Board("hotlap_track3")).Value!).DisplayName);
    }
}

public sealed class EmbeddedClientContractTests : OnlineClientContractTests
{
    public override Task InitializeAsync()
    {
        Rig = new OnlineRig();
        Assert.IsType<EmbeddedOnlineClient>(Rig.Client);
        return Task.CompletedTask;
    }
}

public sealed class HttpClientContractTests : OnlineClientContractTests
{
    private LeaderboardServer server = null!;

    public override async Task InitializeAsync()
    {
        server = await LeaderboardServer.StartUnlimitedAsync();
        Rig = new OnlineRig(OnlineRig.ServerSettings(server.Address));
        Assert.IsType<HttpOnlineClient>(Rig.Client);
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await server.DisposeAsync();
    }
}
