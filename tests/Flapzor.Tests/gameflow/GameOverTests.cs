/*
 * Tests what follows a death: the revive offer with its price, countdown and ways to pay, and the
 * results screen with its rewards, records, picture and buttons. DieOnce and Results play a short
 * game up to one of the two panels and return it, and RewardsDue prepares a game whose daily
 * reward and free gift can both be collected. The tests then step simulated time to just before
 * and just after a panel's delays, so their waits add up from the moment the helper returns.
 * FlatCapture takes the renderer's place where a game-over picture is needed.
 */
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Platform;
using Flapzor.Progression;
using Flapzor.Social;

namespace Flapzor.Tests.GameFlow;

public class GameOverTests
{
    /// <summary>A game started, then the first death: the revive offer is up.</summary>
    private static GameOver1PanelController DieOnce(GameHarness h, int score)
    {
        var gm = h.Game;
        gm.StartGame();
        h.Step();
        // Set between the start and the death, because the offer works out its price from the
        // score when it opens: 41 here makes the price 20.
        gm.score = score;
        gm.GameOver1();
        // Goes just past the second between the death and the offer. Stopping this close to its
        // opening leaves the countdown at 9, which the countdown test relies on for its own times.
        h.StepSeconds(1.05f);
        h.Step();
        var panel = h.Scene.FindObjectOfType<GameOver1PanelController>();
        Assert.NotNull(panel);
        return panel!;
    }

    /// <summary>A game started and over at once: the results screen after its second.</summary>
    private static GameOver2PanelController Results(GameHarness h, int score, int replays = 0)
    {
        var gm = h.Game;
        gm.StartGame();
        h.Step();
        gm.score = score;
        // StartGame adds one to the replay count, so the wanted number is written after it; the
        // results then see exactly what the caller passed.
        gm.allTimeReplayCount = replays;
        gm.GameOver2();
        // The wait ends soon after the panel opens, while its lower buttons are still hidden;
        // callers add about 0.6 s to see them.
        h.StepSeconds(1.05f);
        h.Step();
        var panel = h.Scene.FindObjectOfType<GameOver2PanelController>();
        Assert.NotNull(panel);
        return panel!;
    }

    /// <summary>
    /// The half is rounded down before it is multiplied by the revives plus one: 41 gives 20, and
    /// after one revive 20 * 2 = 40, not 41. The floor of three then lifts 0, 5 (half 2) to 3,
    /// while 7 reaches 3 by itself and 8 is the first score to cost 4.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 3)]
    [InlineData(41, 0, 20)]
    [InlineData(0, 0, 3)]
    [InlineData(7, 0, 3)]
    [InlineData(8, 0, 4)]
    [InlineData(41, 1, 40)]
    public void RevivePrice_IsHalfTheScoreTimesTheRevives_AtLeastThree(int score, int revived, int price)
    {
        Assert.Equal(price, GameOver1PanelController.RevivePrice(score, revived));
    }

    /// <summary>
    /// Paused while the plane goes down, the revive offer replaces the pause page; a revive then flies on,
    /// and the pause button pauses again. The revived mission used to stay frozen without a pause page,
    /// its pause button doing nothing.
    /// </summary>
    [Fact]
    public void A_pause_taken_while_going_down_does_not_freeze_the_revived_mission()
    {
        using var h = Harness.Game().Ads(new NoRewardedAds()).Started();
        var gm = h.Game;
        gm.StartGame();
        h.StepSeconds(1f);
        // More than enough for the price, so the revive below cannot fail for lack of coins.
        gm.numCoins = 1000;
        // Die is used instead of GameOver1 because the pause has to fall between the hit and the
        // offer, while the plane is still going down.
        h.Player.Die();
        h.StepSeconds(0.5f);
        h.Scene.FindObjectOfType<GamePlayPanel>()!.OnButtonPause();
        Assert.True(gm.isPaused);
        // The offer must arrive although the game is paused, so the descent and its delay may not
        // depend on the pause being lifted. Five seconds of frames is the limit.
        Assert.True(h.StepUntil(() => h.Scene.FindObjectOfType<GameOver1PanelController>() is not null, 60 * 5));
        h.StepSeconds(1.5f);
        Assert.Null(h.Scene.FindObjectOfType<PausePanelController>());
        h.Scene.FindObjectOfType<GameOver1PanelController>()!.OnButtonUseCoinsToContinue();
        h.StepSeconds(1f);
        Assert.Equal(GameState.PLAYING, gm.curState);
        Assert.False(gm.isPaused);
        // The flag alone would not show a frozen world, so the plane's position is compared half a
        // second apart as well.
        var before = h.Player.transform.position;
        h.StepSeconds(0.5f);
        Assert.NotEqual(before, h.Player.transform.position);
        h.Scene.FindObjectOfType<GamePlayPanel>()!.OnButtonPause();
        h.Step();
        Assert.NotNull(h.Scene.FindObjectOfType<PausePanelController>());
    }

