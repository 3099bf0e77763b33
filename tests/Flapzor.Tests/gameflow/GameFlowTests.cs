/*
 * Drives the game through its state machine and checks the states, panels, log lines and stored
 * values that come out. A test starts its own harness, calls the game's methods directly and then
 * steps frames, because panels, tweens and the backend's answer arrive some time after the state
 * has changed. Changes that are not allowed leave the state as it was and write a log line, so
 * several tests check a refusal beside a change that is accepted. The rest covers what depends on
 * the state: pausing, spawning, steering, recentring the map and the finish of a mission.
 */
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Platform;
using Flapzor.Services;

namespace Flapzor.Tests.GameFlow;

public class GameFlowTests
{
    /// <summary>
    /// Walks READY, PLAYING, GAME_OVER_1, PLAYING, GAME_OVER_2, READY in one game, trying a refused
    /// change along the way. The steps build on each other: the revive from GAME_OVER_1 has to come
    /// first, so that GAME_OVER_2 is later entered from PLAYING.
    /// </summary>
    [Fact]
    public void AGame_WalksThroughEveryState_WithItsLogLines()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        var ui = h.UI;
        // Opened after the game has started, so the lines of the start-up itself are not among the
        // entries compared at the end.
        using var capture = Log.Capture();

        gm.GameOver1(); // refused from READY
        Assert.Equal(GameState.READY, gm.curState);
        Assert.Equal(280f, gm.joystick!.touchAreaBottom); // the menu keeps the bottom of the screen for its buttons

        gm.StartGame();
        Assert.Equal(GameState.PLAYING, gm.curState);
        Assert.Equal(1, gm.allTimeReplayCount);
        // The play count reaches the store within StartGame and is saved there: no frame is
        // stepped before the check for unsaved changes.
        Assert.Equal(1, h.Store.GetInt(Constants.PrefKeyAllTimePlayCount, 0));
        Assert.False(h.Store.HasUnsavedChanges);
        Assert.Equal("GamePlayPanel", ui.GetTopMostPanelName());
        gm.StartGame(); // only in READY: nothing happens
        Assert.Equal(1, gm.allTimeReplayCount);

        Assert.True(gm.joystick!.gameObject.ActiveSelf);
        // In play the stick's rectangle goes down to the bottom edge, where the menu held 280
        // free.
        Assert.Equal(0f, ((RectTransform)gm.joystick.transform).offsetMin.Y);

        gm.GameOver1();
        Assert.Equal(GameState.GAME_OVER_1, gm.curState);
        Assert.False(gm.joystick.gameObject.ActiveSelf);
        // The state changes at once but the offer waits about a second: it is absent after 0.5 s
        // and on top after 1.1 s.
        h.StepSeconds(0.5f);
        Assert.DoesNotContain("GameOver1Panel", ui.panelNamesStack);
        h.StepSeconds(0.6f);
        Assert.Equal("GameOver1Panel", ui.GetTopMostPanelName());

        gm.ReviveGame();
        Assert.Equal(GameState.PLAYING, gm.curState);
        Assert.Equal(GameState.GAME_OVER_1, gm.preState);
        Assert.Equal(1, gm.player!.revivedCount);

        gm.score = 1234;
        gm.currentLevel = 2;
        gm.GameOver2();
        Assert.Equal(GameState.GAME_OVER_2, gm.curState);
        h.StepSeconds(1.1f);
        h.Step(2); // the backend answers a frame later
        Assert.Equal("GameOver2Panel", ui.GetTopMostPanelName());
        Assert.True(gm.mainCamera!.grayscale);
        var backend = (LocalGameBackend)h.Context.Platform.Backend;
        // The statistic packs mission and score into one number: 2 * 65536 + 1234 = 132306, the
        // value in the log line below. A later mission therefore outranks an earlier one as long
        // as scores stay under 65536.
        Assert.Equal(2 * 65536 + 1234, backend.GetStatistic(Constants.LeaderboardName));

        gm.ReviveGame(); // preState is PLAYING: GAME_OVER_2 may only go to READY
        Assert.Equal(GameState.GAME_OVER_2, gm.curState);

        gm.NewGame();
        Assert.Equal(GameState.READY, gm.curState);
        Assert.Equal(0, gm.score);
        h.StepSeconds(0.3f);
        Assert.DoesNotContain("GameOver2Panel", ui.panelNamesStack);
        Assert.False(gm.mainCamera!.grayscale);

