/*
 * Checks the capture ball popup and the draw behind it. The first tests open the popup through
 * Popup and press its buttons, following the coins from the press to the prize page or, when they
 * fall short, to the shop. The others call DrawUnlockPrize directly on the game from DrawFixture,
 * count thousands of prizes with Draws and let AssertUniform judge the spread. The random draw
 * costs 100 coins and the no-duplicate draw 500.
 */
using Flapzor.Foundation;
using Flapzor.Content;
using Flapzor.Frontend;
using Flapzor.Progression;

namespace Flapzor.Tests.Progression;

public class PokeballTests
{
    /// <summary>
    /// Returns once the popup is in the scene, which takes some frames after OpenPopup; the caller
    /// has to dispose the harness.
    /// </summary>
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
        // The press alone takes no coins; the price goes while the ball opens, before the prize
        // page shows.
        Assert.Equal(coins, h.Game.numCoins);
        // The opening starts with the slash across the ball, which goes by itself.
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<SlashEffect>() is not null, 60));
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<SlashEffect>() is null, 60));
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
        // Each balance is one coin short of its draw's price, 100 or 500.
        var (h, popup) = Popup(coins);
        using var _ = h;
        if (random) popup.OnButtonRandom(); else popup.OnButtonNoDuplicate();
        h.StepSeconds(3f);
        Assert.Equal(coins, h.Game.numCoins);
        Assert.Null(h.Scene.FindObjectOfType<PokeballPopup>());
        Assert.Null(h.Scene.FindObjectOfType<UnlockCharacterPanelController>());
        Assert.Equal(MenuPage.SHOP, h.UI.mainScreen!.curPage);
    }

    /// <summary>
    /// Best mission 6: hornet (2), kite (4) and manta (6) are reachable, comet (9) and beyond are not;
    /// falcon and sparrow are owned from the start, kite was drawn before and baron (12) was bought.
    /// </summary>
    private static GameHarness DrawFixture()
    {
        var store = new PreferenceStore();
        store.SetInt(Constants.PrefKeyBestLevel, 6);
        store.SetInt(Constants.UnlockKey("kite"), 1);
        store.SetInt(Constants.UnlockKey("baron"), 1);
        // The fixed seed makes every run draw the same sequence, so the statistical limits cannot
        // fail by chance from one run to the next.
        return Harness.Game().Seed(21).Store(store).Started(3);
    }

    private static Dictionary<string, int> Draws(GameHarness h, bool noDuplicate, int n)
    {
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            // The draw returns a roster index, turned into an id here. Drawing does not unlock the
            // prize, so the candidates stay the same over all n draws.
            var id = h.Game.GetRosterPlayer(h.Game.DrawUnlockPrize(noDuplicate))!.playerId;
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }
        return counts;
    }

    /// <summary>Every candidate comes out about equally often (within four standard deviations) and nothing else does.</summary>
    private static void AssertUniform(Dictionary<string, int> counts, int n, params string[] candidates)
    {
        // Comparing the sorted names first catches a stranger or a character that never came, so
        // the lookups below cannot miss.
        Assert.Equal(candidates.OrderBy(c => c), counts.Keys.OrderBy(c => c));
        // Binomial spread: 6000 draws over six candidates give a mean of 1000 and a deviation of
        // about 28.9, so 885 to 1115 passes. With a single candidate the deviation is 0 and the
        // count must be exactly n.
        double p = 1.0 / candidates.Length, mean = n * p, sd = Math.Sqrt(n * p * (1 - p));
        foreach (var c in candidates)
            Assert.InRange(counts[c], mean - 4 * sd, mean + 4 * sd);
    }

    [Fact]
    public void TheRandomDraw_IsUniformOverOwnedAndReachableCharacters()
    {
        using var h = DrawFixture();
        // Baron belongs here although mission 12 is out of reach, because owning a character is
        // enough.
        AssertUniform(Draws(h, noDuplicate: false, 6000), 6000, "falcon", "sparrow", "hornet", "kite", "manta", "baron");
    }

    [Fact]
    public void TheNoDuplicateDraw_NeverGivesAnOwnedCharacter_AndIsTheRandomDrawOnceAllReachableAreOwned()
    {
        using var h = DrawFixture();
        AssertUniform(Draws(h, noDuplicate: true, 2000), 2000, "hornet", "manta");

        // Written to the running game's store: the next draw reads ownership from there, so hornet
        // drops out without a restart.
        h.Store.SetInt(Constants.UnlockKey("hornet"), 1);
        AssertUniform(Draws(h, noDuplicate: true, 1000), 1000, "manta");

        h.Store.SetInt(Constants.UnlockKey("manta"), 1);
        AssertUniform(Draws(h, noDuplicate: true, 6000), 6000, "falcon", "sparrow", "hornet", "kite", "manta", "baron");
    }
}
