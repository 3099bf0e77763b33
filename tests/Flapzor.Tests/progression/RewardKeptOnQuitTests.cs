using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Platform;
using Flapzor.Progression;

namespace Flapzor.Tests.Progression;

/// <summary>
/// A reward is on disk the moment it is earned: a game that is closed or killed while its coins or
/// tickets are still flying to the counter starts again with all of them.
/// </summary>
public class RewardKeptOnQuitTests
{
    private const float BreakSeconds = 3f;

    private static GameHarness Game(TempFolder folder, int bestLevel = 0)
    {
        var clock = new SettableClock();
        var store = new PreferenceStore(folder.Path);
        store.SetInt(Constants.PrefKeyNumCoins, 100);
        store.SetInt(Constants.PrefKeyBestLevel, bestLevel);
        store.SetInt(Constants.PrefKeyNumEnergy, 10);
        store.SetString(Constants.PrefKeyLastReceivedEnergyDate, GamePrefs.FormatDate(clock.Now)); // nothing refills
        var ads = new LocalRewardedAds() { LoadDelay = 0.5f, BreakDuration = BreakSeconds };
        return Harness.Game().Store(store).Clock(clock).Ads(ads).Started();
    }

    /// <summary>What a game started again on the folder would read.</summary>
    private static (int coins, int energy) OnDisk(TempFolder folder)
    {
        var reopened = new PreferenceStore(folder.Path);
        return (reopened.GetInt(Constants.PrefKeyNumCoins), reopened.GetInt(Constants.PrefKeyNumEnergy));
    }

    public static TheoryData<AdsManager.RewardType, int, int> AdRewards => new()
    {
        // reward, coins gained (each counts twice), tickets gained
        { AdsManager.RewardType.COINS, 20, 0 },
        { AdsManager.RewardType.ENERGY, 0, 2 },
        { AdsManager.RewardType.DOUBLE_REWARD, 74, 0 },
    };

    [Theory]
    [MemberData(nameof(AdRewards))]
    public void AnAdsReward_IsStored_BeforeItsCoinsOrTicketsLand(AdsManager.RewardType reward, int coins, int tickets)
    {
        using var folder = new TempFolder();
        using var h = Game(folder);
        var ads = AdsManager.Instance;
        Assert.True(h.StepUntil(() => ads.IsRewardedAdAvailable(), 60 * 5));
        ads.giftRewardCoins = 37;
        ads.ShowRewardedAd(reward);
        h.Step();
        var card = h.Scene.FindObjectOfType<AdBreakPanelController>()!;
        h.StepSeconds(BreakSeconds + 0.1f);
        card.closeButton!.GetComponent<Button>()!.Press();
        h.Step();
        Assert.Equal(1, ads.rewardsPaid);
        Assert.Equal((100 + coins, 10 + tickets), OnDisk(folder));

        // The flight that follows shows the reward and adds nothing to it.
        h.StepSeconds(3.5f);
        Assert.Equal(100 + coins, h.Game.numCoins);
        Assert.Equal(10 + tickets, h.Game.energyManager!.EnergyCount());
        Assert.Equal((100 + coins, 10 + tickets), OnDisk(folder));
    }

    [Fact]
    public void QuickLoot_StoresItsCoinsWithItsTickets()
    {
        using var folder = new TempFolder();
        using var h = Game(folder, bestLevel: 3);
        h.UI.ShowSelectLevel();
        h.Step();
        var page = h.Scene.FindObjectOfType<SelectLevelPanelController>()!;
        Assert.True(h.StepUntil(() => page.IsSettled, 60 * 10));
        page.ShowLootPanelAt((RectTransform)page.Buttons[1].transform);
        h.Step();
        page.lootPanel!.gameObject.GetComponent<LootPanel>()!.lootButton!.Press();
        Assert.Equal((100 + 2 * LootPanel.LootCoins(1), 8), OnDisk(folder));

        h.StepSeconds(3.5f);
        Assert.Equal(100 + 2 * LootPanel.LootCoins(1), h.Game.numCoins);
    }
}
