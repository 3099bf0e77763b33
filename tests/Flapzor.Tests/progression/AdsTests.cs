/*
 * Plays rewarded ads from request to payout, using LocalRewardedAds, which shows a break card in
 * the game. A typical test starts a game, waits until AdsManager reports a loaded ad, asks for a
 * reward, then watches the break to the end or leaves it early, and reads coins, tickets and game
 * state. Rewards fly in as bursts that count when they land, so balances are read after
 * LetBurstsLand. AdsManager is reached through its Instance, so it is used after the game has
 * started.
 */
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Platform;
using Flapzor.Progression;

namespace Flapzor.Tests.Progression;

/// <summary>The rewarded-ad paths through the local ad network, as the player meets them.</summary>
public class AdsTests
{
    /// <summary>
    /// Given to the network and also used by WatchToTheEnd, so the break and the time spent
    /// watching it stay in step.
    /// </summary>
    private const float LoadDelay = 0.5f, BreakSeconds = 3f;

    /// <summary>
    /// A null energy or coins leaves that key out of the store, so the game begins with its own
    /// starting amount.
    /// </summary>
    private static (GameHarness, LocalRewardedAds) Game(int? energy = null, int? coins = null, bool failLoads = false)
    {
        var store = new PreferenceStore();
        var clock = new SettableClock();
        if (energy is int e)
        {
            store.SetInt(Constants.PrefKeyNumEnergy, e);
            // Tickets refill with the time passed since this date. Setting it to the clock's
            // present leaves no time to make up, so the count stays exactly as given.
            store.SetString(Constants.PrefKeyLastReceivedEnergyDate, GamePrefs.FormatDate(clock.Now)); // nothing refills
        }
        if (coins is int c)
            store.SetInt(Constants.PrefKeyNumCoins, c);
        var ads = new LocalRewardedAds(failLoads) { LoadDelay = LoadDelay, BreakDuration = BreakSeconds };
        var h = Harness.Game().Store(store).Clock(clock).Ads(ads).Started();
        return (h, ads);
    }

    private static void WaitForAd(GameHarness h) => Assert.True(h.StepUntil(() => AdsManager.Instance.IsRewardedAdAvailable(), 60 * 5));

    private static AdBreakPanelController BreakCard(GameHarness h)
    {
        // The card is made on a frame after the request, so one step has to pass before it can be
        // found.
        h.Step();
        var card = h.Scene.FindObjectOfType<AdBreakPanelController>();
        Assert.NotNull(card);
        return card!;
    }

    /// <summary>Watches the break on show to the end and closes it with its close button.</summary>
    private static void WatchToTheEnd(GameHarness h)
    {
        var card = BreakCard(h);
        Assert.False(card.closeButton!.ActiveSelf);
        // The extra 0.1 second carries the steps past the end of the break, when the close button
        // appears.
        h.StepSeconds(BreakSeconds + 0.1f);
        Assert.True(card.closeButton.ActiveSelf);
        card.closeButton.GetComponent<Button>()!.Press();
    }

    /// <summary>Steps long enough for every flying coin and ticket to land.</summary>
    private static void LetBurstsLand(GameHarness h) => h.StepSeconds(3.5f);

    /// <summary>
    /// For the last row, 37 collected coins are paid twice, 2 * 37 = 74, which takes the balance
    /// from 100 to 174.
    /// </summary>
    public static TheoryData<AdsManager.RewardType, int, int> PayingRewards => new()
    {
        // reward, coins gained, tickets gained (the stock starts at 10, the balance at 100)
        { AdsManager.RewardType.COINS, 20, 0 },
        { AdsManager.RewardType.ENERGY, 0, 2 },
        { AdsManager.RewardType.DOUBLE_REWARD, 74, 0 }, // 37 coins collected, each landing counts twice
    };

    [Theory]
    [MemberData(nameof(PayingRewards))]
    public void AnAdWatchedToTheEnd_PaysItsRewardOnce(AdsManager.RewardType reward, int coins, int tickets)
    {
        var (h, _) = Game(energy: 10, coins: 100);
        using var _h = h;
        var gm = h.Game;
        var ads = AdsManager.Instance;
        WaitForAd(h);
        // Set for all three rows although it matters for DOUBLE_REWARD alone: the other rows must
        // still pay their fixed amounts.
        ads.giftRewardCoins = 37;
        ads.ShowRewardedAd(reward);
        WatchToTheEnd(h);
        LetBurstsLand(h);
        Assert.Equal(100 + coins, gm.numCoins);
        Assert.Equal(10 + tickets, gm.energyManager!.EnergyCount());
        Assert.Equal(1, ads.rewardsPaid);

        // Nothing more arrives, and the card is gone.
        h.StepSeconds(2f);
        // A second look two seconds later catches a reward that is paid again after the first
        // burst has landed.
        Assert.Equal(100 + coins, gm.numCoins);
        Assert.Equal(10 + tickets, gm.energyManager.EnergyCount());
        Assert.Null(h.Scene.FindObjectOfType<AdBreakPanelController>());
        // The next ad loads after the break.
        WaitForAd(h);
    }

