using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chicane.Server;

public sealed record LoginRequest(string? CustomId, bool? CreateAccount);

public sealed record ProfileDto(string? DisplayName);

public sealed record LoginResponse(string PlayerId, string SessionTicket, ProfileDto Profile);

public sealed record DisplayNameRequest(string? DisplayName);

public sealed record StatisticRequest(string? Name, int? Value);

public sealed record StatisticResponse(string Name, int Value, bool Improved);

public sealed record LeaderboardEntryDto(int Position, string PlayerId, string? DisplayName, int Value);

public sealed record LeaderboardResponse(IReadOnlyList<LeaderboardEntryDto> Entries);

public sealed record FeedbackResponse(string Status);

/// <summary>A ghost posted for the lap <see cref="Value"/> on the board <see cref="Name"/>: poses as x, y, rotation, x, y, ...</summary>
public sealed record GhostUploadRequest(string? Name, int? Value, int? Version, double? Interval, double[]? Samples);

public sealed record GhostUploadResponse(string Name, int Value, int SampleCount);

/// <summary>The ghost of a board's fastest lap that has one, with the entry it belongs to.</summary>
public sealed record GhostResponse(int Position, string PlayerId, string? DisplayName, int Value, int Version, float Interval, float[] Samples);

public sealed record ErrorResponse(string Error);

/// <summary>
/// JSON of the HTTP contract: camelCase, nulls written, numbers only as numbers (a quoted "5" is not
/// an int), no comments or trailing commas.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(DisplayNameRequest))]
[JsonSerializable(typeof(ProfileDto))]
[JsonSerializable(typeof(StatisticRequest))]
[JsonSerializable(typeof(StatisticResponse))]
[JsonSerializable(typeof(LeaderboardResponse))]
[JsonSerializable(typeof(FeedbackResponse))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(GhostUploadRequest))]
[JsonSerializable(typeof(GhostUploadResponse))]
[JsonSerializable(typeof(GhostResponse))]
public sealed partial class ContractJson : JsonSerializerContext;
