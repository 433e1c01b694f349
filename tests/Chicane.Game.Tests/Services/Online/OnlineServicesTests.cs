using Chicane.Backend;
using Chicane.Engine.Preferences;
using Chicane.Game.Services.Online;
using Chicane.Game.Services.Settings;
using Chicane.Game.Tests.State;
using Microsoft.Data.Sqlite;

namespace Chicane.Game.Tests.Services.Online;

/// <summary>The choice of adapters from the settings, the probe and the feedback form in both modes, and the device's identifier.</summary>
public sealed class OnlineServicesTests
{
    private static GameSettings Settings(params (string Variable, string Value)[] env) =>
        GameSettings.Read(Path.GetTempPath(), k => env.FirstOrDefault(e => e.Variable == k).Value);

    private static async Task<WebOperation> Await(OnlineRig rig, WebOperation op)
    {
        await rig.Settle();
        Assert.True(op.IsDone);
        return op;
    }

    [Fact]
    public async Task Without_a_server_the_probe_answers_and_feedback_is_kept_in_the_data_directory()
    {
        using var rig = new OnlineRig();
        var probe = rig.Services.Probe.Probe();
        Assert.False(probe.IsDone); // answers arrive at a frame, never inside the call
        Assert.False((await Await(rig, probe)).IsError);

        Assert.False((await Await(rig, rig.Services.Feedback.Send("The hairpin is too tight"))).IsError);
        var blank = await Await(rig, rig.Services.Feedback.Send("   "));
        Assert.True(blank.IsError);
        Assert.StartsWith("invalid_feedback", blank.Error);

        rig.Services.Dispose();
        SqliteConnection.ClearAllPools();
        using var stored = GameBackend.OpenSqlite(Path.Combine(rig.Dir.Path, EmbeddedBackend.DatabaseFileName));
        Assert.Equal("The hairpin is too tight", Assert.Single(stored.Store.ReadFeedback(10)).Text);
    }

    [Fact]
    public async Task With_a_server_the_probe_and_feedback_go_to_it_over_http()
    {
        await using var server = await LeaderboardServer.StartUnlimitedAsync();
        using var rig = new OnlineRig(OnlineRig.ServerSettings(server.Address));

        Assert.False((await Await(rig, rig.Services.Probe.Probe())).IsError);
        Assert.False((await Await(rig, rig.Services.Feedback.Send("Great game & more=fun"))).IsError);
        Assert.Equal("Great game & more=fun", Assert.Single(server.Backend.Store.ReadFeedback(10)).Text);
        Assert.False(File.Exists(Path.Combine(rig.Dir.Path, EmbeddedBackend.DatabaseFileName)));
    }

    [Fact]
    public async Task A_probe_address_nobody_answers_reports_an_error()
    {
        using var dir = new DataDir();
        var settings = Settings((GameSettings.ProbeUrlVariable, "http://127.0.0.1:1/health"));
        using var rig = new OnlineRig(settings, dir);

        var op = await Await(rig, rig.Services.Probe.Probe());
        Assert.True(op.IsError);
        Assert.StartsWith(OnlineError.NetworkError, op.Error);
        // The leaderboards stay on the embedded backend.
        Assert.IsType<EmbeddedOnlineClient>(rig.Client);
    }

    [Fact]
    public async Task An_unusable_leaderboard_file_fails_each_call_clearly_and_is_left_untouched()
    {
        using var dir = new DataDir();
        var path = Path.Combine(dir.Path, EmbeddedBackend.DatabaseFileName);
        File.WriteAllText(path, "this is not a database");
        using var rig = new OnlineRig(dir: dir);

        var (_, error) = await rig.Login("device-a");
        Assert.Equal(OnlineError.BackendUnavailable, error!.Code);
        Assert.Contains(path, error.Message);
        Assert.Equal("this is not a database", File.ReadAllText(path));
    }

    [Fact]
    public void The_device_identifier_is_made_once_kept_in_the_preferences_file_and_differs_between_devices()
    {
        using var dir = new DataDir();
        var store = PreferenceStore.Open(dir.Path);
        var id = DeviceIdentity.GetOrCreate(store);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceIdentity.GetOrCreate(store));
        // Flushed at once: a store opened afresh on the same file (the next start) gets the same identifier.
        Assert.Equal(id, DeviceIdentity.GetOrCreate(PreferenceStore.Open(dir.Path)));
        Assert.NotEqual(id, DeviceIdentity.GetOrCreate(new PreferenceStore()));
    }
}