    [Fact]
    public void ClosingEarly_WithEscape_PaysNothing_AndLogsTheClose()
    {
        var (h, network) = Game(energy: 10, coins: 100);
        using var _h = h;
        WaitForAd(h);
        using var log = Log.Capture();
        AdsManager.Instance.ShowRewardedAd(AdsManager.RewardType.COINS);
        var card = BreakCard(h);
        h.StepSeconds(1f);
        // One of the three seconds has passed, so the card counts 2.
        Assert.Equal("2", card.countDownText!.text);
        // Kept in a variable because the card goes away on closing, and the break must still be
        // asked whether it is open.
        var shown = card.adBreak!;
        h.Input = i => i.SetKey(Key.Escape, true);
        h.Step();
        // The key is down for a single step and released again, so Escape reaches nothing else
        // once the card has closed.
        h.Input = null;
        h.Step();
        Assert.False(shown.IsOpen);
        Assert.Null(network.Current);
        // Waits as long as a paid reward would need to land; without this the unchanged balance
        // would prove nothing.
        LetBurstsLand(h);
        Assert.Equal(100, h.Game.numCoins);
        Assert.Equal(0, AdsManager.Instance.rewardsPaid);
        LogAssert.InOrder(log.Entries,
            "[LocalAds] Reward video ad has shown successful.",
            "[LocalAds] Reward video ad has been closed.");
        Assert.DoesNotContain(LogAssert.Messages(log.Entries), m => m.Contains("give rewards"));
    }

    [Fact]
    public void WhenEveryLoadFails_NoAdIsEverReady_AndAskingShowsNothingAndPaysNothing()
    {
        var (h, _) = Game(coins: 100, failLoads: true);
        using var _h = h;
        using var log = Log.Capture();
        // Five seconds are ten times the load delay, long enough for a working network to have had
        // an ad ready.
        h.StepSeconds(5f);
        var ads = AdsManager.Instance;
        Assert.False(ads.IsRewardedAdAvailable());
        ads.ShowRewardedAd(AdsManager.RewardType.COINS);
        h.Step();
        Assert.Null(h.Scene.FindObjectOfType<AdBreakPanelController>());
        LetBurstsLand(h);
        Assert.Equal(100, h.Game.numCoins);
        var messages = LogAssert.Messages(log.Entries);
        Assert.Contains("[LocalAds] Reward video ad error, the ad failed to load", messages);
        Assert.Contains("[LocalAds] Reward video ad error, no ad is loaded", messages);
    }

    /// <summary>
    /// The second request replaces the reward and does not add to it: the one break pays two
    /// tickets, 10 + 2 = 12, and no coins.
    /// </summary>
    [Fact]
    public void TwoRequestsBeforeTheFirstPays_ArePaidWithTheLatest()
    {
        var (h, _) = Game(energy: 10, coins: 100);
        using var _h = h;
        WaitForAd(h);
        var ads = AdsManager.Instance;
        ads.ShowRewardedAd(AdsManager.RewardType.COINS);
        ads.ShowRewardedAd(AdsManager.RewardType.ENERGY); // the break is already on: only the request changes
        WatchToTheEnd(h);
        LetBurstsLand(h);
        Assert.Equal(100, h.Game.numCoins);
        Assert.Equal(12, h.Game.energyManager!.EnergyCount());
    }

    [Fact]
    public void TheBreak_HoldsMusicAndSounds_AndGivesThemBack()
    {
        var (h, _) = Game();
        using var _h = h;
        WaitForAd(h);
        var sound = Flapzor.Services.SoundManager.Instance;
        var music = h.Audio.Music;
        Assert.True(music.IsPlaying);
        AdsManager.Instance.ShowRewardedAd(AdsManager.RewardType.ENERGY);
        h.Step();
        Assert.False(music.IsPlaying);
        // The count is taken while the break is on, as the base for both comparisons that follow.
        int played = h.Audio.PlayedClipNames.Count;
        sound.PlaySfx(sound.buttonClickSound);
        Assert.Equal(played, h.Audio.PlayedClipNames.Count);
        WatchToTheEnd(h);
        h.Step();
        Assert.True(music.IsPlaying);
        sound.PlaySfx(sound.buttonClickSound);
        // Exactly one more than before the break: the click asked for during it was dropped, not
        // held back and played afterwards.
        Assert.Equal(played + 1, h.Audio.PlayedClipNames.Count);
    }

