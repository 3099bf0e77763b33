namespace Flapzor.Platform;

/// <summary>
/// What a posted statistic and a display name may be. The game's backends and the leaderboard server
/// both compile this one file, so a client never queues a post the server would refuse. It uses nothing
/// but the base library.
/// </summary>
public static class StatisticRules
{
    /// <summary>The largest mission index a posted value may hold (the value keeps the mission above bit 16).</summary>
    public const int MaxMissionIndex = 9999;

    /// <summary>The largest packed replay a posted score may carry, in bytes (a long session of play is a few hundred kilobytes).</summary>
    public const int MaxReplayBytes = 1024 * 1024;

    /// <summary>Longest display name accepted.</summary>
    public const int MaxDisplayNameLength = 32;

    /// <summary>Most entries one leaderboard page may ask for.</summary>
    public const int MaxPageSize = 100;

    /// <summary>The statistics that exist, each with its smallest and largest value.</summary>
    public static readonly IReadOnlyDictionary<string, (long Min, long Max)> Statistics =
        new Dictionary<string, (long, long)>(StringComparer.Ordinal)
        {
            ["Default"] = (0, ((long)MaxMissionIndex << 16) | 0xFFFF),
        };

    /// <summary>Null when the statistic exists and <paramref name="value"/> is in its range, else why not.</summary>
    public static string? CheckStatistic(string? name, long value)
    {
        if (name is null || !Statistics.TryGetValue(name, out var range))
            return "unknown statistic";
        if (value < range.Min || value > range.Max)
            return "value out of range";
        return null;
    }

    /// <summary>Null when <paramref name="name"/> may be a display name, else why not. Names are kept as given, never rewritten.</summary>
    public static string? CheckDisplayName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "empty display name";
        if (name.Length > MaxDisplayNameLength)
            return "display name too long";
        foreach (char c in name)
            if (char.IsControl(c))
                return "display name has control characters";
        return null;
    }
}
