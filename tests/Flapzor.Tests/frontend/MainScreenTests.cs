/*
 * Drives the main menu with simulated keys, gamepad buttons and taps, and checks the page, tab,
 * popup, focus and counter that result. Menu starts a game and waits until the navigation bar is
 * up; the test that receives the harness has to dispose of it. Key and Pad both go through Tap,
 * which puts an input callback on the harness for two frames and then removes it. The tests of the
 * welcome bubble and of the hidden menu build their own game, because they need a prepared store
 * or no input.
 */
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Progression;

namespace Flapzor.Tests.Frontend;

/// <summary>
/// The expected pages follow from the tab order SHOP 0, LUCKY_BOX 1, HOME 2, AIRCRAFTS 3, OPTIONS
/// 4, with HOME open at the start.
/// </summary>
public class MainScreenTests
{
    /// <summary>One frame with <paramref name="press"/> held, then one with it released.</summary>
    private static void Tap(GameHarness h, Action<InputState, bool> press)
    {
        // Without the released frame, repeated taps such as the twelve Tabs in the focus test
        // would be one long hold.
        h.Input = i => press(i, true);
        h.Step();
        h.Input = i => press(i, false);
        h.Step();
        h.Input = null;
    }

    /// <summary>
    /// Inside this class the simple name Key means this method, which is why the tests write
    /// Engine.Key for the enum.
    /// </summary>
    private static void Key(GameHarness h, Key key) => Tap(h, (i, down) => i.SetKey(key, down));

    /// <summary>
    /// The first argument stays true in both frames, so only the button changes between them.
    /// </summary>
    private static void Pad(GameHarness h, GamepadButton b) => Tap(h, (i, down) => i.SetGamepad(true, default, down ? b : GamepadButton.None));

    private static (GameHarness, MainScreen) Menu()
    {
        var h = Harness.Game().Started();
        h.StepSeconds(0.6f); // the navigation bar has risen
        return (h, h.UI.mainScreen!);
    }

    [Fact]
    public void EveryTab_ShowsItsPage_AndTheStickFliesOnlyOnHome()
    {
        var (h, menu) = Menu();
        // A deconstructed tuple cannot be declared with using, so the harness gets a second
        // variable that disposes of it when the test ends.
        using var _ = h;
        Assert.Equal(5, menu.navBarToggles.Length);
        Assert.IsType<ShopPageController>(menu.GetPage(MenuPage.SHOP));
        Assert.IsType<AircraftPageController>(menu.GetPage(MenuPage.AIRCRAFTS));
        // HOME comes last because the menu opens on it: this way each step of the loop, HOME
        // included, is a real change of page.
        foreach (var page in new[] { MenuPage.SHOP, MenuPage.LUCKY_BOX, MenuPage.AIRCRAFTS, MenuPage.OPTIONS, MenuPage.HOME })
        {
            menu.navBarToggles[(int)page].Submit(); // a tap on the tab
            h.Step();
            Assert.Equal(page, menu.curPage);
            Assert.Equal((int)page, menu.mainMenuScrollSnap!.CurrentPage);
            Assert.True(menu.GetPage(page)!.IsShown);
            Assert.Single(menu.pages, p => p.IsShown);
            Assert.Equal(page == MenuPage.HOME, h.Game.joystick!.gameObject.ActiveSelf);
            Assert.NotNull(menu.GetPage(page)!.content);
        }
    }

    [Fact]
    public void SwipingThePages_MovesTheSelectedTab()
    {
        var (h, menu) = Menu();
        using var _ = h;
        // The page is changed on the scroller and not on a tab, so the selected tab and curPage
        // have to follow it. Tab 2 is HOME, selected until now.
        menu.mainMenuScrollSnap!.GoToPage(1);
        h.Step();
        Assert.True(menu.navBarToggles[1].isOn);
        Assert.False(menu.navBarToggles[2].isOn);
        Assert.Equal(MenuPage.LUCKY_BOX, menu.curPage);
    }

    [Fact]
    public void KeysAndShoulders_SwitchPages_AndEscapeGoesBackHome()
    {
        var (h, menu) = Menu();
        using var _ = h;
        // From HOME at 2, Right leads to 3. The digit keys count from one, so D1 opens page 0 and
        // D5 page 4.
        Key(h, Engine.Key.Right);
        Assert.Equal(MenuPage.AIRCRAFTS, menu.curPage);
        Key(h, Engine.Key.D1);
        Assert.Equal(MenuPage.SHOP, menu.curPage);
        // The first page is a stop: Left does not wrap round to OPTIONS.
        Key(h, Engine.Key.Left); // already at the first page
        Assert.Equal(MenuPage.SHOP, menu.curPage);
        Pad(h, GamepadButton.RightShoulder);
        Assert.Equal(MenuPage.LUCKY_BOX, menu.curPage);
        Key(h, Engine.Key.D5);
        Assert.Equal(MenuPage.OPTIONS, menu.curPage);
        Key(h, Engine.Key.Escape);
        Assert.Equal(MenuPage.HOME, menu.curPage);
        Pad(h, GamepadButton.LeftShoulder);
        Assert.Equal(MenuPage.LUCKY_BOX, menu.curPage);
        Pad(h, GamepadButton.B);
        Assert.Equal(MenuPage.HOME, menu.curPage);
    }