    [Fact]
    public void TheReviveAd_ResumesTheSameGame()
    {
        var (h, _) = Game();
        using var _h = h;
        WaitForAd(h);
        var gm = h.Game;
        h.Playing();
        // Kept to compare by reference later. The same object afterwards means the game went on,
        // not that a new one was started.
        var player = gm.player;
        gm.score = 30;
        gm.currentLevelKillsCount = 4;
        gm.GameOver1();
        // The offer's button is not active at once, so the test waits for it. The null checks
        // cover the frames before the panel exists.
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<GameOver1PanelController>()?.watchAdButton?.ActiveSelf == true, 60 * 3));
        var offer = h.Scene.FindObjectOfType<GameOver1PanelController>()!;
        offer.watchAdButton!.GetComponent<Button>()!.Press();
        // Pressing the button stops the offer's countdown, which would otherwise go on during the
        // break.
        Assert.False(offer.IsCountingDown);
        WatchToTheEnd(h);
        h.StepSeconds(0.5f);
        Assert.Equal(GameState.PLAYING, gm.curState);
        Assert.Same(player, gm.player);
        Assert.Equal(1, player!.revivedCount);
        Assert.Equal(30, gm.score);
        Assert.Equal(4, gm.currentLevelKillsCount);
        Assert.Null(h.Scene.FindObjectOfType<GameOver1PanelController>());
        Assert.False(UIManager.GrayscaleOn);
    }

    [Fact]
    public void TheMissionAd_StartsTheLootPanelsMission_WithoutSpendingEnergy()
    {
        var store = new PreferenceStore();
        // A best level of 3 puts mission 1 among those already reached, so its loot panel can
        // offer play.
        store.SetInt(Constants.PrefKeyBestLevel, 3);
        var ads = new LocalRewardedAds { LoadDelay = LoadDelay, BreakDuration = BreakSeconds };
        using var h = Harness.Game().Store(store).Ads(ads).Started();
        WaitForAd(h);
        var gm = h.Game;
        h.UI.ShowSelectLevel();
        h.Step();
        var page = h.Scene.FindObjectOfType<SelectLevelPanelController>()!;
        // The page must have come to rest before a panel is opened at one of its buttons.
        Assert.True(h.StepUntil(() => page.IsSettled, 60 * 10));
        page.ShowLootPanelAt((RectTransform)page.Buttons[1].transform);
        h.Step();
        var loot = page.lootPanel!.gameObject.GetComponent<LootPanel>()!;
        // Read just before the ad, so the comparison at the end shows that this start cost no
        // ticket.
        int energy = gm.energyManager!.EnergyCount();
        Assert.True(loot.playByAdButton!.ActiveSelf);
        loot.playByAdButton.GetComponent<Button>()!.Press();
        WatchToTheEnd(h);
        h.Step();
        Assert.Equal(GameState.PLAYING, gm.curState);
        Assert.Equal(1, gm.currentLevel);
        Assert.Equal(energy, gm.energyManager.EnergyCount());
    }

    [Fact]
    public void WithoutAnAdNetwork_NoAdOfferIsShown()
    {
        using var h = Harness.Game().Ads(new NoRewardedAds()).Started();
        // Three seconds is well past the load delay used elsewhere in these tests, so the offers
        // are hidden for want of a network and not because an ad is still loading.
        h.StepSeconds(3f);
        var shop = h.Scene.FindObjectOfType<ShopPageController>()!;
        Assert.False(shop.adOffers!.ActiveSelf);
        Assert.False(h.Scene.FindObjectOfType<MainMenuPanel>()!.watchAdButton!.ActiveSelf);
        var gm = h.Game;
        gm.StartGame();
        h.Step();
        gm.GameOver1();
        h.StepSeconds(2f);
        var offer = h.Scene.FindObjectOfType<GameOver1PanelController>()!;
        // The coin offer still shows, so the panel itself works and only its ad button is held
        // back.
        Assert.True(offer.useCoinsButton!.ActiveSelf);
        Assert.False(offer.watchAdButton!.ActiveSelf);
    }
}