    /// <summary>
    /// Each number stands for a second, counted from the offer's opening: 8 after 1 s, 1 after 8.5
    /// s, and 0 after 9.1 s, when the offer ends itself as if it had been declined.
    /// </summary>
    [Fact]
    public void ReviveOffer_CountsDownFromNine_AndEndsInTheResults()
    {
        using var h = Harness.Game().Ads(new NoRewardedAds()).Started();
        var gm = h.Game;
        var offer = DieOnce(h, 41);
        Assert.Equal(20, offer.numCoinsToRevive);
        Assert.Equal("9", offer.countDownText!.text);
        Assert.False(offer.cancelButton!.ActiveSelf); // the buttons come in one after the other

        h.StepSeconds(1f);
        Assert.Equal("8", offer.countDownText.text);
        Assert.False(offer.watchAdButton!.ActiveSelf); // no ad is ready: nothing to watch is offered
        Assert.True(offer.useCoinsButton!.ActiveSelf);
        Assert.True(offer.cancelButton.ActiveSelf);
        h.StepSeconds(7.5f);
        Assert.Equal("1", offer.countDownText.text);
        Assert.Equal(GameState.GAME_OVER_1, gm.curState);
        h.StepSeconds(0.6f);
        Assert.Equal("0", offer.countDownText.text);
        Assert.Equal(GameState.GAME_OVER_2, gm.curState);
        Assert.False(offer.IsCountingDown);
        // The results take their usual second to open after the state change. The offer stays up
        // until then and needs a moment more to close, hence the separate wait before it is looked
        // for.
        h.StepSeconds(1.1f);
        Assert.Equal("GameOver2Panel", h.UI.GetTopMostPanelName());
        h.StepSeconds(0.3f);
        Assert.Null(h.Scene.FindObjectOfType<GameOver1PanelController>());
    }

    /// <summary>
    /// A score of 5 gives half 2, raised to the least price of 3. With 2 coins the offer refuses
    /// and keeps counting; with 10 it takes 3, leaves 7 and revives the player.
    /// </summary>
    [Fact]
    public void ReviveOffer_PaysWithCoins_OrPunchesTheHudCounterWhenShort()
    {
        using var h = Harness.Game().Ads(new NoRewardedAds()).Started();
        var gm = h.Game;
        var offer = DieOnce(h, 5);
        var hud = h.Scene.FindObjectOfType<GamePlayPanel>()!;

        gm.numCoins = 2;
        offer.OnButtonUseCoinsToContinue();
        // Short enough to catch the counter in the middle of its punch; once the tween is over its
        // scale would be back at one and the check would prove nothing.
        h.StepSeconds(0.1f);
        Assert.NotEqual(Vector3.One, hud.numCoinsText!.transform.localScale);
        Assert.Equal(2, gm.numCoins);
        Assert.Equal(GameState.GAME_OVER_1, gm.curState);
        Assert.True(offer.IsCountingDown);

        offer.OnButtonWatchAdToContinue(); // no ad is ever loaded: only the click
        Assert.True(offer.IsCountingDown);
        Assert.Equal(GameState.GAME_OVER_1, gm.curState);

        gm.numCoins = 10;
        offer.OnButtonUseCoinsToContinue();
        Assert.Equal(7, gm.numCoins);
        Assert.Equal(GameState.PLAYING, gm.curState);
        Assert.Equal(1, gm.player!.revivedCount);
        Assert.False(offer.IsCountingDown);
        h.StepSeconds(0.3f);
        Assert.Null(h.Scene.FindObjectOfType<GameOver1PanelController>());
        // Paying closes the offer and leaves the HUD as the one panel on the stack, so nothing
        // covers the revived mission.
        Assert.Equal(new[] { "GamePlayPanel" }, h.UI.panelNamesStack);
    }

