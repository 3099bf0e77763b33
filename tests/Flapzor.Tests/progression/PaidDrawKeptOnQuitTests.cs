using Flapzor.Foundation;
using Flapzor.Content;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Progression;

namespace Flapzor.Tests.Progression;

/// <summary>A capture ball's price and its prize: a game stopped while the ball opens still gets the character it paid for.</summary>
public class PaidDrawKeptOnQuitTests
{
    private static int Owned(GameManager gm)
    {
        int n = 0;
        for (int i = 1; i < gm.playerTemplates.Length; i++)
            if (gm.IsPlayerUnlocked(i))
                n++;
        return n;
    }

    [Theory]
    [InlineData(false)] // stopped while the ball opens: the next start draws the prize
    [InlineData(true)]  // the ball opened: its page stored the prize, the next start adds none
    public void APaidDraw_DeliversOneCharacter_WhenTheGameStops(bool letItOpen)
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        store.SetInt(Constants.PrefKeyNumCoins, 500);
        store.SetInt(Constants.PrefKeyBestLevel, 20);
        int owned;
        using (var h = Harness.Game().Store(store).Started())
        {
            owned = Owned(h.Game);
            h.UI.mainScreen!.OpenPopup<Popup>(GameResources.PokeballPopup);
            Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<PokeballPopup>() is not null, 120));
            h.Step(2);
            h.Scene.FindObjectOfType<PokeballPopup>()!.OnButtonNoDuplicate();
            Assert.True(h.StepUntil(() => h.Game.numCoins == 0, 60 * 3));
            if (letItOpen)
                Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<UnlockCharacterPanelController>() is not null, 60 * 6));
            h.Step();
        }

        using var again = Harness.Game().Store(new PreferenceStore(folder.Path)).Started();
        Assert.Equal(0, again.Game.numCoins);
        Assert.Equal(0, again.Store.GetInt(PokeballPopup.PrefKeyPaidDraw, 0));
        Assert.Equal(owned + 1, Owned(again.Game)); // the no-duplicate draw: one new character, never two
    }
}
