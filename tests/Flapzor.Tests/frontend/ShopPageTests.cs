/*
 * Checks the shop page's two offers, the energy pack for coins and the rewarded video, in a game
 * started from prepared balances. The Game helper writes coins, energy and the refill date to a
 * store before the start, then the tests press the page's buttons and compare the running game
 * with that store.
 */
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Platform;
using Flapzor.Progression;

namespace Flapzor.Tests.Frontend;

public class ShopPageTests
{
    /// <summary>
    /// Everything is stored before Started, since the game takes its balances from the store when
    /// it starts. Without an ads argument an ad becomes ready after half a second of loading.
    /// </summary>
    private static GameHarness Game(int coins, int energy, IRewardedAds? ads = null)
    {
        var store = new PreferenceStore();
        var clock = new SettableClock();
        store.SetInt(Constants.PrefKeyNumCoins, coins);
        store.SetInt(Constants.PrefKeyNumEnergy, energy);
        store.SetString(Constants.PrefKeyLastReceivedEnergyDate, GamePrefs.FormatDate(clock.Now)); // nothing refills
        return Harness.Game().Store(store).Clock(clock).Ads(ads ?? new LocalRewardedAds { LoadDelay = 0.5f }).Started();
    }

    /// <summary>
    /// Columns are coins and energy before, then after. In the second row 250 - 100 = 150 coins
    /// remain and 0 + 20 = 20 tickets arrive.
    /// </summary>
    [Theory]
    [InlineData(100, 15, 0, 20)]  // exactly the price; twenty tickets fly but the stock stops at the cap
    [InlineData(250, 0, 150, 20)]
    [InlineData(99, 5, 99, 5)]    // short: nothing changes but the notice
    public void TheEnergyPack_Costs100Coins_ForTwentyTickets(int coins, int energy, int coinsAfter, int energyAfter)
    {
        using var h = Game(coins, energy);
        var shop = h.Scene.FindObjectOfType<ShopPageController>()!;
        using var log = Log.Capture();
        shop.OnButtonEnergyByCoins();
        Assert.Equal(coinsAfter, h.Game.numCoins);
        Assert.Equal(coinsAfter, h.Store.GetInt(Constants.PrefKeyNumCoins, -1)); // paid and stored before any ticket flies
        // the tickets are stored with the payment: a game closed while they fly keeps them
        Assert.Equal(energyAfter, h.Store.GetInt(Constants.PrefKeyNumEnergy, -1));
        h.StepSeconds(3.5f);
        // The same figure as right after the payment: tickets that land must not be credited a
        // second time.
        Assert.Equal(energyAfter, h.Game.energyManager!.EnergyCount());
        bool refused = coins < ShopPageController.EnergyPackPrice;
        // An equality, so it fails both ways: when a refusal gives no notice and when a purchase
        // shows one.
        Assert.Equal(refused, h.Scene.FindObjectOfType<MessageBoxPanel>() is not null
                              || LogAssert.Messages(log.Entries).Exists(m => m.Contains("You do not have enough coins!")));
    }

    [Fact]
    public void TheVideoButton_BlinksWhileAnAdIsReady_AndStaysUsableWithout()
    {
        using var h = Game(100, 20);
        var shop = h.Scene.FindObjectOfType<ShopPageController>()!;
        var blink = shop.watchAdButton!.GetComponent<BlinkingButton>()!;
        Assert.True(shop.adOffers!.ActiveSelf);
        Assert.False(blink.shouldBlink);
        Assert.True(h.StepUntil(() => blink.shouldBlink, 60 * 3));

        shop.watchAdButton.GetComponent<Button>()!.Press(); // the break takes the ad
        h.Step();
        Assert.NotNull(h.Scene.FindObjectOfType<AdBreakPanelController>());
        Assert.False(blink.shouldBlink);
        Assert.True(shop.watchAdButton.GetComponent<Button>()!.interactable);
    }
}
