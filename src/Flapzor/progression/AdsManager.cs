using Flapzor.Foundation;

namespace Flapzor.Progression;

/// <summary>The rewarded-video layer the ads manager talks to: whether an ad is loaded, and showing one.</summary>
public interface IRewardedAds
{
    bool IsRewardedAdLoaded();

    void ShowRewardedAd();
}

/// <summary>No ad network: an ad is never loaded and asking for one shows nothing.</summary>
public sealed class NoRewardedAds : IRewardedAds
{
    public static readonly NoRewardedAds Instance = new();

    public bool IsRewardedAdLoaded() => false;

    public void ShowRewardedAd() { }
}

/// <summary>
/// Rewarded video ads: whether one is ready, showing one, and the reward it is shown for. Without
/// an ad network no ad is ever ready and none is ever shown or paid; the screens
/// that offer ads check <see cref="IsRewardedAdAvailable"/> and hide or skip their offers.
/// </summary>
public sealed class AdsManager : Component
{
    public enum RewardType
    {
        COINS = 0,
        ENERGY = 1,
        DOUBLE_REWARD = 2,
        PLAY_A_LEVEL = 3,
        REVIVE = 4,
    }

    /// <summary>Coins a DOUBLE_REWARD ad pays; set by the caller before it shows the ad.</summary>
    public int giftRewardCoins;
    /// <summary>The reward of the ad last asked for.</summary>
    public RewardType rewardType;

    /// <summary>The ad layer: the one that never has an ad unless another is set.</summary>
    public IRewardedAds ads = NoRewardedAds.Instance;

    public static AdsManager Instance => SceneInstance<AdsManager>.FindOrCreate("AdsManager");

    protected override void Awake() => SceneInstance<AdsManager>.Register(this);

    public bool IsRewardedAdAvailable() => ads.IsRewardedAdLoaded();

    /// <summary>Remembers the reward and asks the ad layer for an ad; readiness is the caller's check.</summary>
    public void ShowRewardedAd(RewardType reward)
    {
        rewardType = reward;
        if (!ads.IsRewardedAdLoaded())
            Log.Info("AdsManager: no rewarded ad is loaded; nothing is shown");
        ads.ShowRewardedAd();
    }
}
