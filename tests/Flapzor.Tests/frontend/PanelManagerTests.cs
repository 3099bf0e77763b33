/*
 * Exercises the UI manager inside a real game scene that a test harness builds and runs on
 * simulated time. A test opens, closes or bursts something through h.UI, advances the clock with
 * Step or StepSeconds, then reads the open-panel list, the canvas children, the coin and energy
 * counts or the logged events. Closings, growth and flights take time, so checks made straight
 * after a call see the state before the animation, and later ones see its end. Each test has a
 * harness of its own, so no panel or balance carries over.
 */
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Platform;
using Flapzor.Progression;

namespace Flapzor.Tests.Frontend;

/// <summary>The screen manager on a real game scene: the open-panel list, closing, HideAll, the reward bursts, the message box.</summary>
public class PanelManagerTests
{
    /// <summary>
    /// Looks at the direct children of the canvas and keeps every live one with the name, in child
    /// order. Objects already marked for destruction are skipped, so a count excludes what is on
    /// its way out even if it still hangs in the tree.
    /// </summary>
    private static List<GameObject> Named(GameHarness h, string name)
    {
        var list = new List<GameObject>();
        var canvas = h.UI.uiCanvas!.transform;
        for (int i = 0; i < canvas.ChildCount; i++)
        {
            var go = canvas.GetChild(i).gameObject;
            if (go.name == name && !go.IsDestroyedOrPending)
                list.Add(go);
        }
        return list;
    }

    /// <summary>
    /// The cast holds only while the harness runs on LocalAnalytics; another analytics service
    /// would throw here.
    /// </summary>
    private static IReadOnlyList<string> Events(GameHarness h) => ((LocalAnalytics)h.Context.Platform.Analytics).Events;

    [Fact]
    public void ShowPanel_NeverStacksAPanelOnItself_ButReopensItAboveAnother_AndCloseTakesTheFirstOfTheName()
    {
        using var h = Harness.Game().Started();
        var ui = h.UI;
        // With nothing open the top name is null, not an empty string.
        Assert.Null(ui.GetTopMostPanelName());
        var a = ui.creditsPanel!;
        var b = ui.ratePanel!;

        var first = ui.ShowPanel(a);
        Assert.NotNull(first);
        Assert.Null(ui.ShowPanel(a)); // already top-most
        Assert.Equal(new[] { "CreditsPanel" }, ui.panelNamesStack);
        Assert.Equal(Vector3.Zero, first!.transform.localScale);
        h.StepSeconds(0.3f);
        Assert.Equal(Vector3.One, first.transform.localScale); // grown in 0.25 s

        ui.ShowPanel(b);
        var third = ui.ShowPanel(a);
        // The refusal looks at the top name alone. CreditsPanel is under RatePanel here, so it
        // opens a second time and the list holds its name twice.
        Assert.Equal(new[] { "CreditsPanel", "RatePanel", "CreditsPanel" }, ui.panelNamesStack);
        Assert.Equal(2, Named(h, "CreditsPanel").Count);
        Assert.Equal("CreditsPanel", ui.GetTopMostPanelName());
        // Three openings are recorded for four ShowPanel calls: the refused one leaves no trace in
        // the stats.
        Assert.Equal(new[] { "CreditsPanel", "RatePanel", "CreditsPanel" }, h.Context.Stats.Panels);

        // Taken just before the close, so that Skip below leaves the events the close itself
        // causes.
        int eventsBefore = Events(h).Count;
        ui.ClosePanel("CreditsPanel");
        h.StepSeconds(0.1f);
        Assert.Equal(3, ui.panelNamesStack.Count); // still listed while it shrinks
        h.StepSeconds(0.2f);
        Assert.Equal(new[] { "RatePanel", "CreditsPanel" }, ui.panelNamesStack);
        Assert.True(first.IsDestroyed); // the name lookup finds the first one
        Assert.False(third!.IsDestroyedOrPending);
        // The panel on top again is announced once more.
        Assert.Equal(new[] { "CreditsPanel" }, Events(h).Skip(eventsBefore).ToArray());

        ui.ClosePanel("NoSuchPanel"); // nothing, no failure
        h.StepSeconds(0.3f);
        Assert.Equal(2, ui.panelNamesStack.Count);
    }