    [Fact]
    public void ReviveOffer_OffersAVideoOnlyWhileAnAdIsReady()
    {
        // With no load delay the ad is ready before the offer opens, which is the one thing that
        // differs from the tests without ads.
        using var h = Harness.Game().Ads(new LocalRewardedAds { LoadDelay = 0f }).Started();
        var offer = DieOnce(h, 5);
        h.StepSeconds(1f);
        Assert.True(offer.watchAdButton!.ActiveSelf);
        Assert.True(offer.useCoinsButton!.ActiveSelf);
    }

    /// <summary>
    /// "No, continue": the world stays grey and the HUD stays covered until the results replace the
    /// offer, and each panel is announced once.
    /// </summary>
    [Fact]
    public void ReviveOffer_Declined_StaysGreyAndCoveredUntilTheResults()
    {
        using var h = Harness.Game().Started();
        var offer = DieOnce(h, 5);
        h.StepSeconds(1f);
        // Opened when the offer is already up, so the announcement counted below can only come
        // from the results.
        using var capture = Log.Capture();
        offer.OnButtonCancel();
        // Looks at each frame in turn, since a single frame of colour or of uncovered HUD between
        // the two panels would not be seen by a check at the end.
        for (int f = 0; f < 90; f++)
        {
            h.Step();
            Assert.True(UIManager.GrayscaleOn, "the world went back to colour at frame " + f);
            var top = h.UI.GetTopMostPanelName();
            Assert.True(top is "GameOver1Panel" or "GameOver2Panel", "the top panel was " + top + " at frame " + f);
        }
        Assert.Equal("GameOver2Panel", h.UI.GetTopMostPanelName());
        Assert.Single(LogAssert.Messages(capture.Entries), m => m == "GameOver2Panel");
    }

    /// <summary>The replay's iris closes over everything on the canvas, the results card included.</summary>
    [Fact]
    public void Replay_IrisCoversTheResults()
    {
        using var h = Harness.Game().Started();
        var results = Results(h, 12);
        h.StepSeconds(1f);
        results.OnButtonReplay();
        h.Step();
        var iris = h.UI.mainScreen!.holeInOut!.transform;
        var canvas = h.UI.uiCanvas!.transform;
        Assert.True(iris.gameObject.ActiveInHierarchy);
        Assert.Same(canvas, iris.Parent);
        // The iris has to be a direct child of the canvas and its last one: siblings are drawn in
        // order, so whatever comes after it would show over the closing circle.
        Assert.Equal(canvas.ChildCount - 1, iris.GetSiblingIndex());
        Assert.True(results.transform.GetSiblingIndex() < iris.GetSiblingIndex());
    }

    [Fact]
    public void Results_ShowOnlyTheButtonsThatWork()
    {
        using var h = Harness.Game().Started();
        var results = Results(h, 12);
        // The buttons belong to the lower part of the screen, which comes in later than the panel
        // itself; without the wait they would be hidden whether they work or not.
        h.StepSeconds(1f);
        Assert.False(results.shareButton!.ActiveSelf);   // no share sheet here
        Assert.True(results.optionsButton!.ActiveSelf);
        Assert.True(results.leaderboardButton!.ActiveSelf);
        results.OnButtonLeaderboard();
        h.StepSeconds(0.5f);
        Assert.NotNull(h.Scene.FindObjectOfType<LeaderboardPopup>());
    }

    [Fact]
    public void ReviveOffer_Declined_GoesToTheResults_AndAfterARevive_HasNoAdOffer()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        var offer = DieOnce(h, 5);
        offer.OnButtonCancel();
        Assert.Equal(GameState.GAME_OVER_2, gm.curState);
        Assert.False(offer.IsCountingDown);
        h.StepSeconds(1.2f);
        Assert.Equal("GameOver2Panel", h.UI.GetTopMostPanelName());

