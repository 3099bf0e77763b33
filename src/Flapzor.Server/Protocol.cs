using System.Text.Json.Serialization;
using Flapzor.Platform;

namespace Flapzor.Server;

// The service's JSON messages. Fields the service does not know are ignored, so clients may send more
// with a post (a later version's attachments) without being refused by an older server.

public sealed record LoginRequest(string? TitleId, string? CustomId, bool CreateAccount = true);

public sealed record LoginResponse(string PlayFabId, bool NewlyCreated, string Token);

public sealed record DisplayNameRequest(string? DisplayName);

public sealed record StatisticUpdate(string? Name, long Value);

/// <summary>
/// A post: its id (a resend carries the same one), the statistics, the aircraft flown and the run's replay
/// (packed, base64) up to the moment of posting, which a score entering the top places needs.
/// </summary>
public sealed record StatisticsPost(Guid Id, List<StatisticUpdate>? Statistics, string? Aircraft = null, string? Replay = null);

/// <summary>
/// The answer to a post: "stored" (on the boards), "pending" (its replay is being checked; it shows once
/// verified) or, for a resend, what the first send got.
/// </summary>
public sealed record PostResponse(Guid Id, bool Duplicate, string Status = "stored");

/// <summary>A board row; <paramref name="Verified"/> when the server played the score's replay again and it matched.</summary>
public sealed record LeaderboardEntryDto(int Position, int StatValue, string DisplayName, string PlayFabId, string? Aircraft, bool Verified = false);

public sealed record LeaderboardResponse(List<LeaderboardEntryDto> Leaderboard);

public sealed record ErrorResponse(string Error);

[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(DisplayNameRequest))]
[JsonSerializable(typeof(StatisticsPost))]
[JsonSerializable(typeof(List<StatisticUpdate>))]
[JsonSerializable(typeof(PostResponse))]
[JsonSerializable(typeof(LeaderboardResponse))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
public sealed partial class ProtocolJson : JsonSerializerContext;

/// <summary>Limits of the messages, shared with the game's own checks.</summary>
public static class Limits
{
    public const int MaxMissionIndex = StatisticRules.MaxMissionIndex;
    public const int MaxDisplayNameLength = StatisticRules.MaxDisplayNameLength;
    public const int MaxPageSize = StatisticRules.MaxPageSize;
    public const int MaxStatisticsPerPost = 8;
    public const int MinCustomIdLength = 16;
    public const int MaxCustomIdLength = 128;

    public static IReadOnlyDictionary<string, (long Min, long Max)> Statistics => StatisticRules.Statistics;

    public static string? CheckStatistic(string? name, long value) => StatisticRules.CheckStatistic(name, value);

    public static string? CheckDisplayName(string? name) => StatisticRules.CheckDisplayName(name);
}