    [Fact]
    public void EscapeClosesTheTopPopupFirst()
    {
        var (h, menu) = Menu();
        using var _ = h;
        // Leaves HOME first, so an Escape that got through to the pages would show as a jump back
        // to HOME.
        Key(h, Engine.Key.D4);
        menu.OpenPopup<AlertPopup>(Flapzor.Content.GameResources.AlertPopup);
        h.Step(2);
        Assert.Single(menu.CurrentPopups);
        Key(h, Engine.Key.Escape);
        Assert.Empty(menu.CurrentPopups);
        Assert.Equal(MenuPage.AIRCRAFTS, menu.curPage);
    }

    [Fact]
    public void TheKeyboardReachesAndPressesTheHomeButtons_WithAVisibleFocus()
    {
        var (h, menu) = Menu();
        using var _ = h;
        h.StepSeconds(1.2f); // the buttons have risen into place
        var focus = h.Scene.FindObjectOfType<FocusNavigator>()!;
        var home = menu.GetPage<MainMenuPanel>()!;
        var play = home.playButton!.gameObject.GetComponentInChildren<Button>()!;
        var reached = new HashSet<Selectable>();
        // The focused controls are gathered in a set, so the test asks only that twelve Tabs reach
        // them, not in which order.
        for (int i = 0; i < 12; i++)
        {
            Key(h, Engine.Key.Tab);
            reached.Add(focus.Focused!);
        }
        Assert.Contains(play, reached);
        Assert.Contains(home.leaderboardButton!, reached);
        Assert.Contains(menu.navBarToggles[0], reached);
        Assert.True(focus.Ring!.gameObject.ActiveSelf);

        // Set directly, so that Enter does not depend on where the twelfth Tab ended.
        focus.SetFocus(play);
        Key(h, Engine.Key.Enter);
        // Mission select has to be settled, not merely present, before Tab is pressed in it. The
        // limit turns a screen that never arrives into a failed assertion instead of an endless
        // wait.
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<SelectLevelPanelController>() is { IsSettled: true }, 60 * 5));
        Key(h, Engine.Key.Tab); // the focus moves into mission select
        Assert.NotNull(focus.Focused);
        Assert.NotNull(focus.Focused!.gameObject.GetComponentInParent<SelectLevelPanelController>());
        Key(h, Engine.Key.Escape);
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<SelectLevelPanelController>() is null, 60 * 5));
        Assert.True(menu.isMainMenuShown);
    }

    /// <summary>
    /// The best mission is 3 in both rows, so the score alone decides. Ten and eleven sit on either
    /// side of the limit: ten is not enough.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void TheBubble_GreetsAndThenShowsTheBestMissionOnlyAboveABestScoreOfTen(int bestScore, bool showsBest)
    {
        var store = new PreferenceStore();
        store.SetInt(Constants.PrefKeyBestScore, bestScore);
        store.SetInt(Constants.PrefKeyBestLevel, 3);
        using var h = Harness.Game().Store(store).Started();
        var home = h.UI.mainScreen!.GetPage<MainMenuPanel>()!;
        var text = home.welcomeBubble!.gameObject.GetComponentInChildren<Text>()!;
        h.StepSeconds(5f);
        Assert.Equal(h.Game.player!.helloText, text.text);
        Assert.True(home.welcomeBubble.localScale.X > 0.9f);
        h.StepSeconds(8f); // the greeting has gone and the second bubble is up, if any
        // Text and scale are checked together: with a score of 11 the bubble is up and names the
        // mission, with 10 it does neither.
        Assert.Equal(showsBest, text.text == "Best: Mission 3");
        Assert.Equal(showsBest, home.welcomeBubble.localScale.X > 0.9f);
    }
}

public class MainScreenHiddenTests
{
    /// <summary>Hidden under the HUD the menu's coin counter waits (no refresh, no string); shown again it
    /// reads the balance at once.</summary>
    [Fact]
    public void Coin_counter_waits_while_the_menu_is_hidden_and_catches_up_when_shown()
    {
        using var h = Harness.Game().Started();
        h.StepSeconds(0.6f);
        var menu = h.UI.mainScreen!;
        var gm = h.Game;
        h.StepSeconds(0.6f);
        Assert.Equal(ScreenText.Number(gm.numCoins), menu.numCoinsText!.text);

        menu.ShowMainMenu(false);
        h.StepSeconds(0.6f);
        // The string object itself is kept: the check below compares references, so even a new
        // string with the same digits would fail it.
        var shown = menu.numCoinsText.text;
        gm.numCoins += 5;
        h.StepSeconds(1.2f);
        Assert.Same(shown, menu.numCoinsText.text);

        menu.ShowMainMenu(true);
        // No frame is stepped after showing the menu, so the counter has to be refreshed inside
        // ShowMainMenu.
        Assert.Equal(ScreenText.Number(gm.numCoins), menu.numCoinsText.text);
    }
}
