/*
 * Runs real missions and checks the HUD laid over them: counters, progress bar, heading arrow,
 * boss alert, speech bubble, radar and the tutorial overlay. Tests set fields on the game directly
 * and let simulated time pass, because the HUD picks the values up on its half-second refresh
 * rather than at the moment they change. Some tests also count allocated bytes, which works only
 * after a warm-up or where everything is made in advance. The last two compare positions and
 * opacity on the screen itself, where camera, aircraft, HUD and the closing mission page meet.
 */
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Tests.Frontend;

public class HudTests
{
    /// <summary>
    /// Starts the loaded level the way its kind requires, so a test that wants a certain level has
    /// to call LoadLevel first. It returns the HUD found in the scene two frames later and fails if
    /// there is none.
    /// </summary>
    private static GamePlayPanel StartMission(GameHarness h)
    {
        var gm = h.Game;
        if (gm.isBossLevel) gm.StartGameWithBoss();
        else gm.StartGame();
        h.Step(2);
        var hud = h.Scene.FindObjectOfType<GamePlayPanel>();
        Assert.NotNull(hud);
        return hud!;
    }

    [Fact]
    public void Hud_ShowsTheGamesNumbers_OnItsHalfSecondRefresh()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        gm.LoadLevel(8);
        var hud = StartMission(h);
        Assert.Equal("2.2", hud.levelProgressController!.thumbText!.text);
        Assert.True(hud.levelProgressShown);

        gm.score = 1234;
        gm.currentLevelKillsCount = 5;
        gm.nextLevelKillsCount = 20;
        gm.numCoins = 77;
        // Longer than the half-second refresh, so one falls within it wherever the cycle stands.
        h.StepSeconds(0.6f);
        Assert.Equal("1234", hud.scoreText!.text);
        Assert.Equal("5/20", hud.planeCountText!.text);
        Assert.Equal("77", hud.numCoinsText!.text);
        // Five kills of twenty fill 5 / 20 = 0.25 of the bar.
        Assert.Equal(0.25f, hud.levelProgressController.progressImage!.fillAmount, 3);
        h.StepSeconds(0.3f); // the thumb has slid a quarter of the bar
        Assert.Equal(0.25f * hud.levelProgressController.progressItemWidth, hud.levelProgressController.thumb!.anchoredPosition.X, 1);

        // A negative balance is shown as 0, though the field keeps its value.
        gm.numCoins = -4;
        hud.numCoinsText.transform.localScale = new Vector3(3f);
        h.StepSeconds(0.5f);
        Assert.Equal("0", hud.numCoinsText.text);
        Assert.Equal(Vector3.One, hud.numCoinsText.transform.localScale); // a pulse is undone by the refresh

        // Later kills slide the thumb on from where it is; large scores and balances are laid out from the
        // labels' buffers, and once warm a kill's refresh (score, count, progress) makes nothing.
        gm.currentLevelKillsCount = 10;
        // Ten kills of twenty put the thumb at half the bar's width, reached from the quarter
        // where it stood.
        h.StepSeconds(0.8f);
        Assert.Equal(0.5f * hud.levelProgressController.progressItemWidth, hud.levelProgressController.thumb!.anchoredPosition.X, 1);
        var score = hud.scoreText!;
        float fourDigits = score.preferredWidth; // "1234"
        // Warm-up with values as long as those measured below, so that buffers and layouts have
        // grown to nine digits before counting starts. Width and text are read as the real refresh
        // would need them.
        for (int i = 0; i < 3; i++)
        {
            gm.score = 987_654_321 + i;
            gm.numCoins = 40_000_000 + i;
            gm.currentLevelKillsCount = 11 + i;
            hud.UpdateUI();
            _ = score.GetLayout();
            h.Step();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            // Each pass changes the score, the coins and the kills, so none of the refreshes can
            // get away with finding nothing new. The last one, with i = 4, leaves 123456789 + 4000
            // = 123460789 and 50000004.
            gm.score = 123_456_789 + i * 1000;
            gm.numCoins = 50_000_000 + i;
            gm.currentLevelKillsCount = 14 + i;
            hud.UpdateUI();
            _ = score.GetLayout();
            _ = score.preferredWidth;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(score.IsBuffered);
        // Nine digits against four should be about 2.25 times as wide, so a width left over from
        // the old text would fail.
        Assert.True(score.preferredWidth > 2f * fourDigits);
        Assert.Equal(1, score.GetLayout().LineCount);
        Assert.Equal("123460789", score.text);
        Assert.Equal("50000004", hud.numCoinsText.text);
    }

