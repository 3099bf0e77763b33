namespace Flapzor.Platform;

/// <summary>What the backend answers to a login.</summary>
public sealed record BackendLoginResult(string PlayFabId, bool NewlyCreated);

/// <summary>A refused backend request: a message and, per field, the detail messages.</summary>
public sealed record BackendError(string ErrorMessage, IReadOnlyDictionary<string, List<string>>? ErrorDetails = null);

/// <summary>
/// One row of a leaderboard: 0-based position, the statistic's value, the display name, the account id, the aircraft
/// of the best game, and whether the server verified that score by playing its replay again.
/// </summary>
public sealed record LeaderboardEntry(int Position, int StatValue, string DisplayName, string PlayFabId, string? Aircraft = null, bool Verified = false);

/// <summary>What a statistics post tells beside the value: the aircraft flown. Boards show it with the best value.</summary>
public sealed record StatisticDetails(string? Aircraft = null);

/// <summary>A page of a leaderboard, in rank order.</summary>
public sealed record LeaderboardResult(IReadOnlyList<LeaderboardEntry> Leaderboard)
{
    public static readonly LeaderboardResult Empty = new(Array.Empty<LeaderboardEntry>());
}

/// <summary>
/// The game-backend client as the game calls it. Every answer arrives later, on the main thread,
/// through exactly one of the two callbacks.
/// </summary>
public interface IGameBackend
{
    /// <summary>
    /// False while the backend cannot be reached (a remote server that does not answer); the screens that
    /// show leaderboards say so instead of waiting.
    /// </summary>
    bool IsOnline { get; }

    void LoginWithCustomId(string titleId, string customId, bool createAccount,
        Action<BackendLoginResult> onSuccess, Action<BackendError> onError);

    void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError);

    void UpdatePlayerStatistics(string statisticName, int value, Action onSuccess, Action<BackendError> onError, StatisticDetails? details = null);

    /// <summary>Up to <paramref name="maxResultsCount"/> entries of the whole board from <paramref name="startPosition"/>.</summary>
    void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount,
        Action<LeaderboardResult> onSuccess, Action<BackendError> onError);

    /// <summary>The board of the player and their friends (positions among them); without a linked social account, the player alone.</summary>
    void GetFriendLeaderboard(string statisticName, int startPosition, int maxResultsCount, bool includeFacebookFriends,
        Action<LeaderboardResult> onSuccess, Action<BackendError> onError);

    /// <summary>Up to <paramref name="maxResultsCount"/> entries of the whole board centred on the signed-in player.</summary>
    void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount,
        Action<LeaderboardResult> onSuccess, Action<BackendError> onError);

    /// <summary>Links a social-network account to the signed-in account.</summary>
    void LinkFacebookAccount(string accessToken, bool forceLink, Action onSuccess, Action<BackendError> onError);
}

/// <summary>Limits shared by every backend: the statistics the game posts and the range of their values.</summary>
public static class BackendLimits
{
    public const int MaxMissionIndex = StatisticRules.MaxMissionIndex;
    public const int MaxDisplayNameLength = StatisticRules.MaxDisplayNameLength;
    public const int MaxPageSize = StatisticRules.MaxPageSize;

    /// <inheritdoc cref="StatisticRules.CheckStatistic"/>
    public static string? CheckStatistic(string? name, long value) => StatisticRules.CheckStatistic(name, value);

    /// <summary>Null when <paramref name="details"/> may go with a post, else why not.</summary>
    public static string? CheckDetails(StatisticDetails? details) =>
        details?.Aircraft is { } a && (a.Length > MaxDisplayNameLength || HasControlCharacter(a)) ? "aircraft name not accepted" : null;

    private static bool HasControlCharacter(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c))
                return true;
        return false;
    }

    /// <inheritdoc cref="StatisticRules.CheckDisplayName"/>
    public static string? CheckDisplayName(string? name) => StatisticRules.CheckDisplayName(name);
}