    [Fact]
    public void HideAll_ClosesItsTwelvePanels_AndLeavesPickCharacterLoadingAndTheHud()
    {
        using var h = Harness.Game().Started();
        var ui = h.UI;
        ui.HideAll(); // nothing open: nothing happens
        h.StepSeconds(0.3f);
        Assert.Empty(ui.panelNamesStack);

        // The first twelve entries are those HideAll must close and the last three those it must
        // leave. Neighbours have different names, so ShowPanel refuses none of them.
        GameObject?[] all =
        {
            ui.gameOver1Panel, ui.gameOver2Panel, ui.pausePanel, ui.creditsPanel, ui.freeGiftPanel, ui.dailyRewardPanel,
            ui.unlockCharacterPanel, ui.intermissionPanel, ui.languagesPanel, ui.remindersPermissionPanel, ui.selectLevelPanel,
            ui.ratePanel, ui.pickCharacterPanel, ui.loadingPanel, ui.gamePlayPanel,
        };
        foreach (var template in all)
            Assert.NotNull(ui.ShowPanel(template));
        ui.ShowMessageBox("hello");
        ui.HideAll();
        // One wait of 0.3 s is enough for twelve panels because their closings run side by side,
        // not one after another.
        h.StepSeconds(0.3f);
        Assert.Equal(new[] { "PickCharacterPanel", "LoadingPanel", "GamePlayPanel" }, ui.panelNamesStack);
        Assert.Single(Named(h, "MessageBoxPanel"));
    }

    [Fact]
    public void GameOverAndPause_SwitchTheGrayscaleOnTheMainCamera()
    {
        using var h = Harness.Game().Started();
        var ui = h.UI;
        var camera = h.Game.mainCamera!;
        // The camera is checked with no step in between: the effect switches inside the call, not
        // when the panel's animation ends.
        ui.ShowPause();
        Assert.True(camera.grayscale);
        ui.ClosePause();
        Assert.False(camera.grayscale);
        ui.CloseGameOver1(); // not open: the effect is left alone
        ui.ShowGameOver2();
        // GameOver1 was never opened, so closing it must not take away the effect that GameOver2
        // has just switched on.
        ui.CloseGameOver1();
        Assert.True(camera.grayscale);
    }

    /// <summary>
    /// Columns are the reward, the part credited at once and the coins that fly. For 45, thirty
    /// coins fly and 45 - 30 = 15 are credited at once; doubled, the balance rises by 30 first and
    /// by 90 in the end. Zero and negative rewards fly nothing.
    /// </summary>
    [Theory]
    [InlineData(45, 15, 30)]
    [InlineData(30, 0, 30)]
    [InlineData(7, 0, 7)]
    [InlineData(0, 0, 0)]
    [InlineData(-3, 0, 0)]
    public void BurstCoins_CreditsTheRemainderAtOnce_AndEachOfAtMostThirtyCoinsAsItLands(int reward, int atOnce, int flying)
    {
        using var h = Harness.Game().Started();
        var ui = h.UI;
        var gm = h.Game;
        int before = gm.numCoins;

        ui.BurstCoins(reward);
        Assert.Equal(before + 2 * atOnce, gm.numCoins); // every coin gain counts twice
        Assert.Equal(flying, Named(h, "CoinImage").Count);
        if (atOnce > 0)
            Assert.Equal((before + 2 * atOnce).ToString(), ui.mainScreen!.numCoinsText!.text);

        h.StepSeconds(0.55f);
        Assert.Equal(before + 2 * atOnce, gm.numCoins); // none lands before 1.1 s
        h.StepSeconds(2.5f); // at most 0.5 + 2 + 0.5 s
        // A negative reward counts as zero, so a burst cannot take coins away: for -3 the balance
        // stays as it was.
        int credited = Math.Max(0, reward);
        Assert.Equal(before + 2 * credited, gm.numCoins);
        Assert.Equal(gm.numCoins.ToString(), ui.mainScreen!.numCoinsText!.text);
        Assert.Empty(Named(h, "CoinImage"));
    }

    [Fact]
    public void BurstCoins_CoinsLandOneByOne_OnTheCounter()
    {
        using var h = Harness.Game().Started();
        var ui = h.UI;
        var gm = h.Game;
        int before = gm.numCoins;
        var target = ui.mainScreen!.numCoinsText!.transform.position;
        ui.BurstCoins(10);
        var seen = new HashSet<int>();
        // Ten coins count twice, hence 20. The limit of 200 steps makes coins that fail to land
        // end in a failed assertion instead of an endless loop.
        for (int i = 0; i < 200 && gm.numCoins < before + 20; i++)
        {
            h.Step();
            seen.Add(gm.numCoins);
            foreach (var coin in Named(h, "CoinImage"))
            {
                float s = coin.transform.localScale.X;
                // Checked on every coin still flying after every step, so the scale has to stay in
                // this range for the whole flight, not just at its ends.
                Assert.InRange(s, 1.5f, 2f);
            }
        }
        Assert.Equal(before + 20, gm.numCoins);
        // Landings are spread over several frames: the balance passed through several values on its way.
        Assert.True(seen.Count >= 4, "coins landed in " + seen.Count + " steps");
        // The landings must leave the counter where it stood, as its position was noted before the
        // burst.
        Assert.Equal(target, ui.mainScreen.numCoinsText.transform.position);
    }

