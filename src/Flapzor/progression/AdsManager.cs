using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Platform;
using Flapzor.Services;

namespace Flapzor.Progression;

/// <summary>
/// Rewarded video ads: whether one is ready, showing one, and the reward it is shown for. The ad
/// network is the platform's (<see cref="GamePlatform.RewardedAds"/>); it reports what happens through
/// <see cref="OnRewardAdEvent"/>, and an ad that pays is paid with the reward of the latest request.
/// Ads are shown only on the player's request; the screens that offer them check
/// <see cref="IsRewardedAdAvailable"/> first where an offer without an ad would do nothing.
/// </summary>
public sealed class AdsManager : Component, IAdBreakScreen
{
    public enum RewardType
    {
        COINS = 0,
        ENERGY = 1,
        DOUBLE_REWARD = 2,
        PLAY_A_LEVEL = 3,
        REVIVE = 4,
    }

    /// <summary>Energy tickets an energy ad pays.</summary>
    public const int EnergyReward = 2;

    /// <summary>Coins a DOUBLE_REWARD ad pays; set by the caller before it shows the ad.</summary>
    public int giftRewardCoins;
    /// <summary>The reward of the ad last asked for.</summary>
    public RewardType rewardType;

    /// <summary>The ad network (the platform's unless set before the manager starts).</summary>
    public IRewardedAds ads = new NoRewardedAds();

    /// <summary>The full-screen card of a local ad break (built on first use when not set).</summary>
    public GameObject? adBreakPanel;

    /// <summary>Rewards paid so far.</summary>
    public int rewardsPaid;

    public static AdsManager Instance => SceneInstance<AdsManager>.FindOrCreate("AdsManager");

    protected override void Awake()
    {
        SceneInstance<AdsManager>.Register(this);
        ads = GameContext.For(this).Platform.RewardedAds;
    }

    protected override void Start() => InitAds();

    /// <summary>Initialises the network and hands it the event handler (and, for the local one, the screen of its breaks).</summary>
    public void InitAds()
    {
        ads.Initialize();
        ads.SetRewardedAdEventHandler(OnRewardAdEvent);
        if (ads is LocalRewardedAds local)
            local.Screen = this;
    }

    private bool wasReady;

    /// <summary>The network's share of the frame; an ad that has just become ready is announced ("OnRewardedAdReady").</summary>
    protected override void Update()
    {
        ads.Step(Time.deltaTime);
        bool ready = ads.IsRewardedAdLoaded();
        if (ready && !wasReady)
            EventManager.TriggerEvent(EventNames.OnRewardedAdReady);
        wasReady = ready;
    }

    protected override void OnDestroy()
    {
        ads.SetRewardedAdEventHandler((_, _) => { });
        if (ads is LocalRewardedAds local && ReferenceEquals(local.Screen, this))
            local.Screen = null;
    }

    public bool IsRewardedAdAvailable() => ads.IsRewardedAdLoaded();

    /// <summary>False when no ad can ever be shown here: the offers that depend on an ad hide altogether.</summary>
    public bool HasAdNetwork => ads.HasNetwork;

    /// <summary>Remembers the reward and asks the network for an ad; readiness is the caller's check.</summary>
    public void ShowRewardedAd(RewardType reward)
    {
        rewardType = reward;
        if (!ads.IsRewardedAdLoaded())
            Log.Info("AdsManager: no rewarded ad is loaded; nothing is shown");
        ads.ShowRewardedAd();
    }

    /// <summary>What the network reports: logged, and the reward granted when the ad earned it.</summary>
    public void OnRewardAdEvent(RewardedAdEvent kind, AdError? error)
    {
        string tag = ads.LogTag + " ";
        Log.Info(tag + "RewardVideoDelegate:" + kind + "\n" + (error?.Text ?? ""));
        switch (kind)
        {
            case RewardedAdEvent.AdClosed:
                Log.Info(tag + "Reward video ad has been closed.");
                break;
            case RewardedAdEvent.AdShown:
                Log.Info(tag + "Reward video ad has shown successful.");
                break;
            case RewardedAdEvent.RewardEarned:
                RewardUserForWatchingRewardedAd();
                Log.Info(tag + "Reward video ad reward, give rewards to the player.");
                break;
            case RewardedAdEvent.Error:
                Log.Info(tag + "Reward video ad error, " + (error?.Text ?? ""));
                break;
        }
    }

    /// <summary>Grants the reward of the latest request.</summary>
    public void RewardUserForWatchingRewardedAd()
    {
        rewardsPaid++;
        var ui = UIManager.Instance;
        var sound = SoundManager.Instance;
        switch (rewardType)
        {
            // The reward is stored the moment it is earned; the coins and tickets that fly to the
            // counters afterwards only show it, so quitting during their flight loses nothing.
            case RewardType.COINS:
                GameManager.Instance.CreditReward(GameManager.Instance.numCoinsRewardedForWatchAd, "ad coins");
                sound.ResumeBackgroundMusic();
                break;
            case RewardType.ENERGY:
                var energy = GameManager.Instance.energyManager;
                energy?.AddEnergies(EnergyReward);
                ui.BurstEnergies(EnergyReward, alreadyCredited: energy is not null);
                sound.ResumeBackgroundMusic();
                break;
            case RewardType.DOUBLE_REWARD:
                GameManager.Instance.CreditReward(giftRewardCoins, "doubled reward");
                sound.ResumeBackgroundMusic();
                break;
            case RewardType.PLAY_A_LEVEL:
                var loot = Scene.FindObjectOfType<LootPanel>();
                var select = Scene.FindObjectOfType<SelectLevelPanelController>();
                if (loot is null || select is null)
                {
                    Log.Warning("AdsManager: the mission ad paid, but no loot panel is open to play from");
                    break;
                }
                select.StartPlayingMission(loot.missionIndex);
                break;
            case RewardType.REVIVE:
                ui.CloseGameOver1();
                GameManager.Instance.ReviveGame();
                break;
        }
    }

    /// <summary>Opens the card of a local ad break above everything else.</summary>
    public void Open(LocalAdBreak adBreak)
    {
        var ui = UIManager.Find(Scene);
        if (ui is null)
        {
            adBreak.Abandon();
            return;
        }
        adBreakPanel ??= AdBreakPanelController.BuildTemplate();
        var panel = ui.ShowPanel(adBreakPanel);
        var controller = panel?.GetComponent<AdBreakPanelController>();
        if (controller is null)
        {
            // Without its card the break could never be closed: it ends at once, unpaid.
            Log.Warning("AdsManager: the ad break card could not be shown");
            adBreak.Abandon();
            return;
        }
        controller.Bind(adBreak);
    }
}
