using System.Text.Json;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.IO;

namespace Chicane.Game.Services.Settings;

/// <summary>
/// The settings the player or an operator chooses outside the game: where the online services live and the
/// advertising unit identifiers. They come from <c>settings.json</c> beside the program, and an environment
/// variable overrides each key. Nothing here is a secret, and none is committed.
/// </summary>
/// <remarks>
/// <para>File form: one JSON object, every key optional, for example
/// <c>{"serverUrl":"https://chicane.example.org/"}</c>. Comments and trailing commas are allowed.</para>
/// <para>With no server URL the game runs its backend in-process on a file in the data directory (leaderboards on
/// this machine only); the probe and the feedback form are then answered in-process too, unless their own URL is
/// set. With a server URL the probe defaults to <c>{server}/health</c> and the feedback form to
/// <c>{server}/feedback</c>.</para>
/// <para>A bad file or a bad value is never fatal: it is reported in <see cref="Problems"/> (and the log) and the
/// default takes its place.</para>
/// </remarks>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>The largest settings file read: seven short texts fit in a few hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    public const string ServerUrlKey = "serverUrl";
    public const string FeedbackUrlKey = "feedbackUrl";
    public const string ProbeUrlKey = "probeUrl";
    public const string InterstitialAdUnitIdKey = "interstitialAdUnitId";
    public const string RewardedAdUnitIdKey = "rewardedAdUnitId";
    public const string AdsAlwaysFailKey = "adsAlwaysFail";
    public const string ProjectUrlKey = "projectUrl";

    public const string ServerUrlVariable = "CHICANE_SERVER_URL";
    public const string FeedbackUrlVariable = "CHICANE_FEEDBACK_URL";
    public const string ProbeUrlVariable = "CHICANE_PROBE_URL";
    public const string InterstitialAdUnitIdVariable = "CHICANE_INTERSTITIAL_AD_UNIT_ID";
    public const string RewardedAdUnitIdVariable = "CHICANE_REWARDED_AD_UNIT_ID";
    public const string AdsAlwaysFailVariable = "CHICANE_ADS_ALWAYS_FAIL";
    public const string ProjectUrlVariable = "CHICANE_PROJECT_URL";

    /// <summary>The ad units of the game's own advertising layer when none are configured.</summary>
    public const string DefaultInterstitialAdUnitId = "chicane-interstitial";
    public const string DefaultRewardedAdUnitId = "chicane-rewarded";

    private static readonly (string Key, string Variable)[] Keys =
    [
        (ServerUrlKey, ServerUrlVariable),
        (FeedbackUrlKey, FeedbackUrlVariable),
        (ProbeUrlKey, ProbeUrlVariable),
        (InterstitialAdUnitIdKey, InterstitialAdUnitIdVariable),
        (RewardedAdUnitIdKey, RewardedAdUnitIdVariable),
        (AdsAlwaysFailKey, AdsAlwaysFailVariable),
        (ProjectUrlKey, ProjectUrlVariable),
    ];

    private GameSettings(Uri? server, Uri? feedback, Uri? probe, string interstitial, string rewarded, IReadOnlyList<string> problems, string? filePath, bool adsAlwaysFail = false, Uri? project = null)
    {
        ProjectUrl = project;
        AdsAlwaysFail = adsAlwaysFail;
        ServerUrl = server;
        FeedbackUrl = feedback;
        ProbeUrl = probe;
        InterstitialAdUnitId = interstitial;
        RewardedAdUnitId = rewarded;
        Problems = problems;
        FilePath = filePath;
    }

    /// <summary>Defaults only: the embedded backend, in-process probe and feedback, the built-in ad units.</summary>
    public static GameSettings Defaults { get; } = new(null, null, null, DefaultInterstitialAdUnitId, DefaultRewardedAdUnitId, [], null);

    /// <summary>The leaderboard server (always ending in '/'), or null for the embedded backend.</summary>
    public Uri? ServerUrl { get; }

    /// <summary>Where the feedback form is posted, or null when the embedded backend stores it.</summary>
    public Uri? FeedbackUrl { get; }

    /// <summary>The connectivity probe's address, or null when the embedded backend answers it.</summary>
    public Uri? ProbeUrl { get; }

    /// <summary>The game's web page: the menu's link buttons and the review prompt's rate button open it (null: not set, no links).</summary>
    public Uri? ProjectUrl { get; }

    public string InterstitialAdUnitId { get; }
    public string RewardedAdUnitId { get; }

    /// <summary>
    /// "true" (or "1", "yes") turns the advertising layer into a provider whose every load fails, as without a network,
    /// so that the game's no-advertisement paths can be tried. Off by default.
    /// </summary>
    public bool AdsAlwaysFail { get; }

    /// <summary>True when no server is configured and the backend runs inside the game.</summary>
    public bool UsesEmbeddedBackend => ServerUrl is null;

    /// <summary>What was wrong with the file or a value (each was replaced by its default). Empty when all is well.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The settings file that was read, or null when there was none.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Reads <c>settings.json</c> from <paramref name="directory"/> (the program's folder when null) and applies the
    /// environment overrides from <paramref name="environment"/> (the process environment when null). Every problem
    /// is logged once.
    /// </summary>
    public static GameSettings Load(string? directory = null, Func<string, string?>? environment = null)
    {
        var settings = Read(directory ?? AppContext.BaseDirectory, environment ?? Environment.GetEnvironmentVariable);
        foreach (var p in settings.Problems) Log.Write(p);
        return settings;
    }

    /// <summary>As <see cref="Load"/>, without logging.</summary>
    public static GameSettings Read(string directory, Func<string, string?> environment)
    {
        var problems = new List<string>();
        var path = Path.Combine(directory, FileName);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string? filePath = null;
        if (FileKinds.Of(path) != FileKind.Missing)
        {
            filePath = path;
            ReadFile(path, values, problems);
        }

        // Where each value came from, so that a bad one is reported with its source.
        var sources = values.Keys.ToDictionary(k => k, _ => $"settings file {path}", StringComparer.Ordinal);
        foreach (var (key, variable) in Keys)
        {
            var v = environment(variable);
            if (v is null) continue;
            values[key] = v;
            sources[key] = "environment variable " + variable;
        }

        var server = Url(values, sources, ServerUrlKey, problems, directory: true);
        var feedback = Url(values, sources, FeedbackUrlKey, problems, directory: false) ?? (server is null ? null : new Uri(server, "feedback"));
        var probe = Url(values, sources, ProbeUrlKey, problems, directory: false) ?? (server is null ? null : new Uri(server, "health"));
        var interstitial = Text(values, InterstitialAdUnitIdKey) ?? DefaultInterstitialAdUnitId;
        var rewarded = Text(values, RewardedAdUnitIdKey) ?? DefaultRewardedAdUnitId;
        var alwaysFail = Flag(values, sources, AdsAlwaysFailKey, problems);
        var project = Url(values, sources, ProjectUrlKey, problems, directory: false);
        return new GameSettings(server, feedback, probe, interstitial, rewarded, problems, filePath, alwaysFail, project);
    }

    private static void ReadFile(string path, Dictionary<string, string> values, List<string> problems)
    {
        try
        {
            using var doc = JsonDocument.Parse(AtomicFile.ReadAllBytes(path, MaxFileBytes), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"Settings file {path} does not hold a JSON object; the default settings are used.");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!Keys.Any(k => k.Key == p.Name))
                {
                    problems.Add($"Settings file {path}: unknown setting \"{p.Name}\" is ignored.");
                    continue;
                }
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number:
                        // Written without quotes ("adsAlwaysFail": true): read as the same text.
                        values[p.Name] = p.Value.GetRawText();
                        break;
                    case JsonValueKind.Null:
                        break;
                    default:
                        problems.Add($"Settings file {path}: \"{p.Name}\" must be a text; the default is used.");
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            problems.Add($"Settings file {path} could not be read ({e.Message}); the default settings are used.");
        }
        catch (InvalidOperationException e)
        {
            // A name or a text that is not valid UTF-8, or an escaped half of a surrogate pair.
            values.Clear();
            problems.Add($"Settings file {path} could not be read (it holds text that is not valid UTF-8: {e.Message}); the default settings are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"Settings file {path} could not be read ({e.Message}); the default settings are used.");
        }
    }

    private static string? Text(Dictionary<string, string> values, string key) =>
        values.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : null;

    /// <summary>An on/off text: "true", "1" or "yes" is on; "false", "0", "no" or blank is off; anything else is off and reported.</summary>
    private static bool Flag(Dictionary<string, string> values, Dictionary<string, string> sources, string key, List<string> problems)
    {
        var text = Text(values, key)?.ToLowerInvariant();
        switch (text)
        {
            case null or "false" or "0" or "no":
                return false;
            case "true" or "1" or "yes":
                return true;
            default:
                problems.Add($"Setting \"{key}\" from the {sources[key]} must be true or false; it is taken as false.");
                return false;
        }
    }

    /// <summary>An absolute http(s) address; a blank value means "not set". Directories get a trailing '/'.</summary>
    private static Uri? Url(Dictionary<string, string> values, Dictionary<string, string> sources, string key, List<string> problems, bool directory)
    {
        var text = Text(values, key);
        if (text is null) return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.UserInfo))
        {
            // The value itself is left out of the message: an address with credentials must not reach the log.
            problems.Add($"Setting \"{key}\" from the {sources[key]} is not an http or https address without credentials; it is ignored.");
            return null;
        }
        if (directory && !uri.AbsolutePath.EndsWith('/'))
            uri = new UriBuilder(uri) { Path = uri.AbsolutePath + "/" }.Uri;
        return uri;
    }
}
