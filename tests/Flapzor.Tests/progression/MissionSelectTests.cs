/*
 * Checks mission select from opening the page to starting, looting or leaving a mission. Game
 * prepares a store with a best mission and, if asked, an energy count; Open shows the page and
 * waits until it has settled; Grid reduces its buttons to values that can be compared. Mission
 * indexes start at 0 and bestLevel is the index of the frontier, the next mission to win: those
 * below it are completed, and one locked button follows it. Many expected numbers rest on a
 * starting energy of 20 and a cost of 2 for a mission or a quick loot.
 */
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Progression;
using static Flapzor.Progression.LevelGridButton.LevelButtonType;

namespace Flapzor.Tests.Progression;

public class MissionSelectTests
{
    /// <summary>
    /// Builds a started game on its own store, with no rewarded ads, so that the ad button stays
    /// away. Without an energy argument the store holds no energy entry and the game begins with
    /// its default count.
    /// </summary>
    private static GameHarness Game(int bestLevel = 0, int? energy = null)
    {
        var store = new PreferenceStore();
        store.SetInt(Constants.PrefKeyBestLevel, bestLevel);
        var clock = new SettableClock();
        if (energy is int e)
        {
            store.SetInt(Constants.PrefKeyNumEnergy, e);
            // The date comes from the same clock the game gets, so no time has passed since the
            // last refill and the given count is what the test sees.
            store.SetString(Constants.PrefKeyLastReceivedEnergyDate, GamePrefs.FormatDate(clock.Now)); // nothing to refill yet
        }
        return Harness.Game().Store(store).Clock(clock).Ads(new Flapzor.Platform.NoRewardedAds()).Started();
    }

    /// <summary>Opens mission select as the flow does (with <paramref name="currentLevel"/>) and waits until it has settled.</summary>
    private static SelectLevelPanelController Open(GameHarness h, int? currentLevel = null)
    {
        var gm = h.Game;
        // Has to be set before the page opens, because opening is when currentLevel is compared
        // with bestLevel and the best mission may advance.
        if (currentLevel is int c)
            gm.currentLevel = c;
        h.UI.ShowSelectLevel();
        h.Step();
        var page = h.Scene.FindObjectOfType<SelectLevelPanelController>()!;
        Assert.True(h.StepUntil(() => page.IsSettled, 60 * 10));
        return page;
    }

    /// <summary>
    /// Gives each button's type, visible label and energy badge in grid order. A label whose object
    /// is inactive counts as empty, so a locked mission is judged by what the player sees and not
    /// by text left in the hidden field.
    /// </summary>
    private static (LevelGridButton.LevelButtonType, string, bool)[] Grid(SelectLevelPanelController page)
    {
        var list = new List<(LevelGridButton.LevelButtonType, string, bool)>();
        foreach (var b in page.Buttons)
            list.Add((b.GetLevelType(), b.levelIndexText!.gameObject.ActiveSelf ? b.levelIndexText.text : "", b.energyContainer!.ActiveSelf));
        return list.ToArray();
    }

    [Fact]
    public void FreshInstall_ShowsTheFirstMissionToPlay_WithItsEnergyBadge_AndOneLockedMission()
    {
        using var h = Game();
        var page = Open(h);
        // The frontier's label ends in a dash and its button is wide; with bestLevel 0 the grid
        // holds just that button and the locked one.
        Assert.Equal(new[] { (kLevelWaitToPlay, "1.1 -", true), (kLevelLocked, "", false) }, Grid(page));
        Assert.False(page.Buttons[1].button!.interactable);
        Assert.Equal(LevelGridButton.WideWidth, page.Buttons[0].layoutElement!.minWidth);
        Assert.Equal("20", page.energyCountText!.text);
    }

    [Fact]
    public void BossMissions_AreMarked_AndChaptersCountSevenMissions()
    {
        // Eight wins make indexes 0 to 7 completed and 8 the frontier. The label is index / 7 + 1,
        // a dot, then index % 7 + 1: index 6 gives 1.7, index 7 gives 2.1 and index 8 gives 2.2.
        // With the locked mission that makes ten buttons.
        using var h = Game(bestLevel: 8);
        var page = Open(h);
        var grid = Grid(page);
        Assert.Equal((kLevelCompleted, "1.6", false), grid[5]);
        Assert.Equal((kLevelCompleted, "1.7 -", false), grid[6]); // the boss mission, red and wide
        Assert.True(page.Buttons[6].isBossLevel);
        Assert.Same(page.Buttons[6].redBkgSprite, page.Buttons[6].bkgImage!.sprite);
        Assert.Equal((kLevelCompleted, "2.1", false), grid[7]);
        Assert.Equal((kLevelWaitToPlay, "2.2 -", true), grid[8]);
        Assert.Equal(10, grid.Length);
    }

