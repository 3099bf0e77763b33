/*
 * Tests the hangar carousel, its stat card, the unlock page and the menu's upgrade badge inside a
 * started game. Page opens the hangar and hands back the harness with the carousel, Focus turns it
 * to one character, and the tests then call button handlers directly or feed keys, mouse and
 * touches through the harness. Results are read from the shown texts, the preference store and the
 * game's coins. The game moves on only when the harness is stepped, so slides and closing pages
 * need steps before they are checked.
 */
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Progression;

namespace Flapzor.Tests.Progression;

public class CharacterScreensTests
{
    /// <summary>The menu turned to its hangar page, settled.</summary>
    private static (GameHarness h, PickCharacterPanelController page) Page(int coins = 1000, int bestLevel = 0)
    {
        // Coins and best level are set before the page opens, so its first drawing already uses
        // them. The caller owns the harness and must dispose it.
        var h = Harness.Game().Started();
        h.Game.numCoins = coins;
        h.Game.bestLevel = bestLevel;
        h.UI.mainScreen!.GotoMenuPage(MenuPage.AIRCRAFTS);
        h.Step(3);
        var page = h.Scene.FindObjectOfType<AircraftPageController>()!.carousel!;
        Assert.True(page.onShow);
        Assert.True(page.stage!.stageCamera!.enabled);
        return (h, page);
    }

    /// <summary>
    /// Turns the carousel to an index and gives the slide a second to end. The closing check stops
    /// a test here if the carousel settles on another entry.
    /// </summary>
    private static void Focus(GameHarness h, PickCharacterPanelController page, int index)
    {
        page.GoTo(index);
        h.StepSeconds(1f);
        Assert.Equal(index, page.currentItemIndex);
    }

    /// <summary>
    /// A missing button counts as not usable, so a False check also passes when the button is null,
    /// while a True check needs it present and interactable.
    /// </summary>
    private static bool Usable(Button? b) => b is not null && b.interactable;

    [Fact]
    public void The_carousel_holds_every_entry_and_hides_far_ones_while_moving()
    {
        var (h, page) = Page();
        // A tuple cannot be the target of a using declaration, so the harness is bound again to be
        // disposed when the test ends.
        using var _ = h;
        Assert.Equal(h.Game.playerTemplates.Length, page.items.Count);
        Assert.Equal(0, page.currentItemIndex); // a fresh profile has the random entry chosen
        Focus(h, page, 5);
        // Entries within VisibleNeighbours places of the focused one must have their holder active
        // and the others inactive. If the constant were 2, entries 3 to 7 would be active and 2
        // and 8 would not.
        for (int k = 0; k < page.items.Count; k++)
            Assert.Equal(Math.Abs(k - 5) <= PickCharacterPanelController.VisibleNeighbours, page.items[k].modelContainer!.Parent!.gameObject.ActiveSelf);
        // The set's camera follows the pages.
        Assert.Equal(5f, page.PagePosition(), 2);
    }

    [Fact]
    public void The_set_is_filmed_only_while_the_hangar_page_is_on_show()
    {
        var (h, page) = Page();
        using var _ = h;
        h.UI.mainScreen!.GotoMenuPage(MenuPage.HOME);
        h.Step();
        Assert.False(page.stage!.stageCamera!.enabled);
        h.UI.mainScreen.GotoMenuPage(MenuPage.AIRCRAFTS);
        h.Step();
        Assert.True(page.stage.stageCamera.enabled);
        // The main camera never draws the set.
        Assert.False(Camera.main!.DrawsLayer(CharacterStage.Layer));
    }

    [Fact]
    public void A_and_D_page_the_carousel_and_stop_at_its_ends()
    {
        var (h, page) = Page();
        using var _ = h;
        // Holds a key for one frame and releases it in the next, so one call is one press. The 0.8
        // seconds let the slide finish, so that the next press starts from a settled page.
        void Press(Key key)
        {
            h.Scene.Input.BeginFrame();
            h.Scene.Input.SetKey(key, true);
            h.Step();
            h.Scene.Input.BeginFrame();
            h.Scene.Input.SetKey(key, false);
            h.StepSeconds(0.8f);
        }
        Press(Key.D);
        Press(Key.D);
        Assert.Equal(2, page.currentItemIndex);
        // Three presses from entry 2 go 1, 0, 0: the last finds nothing to the left and leaves the
        // index alone.
        Press(Key.A);
        Press(Key.A);
        Press(Key.A);
        Assert.Equal(0, page.currentItemIndex);
        Assert.False(Usable(page.previousButton));
        Assert.Equal(MenuPage.AIRCRAFTS, h.UI.mainScreen!.curPage);
    }

