using Flapzor.Foundation;

namespace Flapzor.Progression;

/// <summary>
/// The daily-reward timer. The streak and the rewards come with the daily rewards; so far it reads
/// the date of the last reward, which the first read creates.
/// </summary>
public sealed partial class DailyRewardManager : Component
{
    /// <summary>When the last daily reward was collected; stored as now (and flushed) when missing.</summary>
    public DateTime LastReceivedDailyRewardDate() => Prefs.GetDateOrNow(Constants.PrefKeyLastReceivedDailyRewardDate);
}

/// <summary>The free-gift timer; it comes with the free gift.</summary>
public sealed partial class GiftManager : Component { }

/// <summary>
/// The small map the free gift is delivered on. It comes with the gift map; so far there is never
/// a map to destroy.
/// </summary>
public sealed class FreeGiftMapManager : Component
{
    /// <summary>No gift map is ever built yet, so there is nothing to remove.</summary>
    public void DestroyMap() { }
}