    [Fact]
    public void AfterWinningTheFrontier_ThePageAdvances_AndStoresTheBestMission()
    {
        using var h = Game(bestLevel: 4);
        // Winning mission 4 moves currentLevel on to 5, one past the stored best; that pair is
        // what makes the page advance the best mission and write it to the store.
        var page = Open(h, currentLevel: 5);
        Assert.Equal(5, h.Game.bestLevel);
        Assert.Equal(5, h.Store.GetInt(Constants.PrefKeyBestLevel, 0));
        var grid = Grid(page);
        Assert.Equal(7, grid.Length);
        Assert.Equal((kLevelCompleted, "1.5", false), grid[4]);
        Assert.Equal((kLevelWaitToPlay, "1.6 -", true), grid[5]);
        Assert.Equal((kLevelLocked, "", false), grid[6]);
    }

    [Theory]
    [InlineData(3)] // a replayed earlier mission was won
    [InlineData(9)] // a mission far ahead (asked for on the command line) is current
    public void WithoutAWinOfTheFrontier_ThePageOpensWithoutAdvancing(int currentLevel)
    {
        // Neither 3 nor 9 is 4 + 1, so the best mission stays at 4 and the grid keeps its six
        // buttons: four completed, the frontier and one locked.
        using var h = Game(bestLevel: 4);
        var page = Open(h, currentLevel);
        Assert.Equal(4, h.Game.bestLevel);
        Assert.Equal(4, h.Store.GetInt(Constants.PrefKeyBestLevel, 0));
        Assert.Equal(6, page.Buttons.Count);
        Assert.Equal(kLevelWaitToPlay, page.Buttons[4].GetLevelType());
    }