    [Fact]
    public void The_random_entry_reads_not_available_and_can_only_be_played()
    {
        var (h, page) = Page();
        using var _ = h;
        var card = page.card!;
        Assert.Equal("N/A", card.rarityText!.text);
        Assert.Equal("", card.levelValueText!.text);
        Assert.Equal("N/A", card.hpBar!.valueText!.text);
        Assert.Equal(0f, card.gunBar!.currentFill!.fillAmount);
        Assert.True(Usable(page.playButton));
        Assert.False(Usable(page.upgradeButton));
        Assert.False(page.upgradeIcon!.ActiveSelf);

        page.OnButtonPlay();
        Assert.Equal(PrefDefaults.SelectedPlayerId, h.Store.GetString(Constants.PrefKeySeletedPlayerId, ""));
    }

    /// <summary>Below its mission a locked character shows the lock and the reach text; at its mission the button offers the unlock.</summary>
    [Fact]
    public void A_locked_character_offers_its_unlock_from_its_mission_on()
    {
        var (h, page) = Page(coins: 0);
        using var _ = h;
        var g = h.Game;
        int hornet = g.GetPlayerIndexById("hornet");
        var p = g.GetRosterPlayer(hornet)!;
        g.bestLevel = p.minLevelToUnlock - 1;
        Focus(h, page, hornet);
        Assert.True(page.lockIcon!.ActiveSelf);
        Assert.False(Usable(page.upgradeButton));
        Assert.False(Usable(page.playButton));
        Assert.Contains(MiscUtil.MissionIndexToString(p.minLevelToUnlock, g.numLevelsPerBoss), page.upgradeButtonText!.text);

        g.bestLevel = p.minLevelToUnlock;
        // The best level was changed without the page knowing, so it must be told to redraw.
        page.UpdateUI();
        Assert.False(page.lockIcon.ActiveSelf);
        Assert.True(Usable(page.upgradeButton));
        Assert.Equal(p.numCoinsToUnlock.ToString(), page.upgradePriceText!.text);

        // Without the coins: nothing stored, the shop page is asked for.
        page.OnButtonUpgrade();
        Assert.False(h.Store.HasKey("hornet"));
        Assert.Equal(MenuPage.SHOP, h.UI.mainScreen!.curPage);
        // Play is called directly, past its disabled button, so the handler itself must refuse a
        // character that is not owned.
        page.OnButtonPlay();
        Assert.False(h.Store.HasKey(Constants.PrefKeySeletedPlayerId));

        // Exactly the price: the purchase must go through and leave 0, which pins the rule as
        // "enough" and not "more than enough".
        g.numCoins = p.numCoinsToUnlock;
        page.OnButtonUpgrade();
        Assert.Equal(1, h.Store.GetInt("hornet", 0));
        Assert.Equal(0, g.numCoins);
        Assert.True(Usable(page.playButton));
        Assert.False(page.items[hornet].lockBadge!.ActiveSelf);
    }

    /// <summary>The last upgrade turns the caption to MAX, empties the price and gains and hides the badge.</summary>
    [Fact]
    public void Upgrading_to_the_last_level_shows_max()
    {
        var (h, page) = Page(coins: 100000);
        using var _ = h;
        var g = h.Game;
        int falcon = g.GetPlayerIndexById("falcon");
        var ladder = g.playerTemplates[falcon].GetComponent<UpgradeComp>()!;
        h.Store.SetInt("falcon.upgradeIndex", ladder.maxUpgrade - 1);
        Focus(h, page, falcon);
        Assert.True(page.upgradeIcon!.ActiveSelf);
        Assert.NotEqual("", page.card!.hpBar!.gainText!.text);

        page.OnButtonUpgrade();
        Assert.Equal(ladder.maxUpgrade, h.Store.GetInt("falcon.upgradeIndex", 0));
        Assert.Equal("MAX", page.upgradeButtonText!.text);
        Assert.Equal("", page.upgradePriceText!.text);
        Assert.False(Usable(page.upgradeButton));
        Assert.False(page.upgradeIcon.ActiveSelf);
        Assert.Equal("", page.card.hpBar.gainText.text);
        Assert.Equal("", page.card.speedBar!.gainText!.text);
        // At the last step the current value is the top value, so their ratio fills the bar.
        Assert.Equal(1f, page.card.hpBar.currentFill!.fillAmount, 3);

        // Calling the handler again at the maximum must cost nothing, even though the button is
        // already disabled.
        int coins = g.numCoins;
        page.OnButtonUpgrade();
        Assert.Equal(coins, g.numCoins);
    }