        // The last entry is a second request for READY after NewGame has already arrived there. It
        // is refused, and the list of states below gains nothing from it.
        LogAssert.InOrder(capture.Entries,
            "Cannot change from READY to GAME_OVER_1",
            "Start Game",
            "State changed from READY to PLAYING",
            "State changed from PLAYING to GAME_OVER_1",
            "GameOver1Panel",
            "State changed from GAME_OVER_1 to PLAYING",
            "State changed from PLAYING to GAME_OVER_2",
            "GameOver2Panel",
            "Tallyboard.UpdateStat => Success! (Statistic 'Default', value 132306)",
            "Cannot change from GAME_OVER_2 to PLAYING",
            "State changed from GAME_OVER_2 to READY",
            "Cannot change from READY to READY");

        // The statistics keep accepted changes: the refused ones above are missing here. The HUD
        // panel appears once although play was entered twice, as it stayed open under the revive
        // offer.
        Assert.Equal(new[] { "READY", "PLAYING", "GAME_OVER_1", "PLAYING", "GAME_OVER_2", "READY" }, h.Context.Stats.States);
        Assert.Equal(new[] { "GamePlayPanel", "GameOver1Panel", "GameOver2Panel" }, h.Context.Stats.Panels);
        var analytics = ((LocalAnalytics)h.Context.Platform.Analytics).Events;
        Assert.Contains("Playing Screen", analytics);
    }

    [Fact]
    public void NewGameFromReady_LogsTheRefusalAndStaysReady()
    {
        using var h = Harness.Game().Started();
        using var capture = Log.Capture();
        h.Game.NewGame();
        Assert.Equal(GameState.READY, h.Game.curState);
        // The refusal has to be the first line after the capture opens, so NewGame may log nothing
        // ahead of it.
        Assert.Equal("Cannot change from READY to READY", capture.Entries[0].Message);
    }

    /// <summary>
    /// Pausing is tried before the start, where it must do nothing, and then in play, where it must
    /// open the page.
    /// </summary>
    [Fact]
    public void GameOver2_StopsTheSpawnRoutines_AndPauseOnlyActsWhilePlaying()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        gm.PauseGame();
        Assert.False(gm.isPaused);

        gm.StartGame();
        h.StepSeconds(1f);
        Assert.True(gm.SpawnRoutinesRunning);
        gm.PauseGame();
        Assert.True(gm.isPaused);
        Assert.Equal("PausePanel", h.UI.GetTopMostPanelName());
        gm.ResumeGame();
        Assert.False(gm.isPaused);

        gm.GameOver2();
        Assert.False(gm.SpawnRoutinesRunning);
        // Two seconds go past the moment the results open, so a spawn routine started again by a
        // delayed step would show up here.
        h.StepSeconds(2f);
        Assert.False(gm.SpawnRoutinesRunning);
    }

    /// <summary>
    /// Mission 5 is an ordinary one, 6 and 13 are boss missions. The boss flag set by LoadLevel
    /// picks the way to start, and the review request is expected for the boss missions alone.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(13, true)]
    public void FinishLevel_OpensMissionSelectAtTheNextMission_AndAsksForAReviewAfterABoss(int level, bool review)
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        gm.LoadLevel(level);
        if (gm.isBossLevel) gm.StartGameWithBoss(); else gm.StartGame();
        // A boss mission starts after the curtain and five rounds of the alarm.
        float alarm = gm.isBossLevel ? 5f * (SoundManager.Instance.alamrBossSound?.Length ?? 0f) : 0f;
        // An ordinary mission is in play at once; a boss mission needs the alarm's five rounds
        // plus 2 s for the curtain. FinishLevel before that would not start from PLAYING.
        h.StepSeconds(gm.isBossLevel ? 2f + alarm : 0.1f);
        Assert.Equal(GameState.PLAYING, gm.curState);

        gm.FinishLevel();
        h.Step(); // the sequence starts with the next frame's tweens
        Assert.Equal(GameState.GAME_OVER_2, gm.curState);
        Assert.Equal("Mission completed!", h.UI.cloudsCurtain!.RibbonTextValue); // "ids_mission_completed" in English
        Assert.True(h.UI.cloudsCurtain.isRibbonIn);
        h.StepSeconds(5.3f); // ribbon 1 s + 3 s, then the clouds' 1.5 s
        Assert.Equal(level, gm.currentLevel);
        // The whole sequence lasts 5.5 s. One frame and 5.3 s are just short of it, so the mission
        // is still the old one; another 0.2 s crosses the end, where the mission number goes up
        // and the state becomes READY.
        h.StepSeconds(0.2f);
        Assert.Equal(level + 1, gm.currentLevel);
        Assert.Equal(GameState.READY, gm.curState);
        Assert.Equal("SelectLevelPanel", h.UI.GetTopMostPanelName());
        Assert.Equal(review ? 1 : 0, ((LocalStoreReview)h.Context.Platform.StoreReview).Requests);
    }

    /// <summary>
    /// The sequence's last step never runs here, so anything it would have cleared must be cleared
    /// by another way. Were a mark of a running finish left behind, the second FinishLevel would be
    /// ignored and the state would stay PLAYING.
    /// </summary>
    [Fact]
    public void FinishLevel_WhoseSequenceWasKilled_DoesNotBlockTheNextMissionsFinish()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        gm.StartGame();
        h.Step();
        gm.FinishLevel();
        h.Scene.Tweens.KillAll(); // the sequence dies before its last step
        h.Step();

        gm.NewGame();
        h.Step();
        gm.StartGame();
        h.Step();
        Assert.Equal(GameState.PLAYING, gm.curState);
        gm.FinishLevel();
        h.Step();
        Assert.Equal(GameState.GAME_OVER_2, gm.curState);
    }

    [Fact]
    public void LeavingTheWindowMidMission_OpensThePause_ButNotOverAnotherPanel()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        h.Scene.SendApplicationPause(true); // READY: PauseGame acts only while playing
        Assert.False(gm.isPaused);
        gm.StartGame();
        h.Scene.SendApplicationPause(true);
        Assert.True(gm.isPaused);
        Assert.Equal("PausePanel", h.UI.GetTopMostPanelName());
        gm.ResumeGame();
        h.Scene.SendApplicationPause(false); // the pause page is still open
        Assert.False(gm.isPaused);
    }

    /// <summary>
    /// The steering value eases toward its target instead of jumping, which is why a single finger
    /// is given a whole second to get beyond 0.99 and two fingers are checked first after one frame
    /// and then after two seconds.
    /// </summary>
    [Fact]
    public void LeftRightControl_WithTwoFingers_DecaysTheSteeringTowardZero()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        gm.controllerType = ControllerType.LeftRight;
        gm.StartGame(); // in play, where the fingers land on the world (not on the menu's buttons)
        h.Step();
        var input = h.Scene.Input;

        input.SetTouches(new[] { new Touch(0, new Vector2(10, 500), TouchPhase.Began) });
        h.StepSeconds(1f);
        Assert.True(gm.touchInputValue < -0.99f, "one finger on the left half steers left");

        input.SetTouches(new[] { new Touch(0, new Vector2(10, 500), TouchPhase.Stationary), new Touch(1, new Vector2(500, 500), TouchPhase.Began) });
        float previous = gm.touchInputValue;
        h.Step();
        // After one frame the value must have moved toward zero without reaching or crossing it:
        // the second finger releases the steering gradually and does not reset it.
        Assert.True(gm.touchInputValue > previous && gm.touchInputValue < 0f);
        h.StepSeconds(2f);
        Assert.True(MathF.Abs(gm.touchInputValue) < 1e-3f);

        // SetTouches replaces the whole set, so both earlier fingers are gone. At x = 270 the
        // finger is exactly on the border, which belongs to the right half.
        input.SetTouches(new[] { new Touch(0, new Vector2(270, 500), TouchPhase.Began) });
        h.StepSeconds(1f);
        Assert.True(gm.touchInputValue > 0.99f, "x = width / 2 counts as the right half");
    }

    [Fact]
    public void StrayingPastTheThreshold_RecentresTheMapOnThePlayer()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        var player = gm.player!;
        var other = new GameObject("Marker");
        // The marker hangs under the map container because recentring moves the map's content
        // along with the player.
        other.transform.SetParent(gm.mapContainer, false);
        other.transform.position = new Vector3(15, 0, 5);
        player.transform.position = new Vector3(9, 0, 5); // 81 + 25 > 100
        using var capture = Log.Capture();
        h.Step();

        Assert.Contains("Re-Centered", LogAssert.Messages(capture.Entries));
        // The aircraft always flies on, so within the frame it may have moved a frame's flight (at speed 1).
        Assert.True(player.transform.position.Length() < 0.05f);
        // Distances between objects survive the shift: (15, 0, 5) minus (9, 0, 5) is (6, 0, 0).
        // Comparing the offset and not the marker's own position keeps the check true to the rule,
        // with 0.05 allowed for the frame's flight.
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), other.transform.position - player.transform.position) < 0.05f);
        // The camera follows the player without smoothing, so it ends on it too.
        Assert.True(Vector3.Distance(player.transform.position, gm.mainCamera!.transform.position) < 1e-4f);
    }

    /// <summary>
    /// The event is handled inside TriggerEvent: no frame is stepped between raising it and finding
    /// the game in READY.
    /// </summary>
    [Fact]
    public void NamedEventNewGame_RestartsTheGame()
    {
        using var h = Harness.Game().Started();
        h.Game.StartGame();
        EventManager.TriggerEvent(EventNames.NewGame);
        Assert.Equal(GameState.READY, h.Game.curState);
    }
}