    [Fact]
    public void TappingTheFrontier_SpendsTheEnergy_AndStartsItsMission()
    {
        // Index 6 is the seventh mission of the first chapter, so this frontier is also a boss
        // mission.
        using var h = Game(bestLevel: 6);
        var page = Open(h);
        page.Buttons[6].button!.Press();
        var gm = h.Game;
        Assert.Equal(18, gm.energyManager!.EnergyCount());
        Assert.Equal(6, gm.currentLevel);
        Assert.True(gm.isBossLevel);
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<SelectLevelPanelController>() is null, 120));
        Assert.True(h.StepUntil(() => gm.curState == GameState.PLAYING, 60 * 30)); // after the boss alarm
    }

    [Fact]
    public void TappingACompletedMission_OpensItsLootPanel_AndTappingItAgainClosesIt()
    {
        using var h = Game(bestLevel: 11);
        var page = Open(h);
        var button = page.Buttons[10];
        button.button!.Press();
        h.Step();
        Assert.True(page.IsShowingLootPanel());
        var loot = page.lootPanel!.gameObject.GetComponent<LootPanel>()!;
        Assert.Equal(10, loot.missionIndex);
        // Index 10 is 10 / 7 + 1 = 2 for the chapter and 10 % 7 + 1 = 4 for the mission.
        Assert.Equal("Mission 2.4", loot.missionText!.text);
        Assert.Equal("+35", loot.rewardValueText!.text); // 20 x 1.06^10 = 35.8
        Assert.False(loot.playByAdButton!.ActiveSelf); // no ad ready
        button.button.Press();
        h.Step();
        Assert.False(page.IsShowingLootPanel());
        // Looking at the loot panel costs nothing; energy goes only when a mission or a quick loot
        // is taken.
        Assert.Equal(20, h.Game.energyManager!.EnergyCount());
    }

    [Theory]
    [InlineData(540, 960, 1)]  // under the button in a tall grid
    [InlineData(540, 960, 16)] // the last row: above the button
    [InlineData(960, 540, 3)]  // landscape, one short row: under it, not above the screen
    public void TheLootPanel_OpensWhereItCanBeSeen(int width, int height, int mission)
    {
        // Sixteen wins give 18 buttons, indexes 0 to 17, which is enough for several rows on the
        // tall screen.
        var store = new PreferenceStore();
        store.SetInt(Constants.PrefKeyBestLevel, 16);
        using var h = Harness.Game().Store(store).Build();
        // The screen size is set between Build and Started, so the game already has it in its
        // first frames.
        h.Input = i => i.SetScreen(width, height, 96);
        h.Started();
        var page = Open(h);
        // Called directly because index 16 is the frontier, and pressing its button with enough
        // energy would start the mission instead of showing the panel.
        page.ShowLootPanelAt((RectTransform)page.Buttons[mission].transform);
        h.StepSeconds(1.2f); // grown in, and the grid has scrolled to it
        var view = page.scrollView!.viewRect.CanvasRect;
        var loot = page.lootPanel!.CanvasRect;
        // Both rectangles are in canvas coordinates and so can be compared; one unit of slack on
        // each side allows for rounding.
        Assert.True(loot.yMin >= view.yMin - 1f && loot.yMax <= view.yMax + 1f && loot.xMin >= view.xMin - 1f && loot.xMax <= view.xMax + 1f,
            $"loot {loot} outside the grid's view {view}");
    }

    /// <summary>
    /// The fraction is cut and not rounded: index 10 comes to 35.8 and has to give 35, not 36.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(10, 35)]
    public void LootCoins_Grow_By6PercentAMission(int index, int coins) => Assert.Equal(coins, LootPanel.LootCoins(index));

    [Fact]
    public void QuickLoot_TakesTheTicketsAndTheCoins_AndWaitsTwelveHours()
    {
        using var h = Game(bestLevel: 3);
        var page = Open(h);
        var gm = h.Game;
        int coins = gm.numCoins;
        page.ShowLootPanelAt((RectTransform)page.Buttons[1].transform);
        h.Step();
        var loot = page.lootPanel!.gameObject.GetComponent<LootPanel>()!;
        Assert.True(loot.lootButton!.interactable);
        loot.lootButton.Press();
        Assert.False(page.IsShowingLootPanel());
        Assert.Equal(18, gm.energyManager!.EnergyCount());
        Assert.False(gm.energyManager.IsLootAvailableForMission(1));
        // Mission 1 yields 20 x 1.06 = 21.2, cut to 21, so the balance has to rise by 42. The
        // coins arrive one after another, hence the wait, while the energy above is gone at once.
        Assert.True(h.StepUntil(() => gm.numCoins == coins + 2 * LootPanel.LootCoins(1), 60 * 5)); // each landing coin counts twice

        // The panel is opened afresh because its button has to reflect the wait that the first
        // loot started.
        page.ShowLootPanelAt((RectTransform)page.Buttons[1].transform);
        h.Step();
        Assert.False(page.lootPanel!.gameObject.GetComponent<LootPanel>()!.lootButton!.interactable);
    }

    [Fact]
    public void WithoutEnergy_TheFrontierOpensItsLootPanel_AndPlayOffersTheShopWithoutSpending()
    {
        // One energy is below the cost of 2, so pressing the frontier shows its loot panel and the
        // game stays in READY.
        using var h = Game(bestLevel: 2, energy: 1);
        var page = Open(h);
        page.Buttons[2].button!.Press();
        h.Step();
        Assert.True(page.IsShowingLootPanel());
        Assert.Equal(GameState.READY, h.Game.curState);
        var loot = page.lootPanel!.gameObject.GetComponent<LootPanel>()!;
        // Both ways of spending are tried before a frame passes; neither may take the one energy
        // that is left.
        loot.playButton!.Press();
        loot.lootButton!.Press();
        h.Step(3);
        Assert.Equal(1, h.Game.energyManager!.EnergyCount());
        var popup = h.Scene.FindObjectOfType<ConfirmPopup>();
        Assert.NotNull(popup);
        Assert.Contains("You do not have enough energy!", popup!.alertText!.text);

        popup.OnButtonYes(); // to the shop
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<SelectLevelPanelController>() is null, 60 * 5));
        Assert.True(h.UI.mainScreen!.isMainMenuShown);
        Assert.Equal(MenuPage.SHOP, h.UI.mainScreen.curPage);
    }

    /// <summary>
    /// Play tapped twice, the second tap just after the first has opened mission select (the menu is still
    /// on its way out): mission select opens once and the curtain stays closed. The second tap used to
    /// run the play step again a quarter second later, throwing the curtain open and closing it again
    /// and, with a panel opened over mission select in between, putting a second page on the stack that
    /// no close button took away.
    /// </summary>
    [Fact]
    public void A_second_tap_on_play_while_mission_select_opens_is_the_same_tap()
    {
        using var h = Game();
        h.StepSeconds(2f);
        var play = UiPoints.On(h.Scene, "PlayButton");
        void Tap()
        {
            // The counter outlives each input call, so the mouse is down in the first of the two
            // frames and up in the second, which makes one complete tap. A new Tap starts again
            // from 0.
            int f = 0;
            h.Input = i => i.SetMouse(play, f++ == 0);
            h.Step(2);
        }
        Tap();
        Assert.True(h.StepUntil(() => h.UI.panelNamesStack.Contains("SelectLevelPanel"), 60));
        Tap();
        h.UI.ShowIntermission();
        // The clouds still closing from the first tap only ever come nearer.
        var clouds = h.UI.cloudsCurtain!.rightCurtain!;
        var closed = h.UI.cloudsCurtain.rightCurtainCloudPositions!;
        // How far each right-hand cloud still is from its closed place; it shrinks towards 0 as
        // the curtain closes.
        var last = clouds.Select((c, k) => c.transform.localPosition.X - closed[k].X).ToArray();
        for (int f = 0; f < 60; f++)
        {
            h.Step();
            for (int k = 0; k < clouds.Count; k++)
            {
                float offset = clouds[k].transform.localPosition.X - closed[k].X;
                Assert.True(offset <= last[k] + 1e-3f, "a cloud moved back out, frame " + f);
                // Updated every frame, so each check compares neighbouring frames and notices a
                // short reopening even if the curtain is closed again by the end.
                last[k] = offset;
            }
        }
        Assert.Equal(new[] { "SelectLevelPanel", "IntermissionPanel" }, h.UI.panelNamesStack);
    }

    [Fact]
    public void AWonMission_LeadsThroughMissionSelect_ToTheNextOne()
    {
        using var h = Game();
        var gm = h.Game;
        h.UI.mainScreen!.GetPage<MainMenuPanel>()!.OnButtonPlay();
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<SelectLevelPanelController>() is { IsSettled: true }, 60 * 5));
        Assert.False(h.UI.mainScreen.isMainMenuShown);
        h.Scene.FindObjectOfType<SelectLevelPanelController>()!.Buttons[0].button!.Press();
        // No frame is stepped in between: pressing an ordinary mission's button reaches PLAYING at
        // once, unlike a boss mission, which is waited for.
        Assert.Equal(GameState.PLAYING, gm.curState);

        // Brings the kills up to the mission's target before finishing it by hand; the next
        // mission has to begin again from 0, as checked below.
        gm.currentLevelKillsCount = gm.nextLevelKillsCount;
        gm.FinishLevel();
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<SelectLevelPanelController>() is { IsSettled: true }, 60 * 20));
        Assert.Equal(GameState.READY, gm.curState);
        Assert.Equal(1, gm.bestLevel);
        var page = h.Scene.FindObjectOfType<SelectLevelPanelController>()!;
        Assert.Equal(kLevelWaitToPlay, page.Buttons[1].GetLevelType());
        page.Buttons[1].button!.Press();
        Assert.Equal(GameState.PLAYING, gm.curState);
        Assert.Equal(1, gm.currentLevel);
        Assert.Equal(0, gm.currentLevelKillsCount);
        // Two missions were started at 2 energy each: 20 - 2 - 2 = 16.
        Assert.Equal(16, gm.energyManager!.EnergyCount());
    }

    [Fact]
    public void Closing_ReturnsToTheMainMenu()
    {
        using var h = Game();
        var page = Open(h);
        page.Back();
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<SelectLevelPanelController>() is null, 60 * 5));
        Assert.True(h.UI.mainScreen!.isMainMenuShown);
        Assert.Equal(GameState.READY, h.Game.curState);
    }
}