    [Fact]
    public void The_card_shows_current_next_and_top_values()
    {
        var (h, page) = Page();
        using var _ = h;
        var g = h.Game;
        int falcon = g.GetPlayerIndexById("falcon");
        var template = g.playerTemplates[falcon];
        h.Store.SetInt("falcon.upgradeIndex", 3);
        Focus(h, page, falcon);
        var hp = CharacterStats.Health(template, 3);
        var bar = page.card!.hpBar!;
        Assert.Equal(((int)hp.cur).ToString(), bar.valueText!.text);
        // The difference is taken first and cut to a whole number after: from 10.6 to 12.4 the
        // gain reads +1, although the whole parts differ by 2.
        Assert.Equal("+" + (int)(hp.next - hp.cur), bar.gainText!.text);
        // Both fills are measured against the top value, so the part of the next fill beyond the
        // current one is the gain.
        Assert.Equal(hp.cur / hp.top, bar.currentFill!.fillAmount, 4);
        Assert.Equal(hp.next / hp.top, bar.nextFill!.fillAmount, 4);
        Assert.True(bar.nextFill.fillAmount > bar.currentFill.fillAmount);
        Assert.Equal("3", page.card.levelValueText!.text);
        Assert.Equal("/" + template.GetComponent<UpgradeComp>()!.maxUpgrade, page.card.levelMaxValueText!.text);
    }

    /// <summary>The unlock page stores the prize at once; the new label shows only for a prize not owned before.</summary>
    [Theory]
    [InlineData("hornet", true)]
    [InlineData("falcon", false)]
    public void The_unlock_page_stores_the_prize_and_labels_new_ones(string id, bool isNew)
    {
        using var h = Harness.Game().Started();
        int index = h.Game.GetPlayerIndexById(id);
        h.UI.ShowUnlockCharacter(index);
        h.Step(2);
        var page = h.Scene.FindObjectOfType<UnlockCharacterPanelController>()!;
        Assert.Equal(isNew, page.newText!.ActiveSelf);
        Assert.Equal(1, h.Store.GetInt(id, 0));
        // The prize is already saved before any button is pressed, so it does not depend on how
        // the page is left.
        Assert.False(h.Store.HasUnsavedChanges);
        Assert.NotNull(page.modelToUnlock);

        page.OnButtonSelect();
        Assert.Equal(id, h.Store.GetString(Constants.PrefKeySeletedPlayerId, ""));
        h.StepSeconds(1f);
        Assert.Null(h.Scene.FindObjectOfType<UnlockCharacterPanelController>());
    }

    /// <summary>
    /// Whatever the screen's shape, the unlock page's buttons are on it and take a tap, and Escape leaves
    /// it too: on a short landscape screen the buttons used to lie below the screen, with no way off the page.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1024, 600, false)]
    [InlineData(960, 540, true)]
    [InlineData(1280, 720, false)]
    public void The_unlock_page_can_be_left_on_any_screen(int width, int height, bool escape)
    {
        using var h = Harness.Game().Build();
        var screen = (width, height);
        h.Input = i => i.SetScreen(screen.width, screen.height, InputState.DefaultDpi);
        h.Started();
        h.UI.ShowUnlockCharacter(h.Game.GetPlayerIndexById("hornet"));
        h.StepSeconds(1f);
        // The returned points are not used; the lookups themselves are what is tested.
        foreach (var name in new[] { "Share", "Select", "Close" })
            UiPoints.On(h.Scene, name);
        var close = UiPoints.On(h.Scene, "Close");
        int frame = 0;
        // This replaces the earlier callback, so it must set the screen size again. The counter
        // makes frame 0 the press and the later frames the release, which together form one tap or
        // one key press.
        h.Input = i =>
        {
            i.SetScreen(screen.width, screen.height, InputState.DefaultDpi);
            if (escape)
                i.SetKey(Key.Escape, frame == 0);
            else
                i.SetMouse(close, frame == 0);
            frame++;
        };
        h.StepSeconds(1f);
        Assert.Null(h.Scene.FindObjectOfType<UnlockCharacterPanelController>());
        Assert.Equal(GameState.READY, h.Game.curState);
    }