    [Fact]
    public void HeadingArrow_FollowsTheStick_AndKeepsItsTurnWhenReleased()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        var hud = StartMission(h);
        var arrow = hud.headingArrow!.transform;

        // Zero degrees points straight down and the angle grows towards the right: right is 90, up
        // is 180, left is -90 and down-right is 45, as atan2(x, -y) gives.
        gm.joystick!.Direction = new Vector2(1f, 0f);
        h.StepSeconds(0.5f);
        Assert.Equal(90f, VMath.ToEuler(arrow.localRotation).Z, 1);
        gm.joystick.Direction = new Vector2(0f, 1f);
        h.StepSeconds(0.5f);
        // A half turn may come back as 180 or -180, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(Mathf.DeltaAngle(0f, VMath.ToEuler(arrow.localRotation).Z)), 1);
        var held = arrow.localRotation;
        gm.joystick.Direction = Vector2.Zero;
        h.StepSeconds(0.5f);
        // A released stick has no direction to take an angle from, so the arrow must keep its last
        // turn exactly.
        Assert.Equal(held, arrow.localRotation);

        Assert.Equal(-90f, GamePlayPanel.HeadingAngle(new Vector2(-1f, 0f)), 3);
        Assert.Equal(45f, GamePlayPanel.HeadingAngle(new Vector2(1f, -1f)), 3);
    }

    [Fact]
    public void BossMission_ShowsTheAlert_ThenHidesItAndTheProgressWhenTheBossComes()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        // Replaced before the mission starts so that the alarm is short: 22050 samples at 44100 a
        // second.
        SoundManager.Instance.alamrBossSound = new AudioClip("alarm", new float[22050], 44100); // half a second
        gm.LoadLevel(6);
        Assert.True(gm.isBossLevel);
        var hud = StartMission(h); // the boss start
        Assert.False(hud.bossAlertShown);
        // The mission waits in READY through the alarm and goes on to PLAYING when the boss comes,
        // which is also when the alert and the progress bar disappear.
        Assert.Equal(GameState.READY, gm.curState);
        Assert.True(h.StepUntil(() => hud.bossAlertShown, 600));
        Assert.True(hud.levelProgressShown);
        Assert.Null(h.Scene.FindObjectOfType<TutorialPanelController>()); // no second overlay during the alarm
        Assert.True(h.StepUntil(() => gm.curState == GameState.PLAYING, 60 * 30));
        Assert.False(hud.bossAlertShown);
        Assert.False(hud.levelProgressShown);

        // The two methods also work outside the boss sequence and change the flag within the call,
        // with no step needed.
        hud.ShowBossAlert();
        Assert.True(hud.bossAlertShown);
        hud.HideBossAlert();
        Assert.False(hud.bossAlertShown);
    }

    [Fact]
    public void Bubble_ShowsForAboutFourSeconds_AndAnEarlierBubbleCutsALaterOneShort()
    {
        using var h = Harness.Game().Started();
        var hud = StartMission(h);
        var bubble = hud.bubbleTextContainer!.gameObject;
        // The bubble starts inactive, so inactive children have to be included in the search.
        var label = bubble.GetComponentInChildren<Text>(true)!;
        Assert.False(bubble.ActiveSelf);

        hud.ShowBubbleText("$$$...");
        h.Step();
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("$$$...", label.text);
        h.StepSeconds(3.75f);
        Assert.True(bubble.ActiveSelf);
        h.StepSeconds(0.2f);
        Assert.False(bubble.ActiveSelf);

        hud.ShowBubbleText("first");
        h.StepSeconds(2f);
        // Shown 2 s after the first. The first bubble's hiding is not called off, so it takes this
        // one away at about 4 s, after some 2 s on screen.
        hud.ShowBubbleText("second");
        h.Step();
        Assert.Equal("second", label.text);
        h.StepSeconds(2f); // the first bubble's end, 4 s after it started
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void Bubble_ShownAgain_MakesNoNewTweens_AndStillHidesAtItsEnd()
    {
        using var h = Harness.Game().Started();
        var hud = StartMission(h);
        var bubble = hud.bubbleTextContainer!.gameObject;
        var label = bubble.GetComponentInChildren<Text>(true)!;
        // Measured on the very first bubble, with no warm-up, so the tweens must have been made
        // before the mission's first announcement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        hud.ShowBubbleText("first"); // the game's first announcement
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        h.StepSeconds(4.5f);
        Assert.False(bubble.ActiveSelf);

        before = GC.GetAllocatedBytesForCurrentThread();
        hud.ShowBubbleText("again");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        h.Step();
        Assert.True(bubble.ActiveSelf);
        Assert.Equal("again", label.text);
        Assert.True(bubble.transform.localScale.X is > 0f and < 1f, $"scale {bubble.transform.localScale.X}"); // grows again from nothing
        h.StepSeconds(4f);
        Assert.False(bubble.ActiveSelf);
    }

    [Fact]
    public void HudRadar_IsWired_AndDrawsTheFightAroundThePlayer()
    {
        using var h = Harness.Game().Started();
        var hud = StartMission(h);
        var radar = hud.radar!.GetComponent<Radar>()!;
        Assert.Equal(73f, radar.R); // half the radar's 150-unit width, less 2
        var dots = radar.dotsContainer!;
        // The radar has no dots until enemies arrive, and the wait fails after 600 steps if none
        // do.
        Assert.True(h.StepUntil(() => dots.ChildCount > 0, 600)); // the first wave comes in
        var dot = dots.GetChild(0);
        Assert.Equal(ColorName.radarDotRed, dot.gameObject.GetComponent<Image>()!.color);
        // Dots lie within the radar's circle, measured from its centre; the 0.01 allows for
        // rounding.
        Assert.True(new Vector2(dot.localPosition.X, dot.localPosition.Y).Length() <= radar.R + 0.01f);
    }


    /// <summary>
    /// A stored 0 shows the joystick picture and 1 the two hands; the pictures exclude each other.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TutorialOverlay_ShowsTheControlForTheStoredControlType(int controller, bool joystickPicture)
    {
        var store = new PreferenceStore();
        // Stored before the game starts, so the overlay finds the choice already made.
        store.SetInt(Constants.PrefKeyController, controller);
        using var h = Harness.Game().Store(store).Started();
        var overlay = h.Scene.FindObjectOfType<TutorialPanelLauncher>()!.Show()!;
        h.Step();
        Assert.Equal(joystickPicture, overlay.joystick!.ActiveSelf);
        Assert.Equal(!joystickPicture, overlay.leftHand!.ActiveSelf);
        Assert.Equal(!joystickPicture, overlay.rightHand!.ActiveSelf);
        if (joystickPicture)
            return;
        var left = overlay.leftHand.GetComponent<Image>()!;
        var right = overlay.rightHand.GetComponent<Image>()!;
        Assert.Same(overlay.handImage, left.sprite);
        Assert.Same(overlay.handTapImage, right.sprite);
        // After about a second the two hands have swapped pictures, so one taps while the other
        // rests.
        h.StepSeconds(1.05f);
        Assert.Same(overlay.handTapImage, left.sprite);
        Assert.Same(overlay.handImage, right.sprite);
    }

    [Fact]
    public void TutorialOverlay_WaitsInReady_AndATapStartsTheMission()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        Assert.Equal(GameState.READY, gm.curState);
        Assert.Null(h.Scene.FindObjectOfType<TutorialPanelController>()); // the menu's play button leads on, not the overlay
        var overlay = h.Scene.FindObjectOfType<TutorialPanelLauncher>()!.Show();
        Assert.NotNull(overlay);
        Assert.True(h.UI.mainScreen!.isMainMenuShown);

        overlay!.tapButton!.Press();
        overlay.tapButton.Press(); // a second tap does nothing more
        Assert.Equal(GameState.PLAYING, gm.curState);
        // Two taps count as one start.
        Assert.Equal(1, gm.allTimeReplayCount);
        Assert.Equal("GamePlayPanel", h.UI.GetTopMostPanelName());
        h.StepSeconds(0.5f);
        Assert.Null(h.Scene.FindObjectOfType<TutorialPanelController>());
        Assert.False(h.UI.mainScreen.isMainMenuShown); // the start takes the menu away, as its play button would
    }

    /// <summary>In a boss fight the camera leads the aircraft; the heading arrow still circles the aircraft, not the screen's middle.</summary>
    [Fact]
    public void The_heading_arrow_stays_on_the_aircraft_when_the_camera_leads()
    {
        using var h = Harness.Flight().Started();
        h.Scene.Input.SetScreen(540, 960, 96f);
        var gm = h.Game;
        gm.LoadLevel(6);
        gm.StartGameWithBoss();
        h.StepSeconds(4f);
        var hud = h.Scene.FindObjectOfType<GamePlayPanel>()!;
        var cam = gm.mainCamera!;
        // Viewport coordinates run from 0 to 1, so multiplying by the screen size of 540 by 960
        // gives pixels.
        var v = cam.WorldToViewportPoint(gm.player!.transform.position);
        var playerOnScreen = new Vector2(v.X * 540f, v.Y * 960f);
        // Guards the test itself: with the aircraft near the middle, an arrow fixed to the
        // screen's centre would pass the check below as well.
        Assert.True(Vector2.Distance(playerOnScreen, new Vector2(270f, 480f)) > 40f, "the camera should lead in a boss fight");
        var arrow = (RectTransform)hud.headingArrow!.transform;
        var canvas = arrow.RootCanvas!;
        // Converted from canvas units to pixels, so that both points are compared in the same
        // space.
        var arrowOnScreen = canvas.CanvasToScreen(arrow.CanvasRect.center);
        Assert.True(Vector2.Distance(arrowOnScreen, playerOnScreen) < 6f, $"arrow at {arrowOnScreen}, aircraft at {playerOnScreen}");
    }

    /// <summary>
    /// A mission started from mission select: the page (its coin and energy counters sit where the HUD's
    /// pause button and coins come in) is faded out by the time the HUD has grown in; the HUD's coin
    /// counter is solid, so nothing of the fight shows through it.
    /// </summary>
    [Fact]
    public void Mission_select_leaves_no_counters_under_the_HUD()
    {
        using var h = Harness.Game().Started();
        h.UI.ShowSelectLevel();
        h.StepSeconds(1.5f);
        var page = h.Scene.FindObjectOfType<Flapzor.Progression.SelectLevelPanelController>()!;
        page.StartPlayingMission(0);
        // Just past the HUD's growth, the earliest moment at which it has its full size and
        // leftovers of the page would show under it.
        h.StepSeconds(UIManager.PanelTweenDuration + 0.05f);
        var hud = h.Scene.FindObjectOfType<GamePlayPanel>()!;
        Assert.Equal(Vector3.One, hud.transform.localScale);
        // The page may already be destroyed by now, which is as good as faded; its alpha is read
        // only while it still lives.
        if (!page.gameObject.IsDestroyedOrPending)
            Assert.True(page.GetComponent<CanvasGroup>()!.alpha < 0.01f, "mission select still shows under the HUD");
        // Climbs from the label to its ancestor named Coins, whose image is the counter's
        // background. Without such an ancestor the climb would run out of parents and throw.
        var t = hud.numCoinsText!.transform;
        while (t.gameObject.name != "Coins")
            t = t.Parent!;
        var pill = t.gameObject.GetComponent<Image>()!;
        Assert.Equal(1f, pill.color.a);
    }
}