    [Fact]
    public void BurstEnergies_FliesOneTicketPerEnergy_AddingEachAsItLands_UpToTheCap()
    {
        using var h = Harness.Game().Started();
        var ui = h.UI;
        var energy = h.Game.energyManager!;
        // Adding the negated count empties the stock, so the numbers below start from zero
        // whatever the game began with.
        energy.AddEnergies(-energy.currentEnergyCount);
        Assert.Equal(0, energy.currentEnergyCount);

        ui.BurstEnergies(5);
        Assert.Equal(5, Named(h, "EnergyImage").Count);
        Assert.Equal(0, energy.currentEnergyCount); // nothing at once
        h.StepSeconds(3.1f);
        Assert.Equal(5, energy.currentEnergyCount);
        Assert.Equal("5", ui.mainScreen!.energyCountText!.text);
        // The landed tickets are in the store as well as in memory. The default of -1 would show
        // up if the key had not been written.
        Assert.Equal(5, h.Store.GetInt(Constants.PrefKeyNumEnergy, -1));

        ui.BurstEnergies(40);
        Assert.Equal(40, Named(h, "EnergyImage").Count); // no cap on the images
        h.StepSeconds(3.1f);
        // Forty tickets land on a stock of 5, and what goes over the maximum is dropped.
        Assert.Equal(energy.maxEnergyCount, energy.currentEnergyCount);
        Assert.Empty(Named(h, "EnergyImage"));
    }

    [Fact]
    public void MessageBox_IsNotAListedPanel_SlidesInAndDestroysItselfWhenClosed()
    {
        using var h = Harness.Game().Started();
        var ui = h.UI;
        int events = Events(h).Count;
        ui.ShowMessageBox("You do not have enough coins!");
        Assert.Empty(ui.panelNamesStack);
        Assert.Equal(events, Events(h).Count);
        var box = Named(h, "MessageBoxPanel").Single().GetComponent<MessageBoxPanel>()!;
        var container = (RectTransform)box.messageContainer!.transform;
        // Read before the first step, while the container still has its laid-out position; one
        // step later the slide has moved it above the screen.
        var rest = container.anchoredPosition;
        h.Step();
        Assert.Equal("You do not have enough coins!", box.messageText!.text);
        Assert.True(container.anchoredPosition.Y > rest.Y + 100f); // starts above the screen
        h.StepSeconds(0.6f);
        Assert.Equal(rest, container.anchoredPosition);

        box.OnButtonClose();
        box.OnButtonClose(); // a second tap while it leaves changes nothing
        h.StepSeconds(0.6f);
        Assert.True(box.gameObject.IsDestroyed);
    }

    [Fact]
    public void ShowUnlockCharacter_HandsItsControllerTheCharacter_AndDoesNothingWhileItsPredecessorShrinksOnTop()
    {
        using var h = Harness.Game().Started();
        var ui = h.UI;
        ui.ShowUnlockCharacter(3);
        h.Step();
        var controller = h.Scene.FindObjectOfType<UnlockCharacterPanelController>()!;
        Assert.Equal(3, controller.characterToUnlockIndex);
        ui.ShowUnlockCharacter(5); // closes the first, which is still top-most while it shrinks
        // The second call starts closing the first panel, but its name stays on top while it
        // shrinks, so the new one is refused. The controller keeps character 3, and once the
        // shrinking ends the list is empty.
        Assert.Equal(new[] { "UnlockCharacterPanel" }, ui.panelNamesStack);
        Assert.Equal(3, controller.characterToUnlockIndex);
        h.StepSeconds(0.3f);
        Assert.Empty(ui.panelNamesStack);
    }

    [Fact]
    public void Orientation_LaysOutHalfASecondAfterStartAndAfterEachChange()
    {
        using var h = Harness.Game().Build();
        // Capturing begins between Build and Started, so the messages of the start are recorded
        // too.
        using var capture = Log.Capture();
        h.Started(1);
        var ui = h.UI;
        // IsInvoking tells whether the delayed layout call is still waiting. It is pending now and
        // must be gone after 0.55 s, just past the half second.
        Assert.True(ui.IsInvoking(nameof(UIManager.LayoutPortrait))); // a portrait window
        h.StepSeconds(0.55f);
        Assert.False(ui.IsInvoking(nameof(UIManager.LayoutPortrait)));
        ui.OnScreenOrientationChanged(ScreenOrientation.Landscape);
        Assert.True(ui.IsInvoking(nameof(UIManager.LayoutLandscape)));
        Assert.Contains("OnScreenOrientationChangedLandscape", LogAssert.Messages(capture.Entries));
    }
}
