using Chicane.Game.Services.Settings;
using Chicane.Game.Tests.State;

namespace Chicane.Game.Tests.Services.Settings;

public class GameSettingsTests
{
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    private static GameSettings Read(DataDir dir, string? fileText, Dictionary<string, string>? env = null)
    {
        if (fileText is not null) File.WriteAllText(dir.File(GameSettings.FileName), fileText);
        return GameSettings.Read(dir.Path, env is null ? NoEnvironment : k => env.GetValueOrDefault(k));
    }

    [Fact]
    public void Without_a_file_the_backend_probe_and_feedback_run_in_process()
    {
        using var dir = new DataDir();
        var s = Read(dir, null);

        Assert.True(s.UsesEmbeddedBackend);
        Assert.Null(s.ServerUrl);
        Assert.Null(s.ProbeUrl);
        Assert.Null(s.FeedbackUrl);
        Assert.Equal(GameSettings.DefaultRewardedAdUnitId, s.RewardedAdUnitId);
        Assert.Equal(GameSettings.DefaultInterstitialAdUnitId, s.InterstitialAdUnitId);
        Assert.Empty(s.Problems);
        Assert.Null(s.FilePath);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/", "http://127.0.0.1:5080/health", "http://127.0.0.1:5080/feedback")]
    [InlineData("https://example.org/chicane", "https://example.org/chicane/", "https://example.org/chicane/health", "https://example.org/chicane/feedback")]
    [InlineData("  https://example.org/chicane/  ", "https://example.org/chicane/", "https://example.org/chicane/health", "https://example.org/chicane/feedback")]
    public void A_server_url_brings_its_own_probe_and_feedback_addresses(string server, string expected, string probe, string feedback)
    {
        using var dir = new DataDir();
        var s = Read(dir, $$"""{"serverUrl": "{{server}}"}""");

        Assert.False(s.UsesEmbeddedBackend);
        Assert.Equal(expected, s.ServerUrl!.ToString());
        Assert.Equal(probe, s.ProbeUrl!.ToString());
        Assert.Equal(feedback, s.FeedbackUrl!.ToString());
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void Environment_variables_override_the_file_key_by_key()
    {
        using var dir = new DataDir();
        var s = Read(dir, """
            {
              // the shared server of the club
              "serverUrl": "http://file.example/",
              "probeUrl": "http://probe.example/ping",
              "rewardedAdUnitId": "file-rewarded",
            }
            """,
            new()
            {
                [GameSettings.ServerUrlVariable] = "http://env.example/",
                [GameSettings.FeedbackUrlVariable] = "https://forms.example/post",
                [GameSettings.InterstitialAdUnitIdVariable] = "env-interstitial",
            });

        Assert.Equal("http://env.example/", s.ServerUrl!.ToString());
        Assert.Equal("http://probe.example/ping", s.ProbeUrl!.ToString());
        Assert.Equal("https://forms.example/post", s.FeedbackUrl!.ToString());
        Assert.Equal("file-rewarded", s.RewardedAdUnitId);
        Assert.Equal("env-interstitial", s.InterstitialAdUnitId);
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void An_empty_environment_variable_switches_a_file_server_back_to_the_embedded_backend()
    {
        using var dir = new DataDir();
        var s = Read(dir, """{"serverUrl":"http://file.example/"}""", new() { [GameSettings.ServerUrlVariable] = "" });

        Assert.True(s.UsesEmbeddedBackend);
        Assert.Null(s.ProbeUrl);
    }

    [Theory]
    [InlineData("""{"serverUrl": "ftp://example.org/"}""", "serverUrl")]
    [InlineData("""{"serverUrl": "example.org"}""", "serverUrl")]
    [InlineData("""{"serverUrl": "http://user:hunter2@example.org/"}""", "serverUrl")]
    [InlineData("""{"probeUrl": 5}""", "probeUrl")]
    [InlineData("""{"probeUrl": ["http://a/"]}""", "probeUrl")]
    [InlineData("""{"serverUrl": "http://example.org/", "colour": "red"}""", "colour")]
    [InlineData("""["serverUrl"]""", "JSON object")]
    [InlineData("""{"serverUrl": """, "could not be read")]
    public void A_bad_file_or_value_is_reported_and_the_default_takes_its_place(string fileText, string mentioned)
    {
        using var dir = new DataDir();
        var s = Read(dir, fileText);

        var problem = Assert.Single(s.Problems);
        Assert.Contains(mentioned, problem);
        Assert.DoesNotContain("hunter2", problem);
        Assert.Equal(GameSettings.DefaultRewardedAdUnitId, s.RewardedAdUnitId);
        // A bad extra key does not cost the good ones; a bad address leaves the embedded backend.
        var kept = fileText.Contains("colour");
        Assert.Equal(kept ? "http://example.org/" : null, s.ServerUrl?.ToString());
        Assert.Equal(kept ? "http://example.org/health" : null, s.ProbeUrl?.ToString());
    }

    [Theory]
    [InlineData("""{"adsAlwaysFail": true}""", true)]
    [InlineData("""{"adsAlwaysFail": "yes"}""", true)]
    [InlineData("""{"adsAlwaysFail": 1}""", true)]
    [InlineData("""{"adsAlwaysFail": false}""", false)]
    public void Switches_may_be_written_with_or_without_quotes(string fileText, bool on)
    {
        using var dir = new DataDir();
        var s = Read(dir, fileText);
        Assert.Equal(on, s.AdsAlwaysFail);
        Assert.Empty(s.Problems);
    }

    public static TheoryData<string, byte[]> BadText() => new()
    {
        { "invalid UTF-8 in a value", [.. "{\"serverUrl\":\"http://"u8, 0xFF, .. "/\"}"u8] },
        { "lone surrogate in a key", "{\"\\ud800\":1}"u8.ToArray() },
        { "lone surrogate in a value", "{\"serverUrl\":\"http://\\udfff/\"}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void Text_that_is_not_valid_UTF_8_is_reported_and_the_defaults_are_used(string what, byte[] content)
    {
        using var dir = new DataDir();
        File.WriteAllBytes(dir.File(GameSettings.FileName), content);

        var s = GameSettings.Read(dir.Path, NoEnvironment);

        var problem = Assert.Single(s.Problems);
        Assert.Contains(dir.File(GameSettings.FileName), problem);
        Assert.Contains("not valid UTF-8", problem);
        Assert.True(s.UsesEmbeddedBackend);
        Assert.Equal(content, File.ReadAllBytes(dir.File(GameSettings.FileName)));
        _ = what;
    }
}
