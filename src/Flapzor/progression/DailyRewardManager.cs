using System.Globalization;
using Flapzor.Foundation;

namespace Flapzor.Progression;

/// <summary>
/// The daily-reward timer and streak: the date of the last reward (the first read stores it as now),
/// whether a day has passed since, the time left to the next one, the days-in-a-row counter and the
/// reward it selects. Nothing is kept in memory: every call reads the store.
/// </summary>
public sealed class DailyRewardManager : Component
{
    public const double SecondsBetweenRewards = 86400;
    public const double SecondsBeforeStreakBreaks = 172800;
    /// <summary>The largest streak a stored value may hold; a larger (or a negative) one is damaged.</summary>
    public const int MaxStreak = 100000;

    /// <summary>Reward for streak 2 at index 0, 3 at index 1, ...; 0 or less is a random character.</summary>
    public int[] daysInARowRewards = { 50, 75, 100, 0, 150, 200, -1 };
    /// <summary>Reward for a streak below 2 or beyond the table.</summary>
    public int defaultReward = 100;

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

    /// <summary>
    /// The streak stored at the last collection, read with <paramref name="defaultValue"/>; a stored value
    /// below 1 or above <see cref="MaxStreak"/> is damaged: one warning, and the default is used.
    /// </summary>
    public static int StoredDaysInARow(GamePrefs prefs, int defaultValue)
    {
        int stored = prefs.GetInt(Constants.PrefKeyLastDailyRewardDaysInARow, defaultValue);
        if (stored >= 1 && stored <= MaxStreak)
            return stored;
        Log.Warning("Stored " + Constants.PrefKeyLastDailyRewardDaysInARow + " " + stored.ToString(CultureInfo.InvariantCulture) +
                    " is damaged; using " + defaultValue.ToString(CultureInfo.InvariantCulture));
        prefs.SetInt(Constants.PrefKeyLastDailyRewardDaysInARow, defaultValue);
        return defaultValue;
    }

    /// <summary>The streak a collection now would store: one more between one and two days after the last, else 2.</summary>
    public int CurrentDaysInARow()
    {
        int s = StoredDaysInARow(Prefs, 1);
        double elapsed = (Prefs.Now - LastReceivedDailyRewardDate()).TotalSeconds;
        return elapsed >= SecondsBetweenRewards && elapsed <= SecondsBeforeStreakBreaks ? Math.Min(s + 1, MaxStreak) : 2;
    }

    /// <summary>Records a collection (streak and date, flushed) when a reward is available; otherwise nothing.</summary>
    public void ConsumeDailyReward()
    {
        if (!IsDailyRewardAvailable())
            return;
        RecordCollection(Prefs);
        Prefs.Save();
    }

    /// <summary>Writes the new streak and the collection date without flushing (the caller's write flushes them).</summary>
    internal void RecordCollection(GamePrefs prefs)
    {
        var now = prefs.Now;
        prefs.SetInt(Constants.PrefKeyLastDailyRewardDaysInARow, CurrentDaysInARow());
        prefs.SetDate(Constants.PrefKeyLastReceivedDailyRewardDate, now, flush: false);
    }

    /// <summary>The reward for a streak value: the table's entry for it, else <see cref="defaultReward"/>.</summary>
    public int GetDailyRewardValue(int daysInARow)
    {
        int i = daysInARow - 2;
        if (i < 0 || i >= daysInARowRewards.Length)
            return defaultReward;
        return daysInARowRewards[i];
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
