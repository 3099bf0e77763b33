using System.Globalization;
using Flapzor.Foundation;

namespace Flapzor.Progression;

/// <summary>The time-left text of the reward timers: "mm:ss" under an hour, else "hh:mm:ss".</summary>
public static class TimeLeftText
{
    public static string Of(TimeSpan remaining) =>
        remaining.Hours <= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", remaining.Minutes, remaining.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", remaining.Hours, remaining.Minutes, remaining.Seconds);
}

// The queries the results screen asks of the daily-reward timer. The streak, the reward table and
// collecting come with the daily rewards.
public sealed partial class DailyRewardManager
{
    public const double SecondsBetweenRewards = 86400;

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

// The free-gift timer: the waits between gifts and the gift values, and asking for the gift. The
// gift map that delivers it and the page that pays it come with the free gift.
public sealed partial class GiftManager
{
    public const int MinutesAfterTheTable = 360;

    /// <summary>Wait in minutes before gift number k, at index k.</summary>
    public int[] freeGiftSpans = Array.Empty<int>();
    /// <summary>Coins of gift number k, at index k.</summary>
    public int[] freeGiftValues = Array.Empty<int>();
    public int minGiftValue = 50;
    public int maxGiftValue = 100;

    /// <summary>When the last gift was collected; stored as now (and flushed) when missing.</summary>
    public DateTime LastReceivedFreeGiftDate() => Prefs.GetDateOrNow(Constants.PrefKeyLastReceivedFreeGiftDate);

    private static int SpanIndex => Prefs.GetInt(Constants.PrefKeyLastFreeGiftSpanIndex, PrefDefaults.LastFreeGiftSpanIndex);

    public int MinutesRequiredForNextFreeGift()
    {
        int k = SpanIndex;
        return k >= 0 && k < freeGiftSpans.Length ? freeGiftSpans[k] : MinutesAfterTheTable;
    }

    public bool IsFreeGiftAvailable() =>
        (Prefs.Now - LastReceivedFreeGiftDate()).TotalSeconds >= MinutesRequiredForNextFreeGift() * 60.0;

    /// <summary>The time to the next gift, or the empty text when one is available.</summary>
    public string FreeGiftTimeSpanLeft()
    {
        if (IsFreeGiftAvailable())
            return "";
        return TimeLeftText.Of(LastReceivedFreeGiftDate().AddMinutes(MinutesRequiredForNextFreeGift()) - Prefs.Now);
    }

    /// <summary>Coins of gift number <paramref name="spanIndex"/>: from the table, else a random multiple of 5.</summary>
    public int GetGiftValue(int spanIndex)
    {
        if (spanIndex >= 0 && spanIndex < freeGiftValues.Length)
            return freeGiftValues[spanIndex];
        int r = GameRandom.Range(minGiftValue, maxGiftValue);
        return r / 5 * 5;
    }

    /// <summary>Raises "RequestFreeGift" with the current gift's value when a gift is available.</summary>
    public void RequestFreeGift()
    {
        if (IsFreeGiftAvailable())
            EventManager.TriggerEvent(EventNames.RequestFreeGift, GetGiftValue(SpanIndex));
    }
}
