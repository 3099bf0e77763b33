using Flapzor.Foundation;
using Flapzor.Content;
using Flapzor.Frontend;
using Flapzor.Progression;

namespace Flapzor.Tests.Progression;

public class PokeballTests
{
    private static (GameHarness h, PokeballPopup popup) Popup(int coins)
    {
        var store = new PreferenceStore();
        store.SetInt(Constants.PrefKeyNumCoins, coins);
        var h = Harness.Game().Store(store).Started(3);
        h.UI.mainScreen!.OpenPopup<Popup>(GameResources.PokeballPopup);
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<PokeballPopup>() is not null, 120));
        h.Step(2);
        return (h, h.Scene.FindObjectOfType<PokeballPopup>()!);
    }

    [Theory]
    [InlineData(100, true, 0)]     // the random draw with exactly its price
    [InlineData(620, false, 120)]  // the no-duplicate draw
    public void ADrawWithEnoughCoins_IsPaidWhenTheBallOpens_AndShowsThePrize(int coins, bool random, int left)
    {
        var (h, popup) = Popup(coins);
        using var _ = h;
        Assert.Equal(coins.ToString(), popup.coinCountText!.text);
        if (random) popup.OnButtonRandom(); else popup.OnButtonNoDuplicate();
        popup.OnButtonRandom(); // a second press while the first runs changes nothing
        Assert.Equal(coins, h.Game.numCoins);
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<UnlockCharacterPanelController>() is not null, 60 * 6));
        Assert.Equal(left, h.Game.numCoins);
        Assert.Equal(left, h.Store.GetInt(Constants.PrefKeyNumCoins, -1));
        h.StepSeconds(1f);
        Assert.Null(h.Scene.FindObjectOfType<PokeballPopup>());
        Assert.Equal(MenuPage.HOME, h.UI.mainScreen!.curPage);
    }

    [Theory]
    [InlineData(99, true)]
    [InlineData(499, false)]
    public void TooFewCoins_SpendNothing_AndOpenTheShop(int coins, bool random)
    {
        var (h, popup) = Popup(coins);
        using var _ = h;
        if (random) popup.OnButtonRandom(); else popup.OnButtonNoDuplicate();
        h.StepSeconds(3f);
        Assert.Equal(coins, h.Game.numCoins);
        Assert.Null(h.Scene.FindObjectOfType<PokeballPopup>());
        Assert.Null(h.Scene.FindObjectOfType<UnlockCharacterPanelController>());
        Assert.Equal(MenuPage.SHOP, h.UI.mainScreen!.curPage);
    }
}
