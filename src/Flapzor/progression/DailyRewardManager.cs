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

/// <summary>
/// The time-left text of the timers: "mm:ss" under an hour, else "hh:mm:ss" with every whole hour
/// counted (a wait of a day and more reads "30:00:00", not "06:00:00"); a wait already over reads "00:00".
/// </summary>
public static class TimeLeftText
{
    public static string Of(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero)
            remaining = TimeSpan.Zero;
        long hours = (long)remaining.TotalHours;
        return hours <= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", remaining.Minutes, remaining.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, remaining.Minutes, remaining.Seconds);
    }
}
