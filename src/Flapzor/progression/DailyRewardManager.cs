using System.Globalization;
using Flapzor.Foundation;

namespace Flapzor.Progression;

/// <summary>
/// The daily-reward timer: the date of the last reward (the first read stores it as now), whether a
/// day has passed since, and the time left to the next one.
/// </summary>
public sealed class DailyRewardManager : Component
{
    public const double SecondsBetweenRewards = 86400;

    private GameContext? context;

    private GamePrefs Prefs => (context ??= GameContext.For(this)).Prefs;

    /// <summary>When the last daily reward was collected; stored as now (and flushed) when missing.</summary>
    public DateTime LastReceivedDailyRewardDate() => Prefs.GetDateOrNow(Constants.PrefKeyLastReceivedDailyRewardDate);

    /// <summary>A day or more since the last collection (a clock moved back by a day counts too).</summary>
    public bool IsDailyRewardAvailable() =>
        Math.Abs((Prefs.Now - LastReceivedDailyRewardDate()).TotalSeconds) >= SecondsBetweenRewards;

    /// <summary>The time to the next reward, or the empty text when one is available.</summary>
    public string DailyRewardTimeSpanLeft()
    {
        if (IsDailyRewardAvailable())
            return "";
        return TimeLeftText.Of(LastReceivedDailyRewardDate().AddMinutes(1440) - Prefs.Now);
    }
}

/// <summary>The time-left text of the reward timers: "mm:ss" under an hour, else "hh:mm:ss".</summary>
public static class TimeLeftText
{
    public static string Of(TimeSpan remaining) =>
        remaining.Hours <= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", remaining.Minutes, remaining.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", remaining.Hours, remaining.Minutes, remaining.Seconds);
}
