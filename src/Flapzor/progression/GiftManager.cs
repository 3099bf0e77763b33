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
    public int[] freeGiftSpans = Array.Empty<int>();
    /// <summary>Coins of gift number k, at index k.</summary>
    public int[] freeGiftValues = Array.Empty<int>();
    public int minGiftValue = 50;
    public int maxGiftValue = 100;

    private GameContext? context;

    private GamePrefs Prefs => (context ??= GameContext.For(this)).Prefs;

    /// <summary>When the last gift was collected; stored as now (and flushed) when missing.</summary>
    public DateTime LastReceivedFreeGiftDate() => Prefs.GetDateOrNow(Constants.PrefKeyLastReceivedFreeGiftDate);

    private int SpanIndex => Prefs.GetInt(Constants.PrefKeyLastFreeGiftSpanIndex, PrefDefaults.LastFreeGiftSpanIndex);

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

/// <summary>The small map the free gift is delivered on; with no map on the ground there is nothing to remove.</summary>
public sealed class FreeGiftMapManager : Component
{
    /// <summary>Removes the gift map; none is on the ground, so nothing changes.</summary>
    public void DestroyMap() { }
}
