using Flapzor.Foundation;

namespace Flapzor.Progression;

/// <summary>
/// The free-gift timer: the waits between gifts and the gift values, and asking for the gift when
/// its wait is over.
/// </summary>
public sealed class GiftManager : Component
{
    public const int MinutesAfterTheTable = 360;

    /// <summary>Wait in minutes before gift number k, at index k.</summary>
    public int[] freeGiftSpans = { 5, 30, 120, 240 };
    /// <summary>Coins of gift number k, at index k.</summary>
    public int[] freeGiftValues = { 100, 60, 80 };
    public int minGiftValue = 50;
    public int maxGiftValue = 100;

    private GameContext? context;

    private GamePrefs Prefs => (context ??= GameContext.For(this)).Prefs;

    /// <summary>When the last gift was collected; stored as now (and flushed) when missing.</summary>
    public DateTime LastReceivedFreeGiftDate() => Prefs.GetDateOrNow(Constants.PrefKeyLastReceivedFreeGiftDate);

    /// <summary>Gifts collected so far; a damaged (negative) stored count is logged and read as 0.</summary>
    public int SpanIndex => Prefs.GetIntInRange(Constants.PrefKeyLastFreeGiftSpanIndex, PrefDefaults.LastFreeGiftSpanIndex, 0, int.MaxValue - 1);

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

    /// <summary>Records a collected gift (index one step on, date now, flushed) when one is available; otherwise nothing.</summary>
    public void ConsumeFreeGift()
    {
        if (!IsFreeGiftAvailable())
            return;
        RecordGift(Prefs);
        Prefs.Save();
    }

    /// <summary>Writes the next index and the collection date without flushing (the caller's write flushes them).</summary>
    internal void RecordGift(GamePrefs prefs)
    {
        prefs.SetInt(Constants.PrefKeyLastFreeGiftSpanIndex, SpanIndex + 1);
        prefs.SetDate(Constants.PrefKeyLastReceivedFreeGiftDate, prefs.Now, flush: false);
    }

    /// <summary>Raises "RequestFreeGift" with the current gift's value when a gift is available.</summary>
    public void RequestFreeGift()
    {
        if (IsFreeGiftAvailable())
            EventManager.TriggerEvent(EventNames.RequestFreeGift, GetGiftValue(SpanIndex));
    }
}