    [Fact]
    public void The_menu_badge_shows_when_the_coins_pay_the_spawned_aircrafts_next_upgrade()
    {
        using var h = Harness.Game().Pilot("falcon").Started();
        var g = h.Game;
        var main = h.UI.mainScreen!;
        var ladder = g.player!.upgradeComponent!;
        // One coin short, then the exact cost, then the end of the ladder, where no amount of
        // coins may show the badge.
        g.numCoins = ladder.CostForNextUpgrade(1) - 1;
        Assert.False(main.HasEnoughCoinsToUpgrade());
        g.numCoins++;
        Assert.True(main.HasEnoughCoinsToUpgrade());
        ladder.upgradeIndex = ladder.maxUpgrade;
        Assert.False(main.HasEnoughCoinsToUpgrade());
    }

    /// <summary>A swipe on the carousel pages it and leaves the menu on the hangar; a tap on the arrow pages it too.</summary>
    [Fact]
    public void Swipes_and_the_arrow_buttons_page_the_carousel_not_the_menu()
    {
        var (h, page) = Page();
        using var _ = h;
        var start = UiPoints.On(h.Scene, "CarouselPages");
        var at = start;
        bool held = true;
        // The callback reads at and held anew whenever it runs, so changing the two variables
        // between steps moves and releases the mouse.
        h.Input = i => i.SetMouse(at, held);
        // The first pass presses without moving; the last is 240 to the left. The menu's own
        // scroll must not take up the drag at any point.
        for (int k = 0; k <= 8; k++)
        {
            at = start - new Vector2(k * 30f, 0f);
            h.Step();
            Assert.False(h.UI.mainScreen!.mainMenuScrollSnap!.IsDragging);
        }
        held = false;
        h.StepSeconds(1f);
        Assert.Equal(1, page.currentItemIndex);
        Assert.Equal(MenuPage.AIRCRAFTS, h.UI.mainScreen!.curPage);

        at = UiPoints.On(h.Scene, "CarouselNext");
        held = true;
        h.Step();
        held = false;
        h.StepSeconds(1f);
        Assert.Equal(2, page.currentItemIndex);
        Assert.Equal(2f, page.PagePosition(), 2);

        // A swipe that starts on an arrow button still pages the carousel.
        start = UiPoints.On(h.Scene, "CarouselNext");
        // The press begins on the arrow but moves away, so it must count as one swipe and not as a
        // click as well: the index goes from 2 to 3, not 4.
        held = true;
        for (int k = 0; k <= 8; k++)
        {
            at = start - new Vector2(k * 30f, 0f);
            h.Step();
        }
        held = false;
        h.StepSeconds(1f);
        Assert.Equal(3, page.currentItemIndex);
        Assert.Equal(MenuPage.AIRCRAFTS, h.UI.mainScreen!.curPage);
    }

    /// <summary>The same swipe made with a finger (as the window's mouse arrives) pages the carousel.</summary>
    [Fact]
    public void A_finger_swipe_pages_the_carousel()
    {
        var (h, page) = Page();
        using var _ = h;
        var start = UiPoints.On(h.Scene, "CarouselPages");
        // The captured variable carries the finger through one Began, eight Moved steps of 30 and
        // an Ended at 240, the place of the last move.
        var touch = new Touch(0, start, TouchPhase.Began);
        h.Input = i => i.SetTouches(new[] { touch });
        h.Step();
        for (int k = 1; k <= 8; k++)
        {
            touch = new Touch(0, start - new Vector2(k * 30f, 0f), TouchPhase.Moved, new Vector2(-30f, 0f));
            h.Step();
        }
        touch = new Touch(0, start - new Vector2(240f, 0f), TouchPhase.Ended);
        h.Step();
        // Without this the ended touch would be fed again on the frames that follow.
        h.Input = i => i.ClearTouches();
        h.StepSeconds(1f);
        Assert.Equal(1, page.currentItemIndex);
        Assert.Equal(MenuPage.AIRCRAFTS, h.UI.mainScreen!.curPage);
    }
}