        // The offer opened for a player already revived once shows no ad button.
        gm.player!.revivedCount = 1;
        // Opened through the UI directly, as the game is in GAME_OVER_2 and may go from there to
        // READY only. The revive count is set beforehand because the panel decides about its ad
        // button from it.
        h.UI.ShowGameOver1();
        h.StepSeconds(1f);
        var again = h.Scene.FindObjectOfType<GameOver1PanelController>()!;
        Assert.False(again.watchAdButton!.ActiveSelf);
        Assert.True(again.useCoinsButton!.ActiveSelf);
    }

    /// <summary>Daily reward and free gift both due: the last of each was collected long ago.</summary>
    private static GameHarness RewardsDue()
    {
        // The harness is built but not yet started while the dates are written, so the game finds
        // them when it starts. Two days is beyond the daily reward's 24 hours and seven hours
        // beyond the gift's six. The caller disposes the harness that is returned.
        var h = Harness.Game().Build();
        var now = h.Clock.Now;
        h.Context.Prefs.SetDate(Constants.PrefKeyLastReceivedDailyRewardDate, now.AddDays(-2));
        h.Context.Prefs.SetDate(Constants.PrefKeyLastReceivedFreeGiftDate, now.AddHours(-7));
        return h.Started();
    }

    /// <summary>
    /// The rate button needs both a high score and enough replays: 250 fails on the score, 10
    /// replays fail on the count. It takes the place of the two reward buttons, so exactly one of
    /// the two sets is shown.
    /// </summary>
    [Theory]
    [InlineData(12, 250, false)]
    [InlineData(12, 301, true)]
    [InlineData(10, 301, false)]
    public void Results_OfferTheRateOrTheRewards(int replays, int score, bool rate)
    {
        using var h = RewardsDue();
        var results = Results(h, score, replays);
        h.StepSeconds(0.6f);
        Assert.Equal(rate, results.rateButton!.ActiveSelf);
        Assert.Equal(!rate, results.dailyRewardButton!.ActiveSelf);
        Assert.Equal(!rate, results.freeGiftButton!.ActiveSelf);
        Assert.False(results.dailyRewardTimeLeftLabel!.ActiveSelf);
        Assert.False(results.freeGiftTimeLeftLabel!.ActiveSelf);
        if (rate)
        {
            Assert.True(results.rateButton.GetComponent<BlinkingButton>()!.shouldBlink);
            return;
        }
        // The reward buttons grow in after the wait; the blinking goes to the daily reward only.
        Assert.Equal(Vector3.Zero, results.dailyRewardButton.transform.localScale);
        h.StepSeconds(1.2f);
        Assert.Equal(Vector3.One, results.dailyRewardButton.transform.localScale);
        Assert.Equal(Vector3.One, results.freeGiftButton.transform.localScale);
        Assert.True(results.dailyRewardButton.GetComponent<BlinkingButton>()!.shouldBlink);
        Assert.False(results.freeGiftButton.GetComponent<BlinkingButton>()!.shouldBlink);
        // Showing a reward button puts its mark back to 0, so the time left may be shown once
        // after the next collection. The default of -1 tells a written 0 from a key that was never
        // stored.
        Assert.Equal(0, h.Store.GetInt(Constants.PrefKeyIsShownDailyRewardTimeLeft, -1));
        Assert.Equal(0, h.Store.GetInt(Constants.PrefKeyIsShownFreeGiftTimeLeft, -1));
        Assert.False(h.Store.HasUnsavedChanges);
    }

    /// <summary>
    /// The mark in the store goes from 0 to 1 when the time left is shown. The first results screen
    /// finds 0 and shows the label; the second finds 1 and leaves it out, although the reward is
    /// still not due.
    /// </summary>
    [Fact]
    public void Results_ShowTheDailyRewardTimeLeftOnceAfterEachCollection()
    {
        var store = new PreferenceStore();
        store.SetInt(Constants.PrefKeyIsShownDailyRewardTimeLeft, 0); // a reward was just collected
        using var h = Harness.Game().Store(store).Build();
        // Collected one hour ago, so 24 - 1 = 23 hours remain, the text expected below. The date
        // is written before the start, as the game must already know it when the results open.
        h.Context.Prefs.SetDate(Constants.PrefKeyLastReceivedDailyRewardDate, h.Clock.Now.AddHours(-1));
        h.Started();

        var results = Results(h, 10);
        h.StepSeconds(0.6f);
        Assert.False(results.dailyRewardButton!.ActiveSelf);
        Assert.True(results.dailyRewardTimeLeftLabel!.ActiveSelf);
        Assert.Equal("23:00:00", h.Game.GetComponent<DailyRewardManager>()!.DailyRewardTimeSpanLeft());
        Assert.Equal(1, h.Store.GetInt(Constants.PrefKeyIsShownDailyRewardTimeLeft, -1));
        Assert.False(results.freeGiftButton!.ActiveSelf);     // the first gift waits six hours
        Assert.False(results.freeGiftTimeLeftLabel!.ActiveSelf); // and its time left was never asked for

        results.OnButtonReplay();
        h.StepSeconds(1.5f);
        // A full second game is played, because the label is decided when a results panel opens;
        // the replay before it must have returned the game to READY or StartGame would do nothing.
        var next = Results(h, 10);
        h.StepSeconds(0.6f);
        Assert.False(next.dailyRewardTimeLeftLabel!.ActiveSelf);
    }

    [Fact]
    public void Results_StoreANewRecord_AndHideWhatNeedsAnAdOrAPicture()
    {
        var store = new PreferenceStore();
        // The old record, 300, lies below the 450 of this game, so the results must write the new
        // one to both the store and the game and show the badge.
        store.SetInt(Constants.PrefKeyBestScore, 300);
        using var h = Harness.Game().Store(store).Started();
        // Set before Results starts the game: the start leaves this count alone, and the panel
        // prints it with a plus sign.
        h.Game.currentGameNumCollectedCoins = 24;
        var results = Results(h, 450);
        Assert.True(results.topGroup!.ActiveSelf);
        Assert.Equal("+24", results.coinsCollectedText!.text);
        Assert.Equal(450, h.Store.GetInt(Constants.PrefKeyBestScore, 0));
        Assert.Equal(450, h.Game.bestScore);
        Assert.True(results.newRecordBadge!.ActiveSelf);
        Assert.False(results.watchAdToDoubleCoinsButton!.ActiveSelf); // no ad, however many coins
        // The panel builds up in stages: the top group is there at once, the bottom group half a
        // second later, so its absence is checked before the wait.
        Assert.False(results.bottomGroup!.ActiveSelf);

        h.StepSeconds(0.6f);
        Assert.True(results.bottomGroup.ActiveSelf);
        Assert.True(results.middleGroup!.ActiveSelf);
        Assert.False(results.polaroid!.ActiveSelf); // no game-over picture in a headless game
        Assert.False(results.shareButton!.GetComponent<Button>()!.interactable);
    }

    /// <summary>
    /// Without a folder set by hand, pictures go to a Screenshots folder beside the store's own
    /// data. Taking a second picture deletes the first, so the folder does not grow.
    /// </summary>
    [Fact]
    public void GameOverPictures_GoToTheDataFolder_AndOnlyTheLastIsKept()
    {
        using var folder = new TempFolder();
        using var h = Harness.Game().Store(new PreferenceStore(folder.Path)).Started();
        RenderWorld.Of(h.Scene).Capture = new FlatCapture();
        var shots = h.Game.GetComponent<TakeScreenshot>()!;
        Assert.Equal(Path.Combine(folder.Path, "Screenshots"), shots.CacheFolder);
        shots.TakeGameOverScreenshot();
        var first = shots.savedScreenshotPath;
        // The file name carries the time to the second. Without moving the clock both pictures
        // would get the same name, and the second would overwrite the first instead of replacing
        // it.
        h.Clock.Advance(TimeSpan.FromSeconds(5));
        shots.TakeGameOverScreenshot();
        Assert.NotEqual(first, shots.savedScreenshotPath);
        Assert.Equal(new[] { shots.savedScreenshotPath }, Directory.GetFiles(shots.CacheFolder));
    }

    [Fact]
    public void Results_ShowTheGameOverPicture_AndReplayStartsANewGame()
    {
        using var folder = new TempFolder();
        using var h = Harness.Game().Started();
        RenderWorld.Of(h.Scene).Capture = new FlatCapture();
        var shots = h.Game.GetComponent<TakeScreenshot>()!;
        shots.cacheFolder = folder.Path;
        // Taken before the game is played: the results read the saved path when they open, so the
        // picture has to be on disk by then.
        shots.TakeGameOverScreenshot();
        Assert.StartsWith(Path.Combine(folder.Path, "flapzor_2024-01-01_12-00-00"), shots.savedScreenshotPath);
        var bytes = File.ReadAllBytes(shots.savedScreenshotPath);
        // Decoding the file proves that it is a whole PNG of the asked size, not merely that a
        // file with the right name exists.
        var sprite = Sprite.FromPng("check", bytes);
        Assert.Equal((shots.resWidth, shots.resHeight), (sprite.pixelWidth, sprite.pixelHeight));

        var results = Results(h, 99);
        h.StepSeconds(0.6f);
        // The counterpart of the game without a picture, where the same button cannot be pressed:
        // the saved picture is what enables sharing.
        Assert.True(results.shareButton!.GetComponent<Button>()!.interactable);
        Assert.False(results.polaroid!.ActiveSelf); // it drops in half a second later
        h.StepSeconds(0.6f);
        Assert.True(results.polaroid.ActiveSelf);
        Assert.NotNull(results.polaroidImage!.picture);
        Assert.Equal("99", results.polaroidCaption!.text);

        results.OnButtonReplay(); // the iris closes, the new game starts behind it, the iris opens
        // The new game begins only once the iris has closed, so the state is awaited for up to 120
        // frames rather than checked right after the press.
        Assert.True(h.StepUntil(() => h.Game.curState == GameState.READY, 120));
        Assert.Equal(0, h.Game.score);
        h.StepSeconds(0.5f);
        Assert.Null(h.Scene.FindObjectOfType<GameOver2PanelController>());
        Assert.True(h.UI.mainScreen!.isMainMenuShown); // back on the menu, where play leads to mission select
    }

    [Fact]
    public void Results_OptionsButton_StartsANewGameBehindTheIris_AndOpensOnTheOptionsPage()
    {
        using var h = Harness.Game().Started();
        var results = Results(h, 12);
        h.StepSeconds(1.5f);
        // READY has already been entered at the start of the game, so the new game is counted as a
        // difference from here.
        int readies = h.Context.Stats.States.Count(s => s == "READY");
        results.OnButtonOptions();
        results.OnButtonOptions(); // a second press while the iris closes does nothing more
        // Both conditions are needed: READY is reached behind the closed iris, and the menu can be
        // judged only when the iris has opened again and switched itself off.
        Assert.True(h.StepUntil(() => h.Game.curState == GameState.READY && !h.UI.mainScreen!.holeInOut!.gameObject.ActiveSelf, 300));
        h.StepSeconds(1f);
        var main = h.UI.mainScreen!;
        Assert.Equal(MenuPage.OPTIONS, main.curPage);
        // The page is held in three places, the menu's current page, the scroll position and the
        // navigation toggle. They have to agree, or the bar would mark a page other than the one
        // in view.
        Assert.Equal((int)MenuPage.OPTIONS, main.mainMenuScrollSnap!.CurrentPage);
        Assert.True(main.navBarToggles[(int)MenuPage.OPTIONS].isOn);
        Assert.True(main.GetPage<OptionsPageController>()!.gameObject.ActiveInHierarchy);
        Assert.Null(h.Scene.FindObjectOfType<GameOver2PanelController>());
        Assert.Equal(readies + 1, h.Context.Stats.States.Count(s => s == "READY")); // one new game, not two
    }

    [Fact]
    public void Results_GiftButton_StartsANewGameAndAsksForTheGift()
    {
        using var h = RewardsDue();
        // Starts at -1 so that a request which never comes cannot pass for a gift value.
        int requested = -1;
        Action<int> listener = v => requested = v;
        EventManager.StartListening(EventNames.RequestFreeGift, listener);
        var results = Results(h, 10);
        h.StepSeconds(1.5f);
        results.OnButtonGift();
        // Unlike replay and options, the gift button starts the new game within the press itself:
        // no frame is stepped before the state, the request and the gift's map are checked.
        Assert.Equal(GameState.READY, h.Game.curState);
        Assert.Equal(h.Game.GetComponent<GiftManager>()!.GetGiftValue(0), requested);
        Assert.True(h.Game.freeGiftMapManager!.HasMap);
        // The same delegate that was registered has to be passed, which is why it is kept in a
        // variable. Listeners are held by the static EventManager and not by this harness, so a
        // forgotten one could be called by later tests.
        EventManager.StopListening(EventNames.RequestFreeGift, listener);
    }

    [Fact]
    public void Screenshot_WithoutARenderer_LeavesNoPicture()
    {
        using var h = Harness.Game().Started();
        var shots = h.Game.GetComponent<TakeScreenshot>()!;
        // A path left from an earlier picture. If the failed capture did not clear it, the results
        // would go on to show a picture of another game.
        shots.savedScreenshotPath = "/old/picture.png";
        using var capture = Log.Capture();
        shots.TakeGameOverScreenshot();
        Assert.Equal("", shots.savedScreenshotPath);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>A renderer stand-in: every capture is a flat sky-blue picture.</summary>
    private sealed class FlatCapture : ICameraCapture
    {
        public CapturedImage? Capture(Camera camera, int width, int height)
        {
            // Four bytes a pixel in the order red, green, blue, alpha: a 2 by 2 picture takes 16
            // bytes and four passes of the loop. The size follows the request, so the PNG check
            // above can compare it with the configured resolution.
            var rgba = new byte[width * height * 4];
            for (int i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = 90;
                rgba[i + 1] = 190;
                rgba[i + 2] = 255;
                // Full alpha keeps the picture opaque; a new array starts at zero, which would
                // leave it wholly transparent.
                rgba[i + 3] = 255;
            }
            return new CapturedImage(width, height, rgba);
        }
    }
}
