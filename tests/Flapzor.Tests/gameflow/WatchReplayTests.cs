/*
 * Plays a mission to its results screen with a fake replay viewer in the platform, and checks when
 * the watch-replay button shows and what it opens. Results brings the game to the panel, Tap feeds
 * in a touch over several steps, and CountingViewer counts the openings. One test runs both cases
 * in turn, each in its own harness: a viewer that can show the mission and one that cannot.
 */
using Flapzor.GameFlow;
using Flapzor.Platform;

namespace Flapzor.Tests.GameFlow;

/// <summary>The results screen's "watch replay": offered where the host can show the mission again, opened by a tap.</summary>
public class WatchReplayTests
{
    private sealed class CountingViewer(bool canWatch) : IReplayViewer
    {
        public int Opened;

        public bool CanWatch => canWatch;

        public bool WatchLastMission()
        {
            Opened++;
            return true;
        }
    }

    private static GameOver2PanelController Results(GameHarness h)
    {
        var gm = h.Game;
        gm.StartGame();
        h.Step();
        gm.score = 12;
        gm.GameOver2();
        h.StepSeconds(2.5f); // the bottom buttons have risen into place
        return h.Scene.FindObjectOfType<GameOver2PanelController>()!;
    }

    private static void Tap(GameHarness h, Vector2 at)
    {
        // Counts the calls of the input callback: 0 presses, 1 leaves the finger down, 2 releases
        // at the same spot, and from 3 on the touches are cleared.
        int f = 0;
        h.Input = i =>
        {
            if (f == 0) i.SetTouches(new[] { new Touch(0, at, TouchPhase.Began) });
            else if (f == 2) i.SetTouches(new[] { new Touch(0, at, TouchPhase.Ended) });
            else if (f > 2) i.ClearTouches();
            f++;
        };
        // Runs past the release and the clearing before the callback is removed, so a second Tap
        // begins with no finger down.
        h.Step(6);
        h.Input = null;
    }

    [Fact]
    public void The_button_shows_only_with_a_replay_to_watch_and_a_tap_opens_it_once()
    {
        var viewer = new CountingViewer(canWatch: true);
        using (var h = Harness.Game().Platform(new GamePlatform { Replays = viewer }).Started())
        {
            var results = Results(h);
            Assert.True(results.watchReplayButton!.ActiveSelf);
            Tap(h, UiPoints.On(h.Scene, "WatchReplayButton"));
            Assert.Equal(1, viewer.Opened);
            Assert.Equal(GameState.GAME_OVER_2, h.Game.curState); // the results stay underneath
            Assert.Equal("GameOver2Panel", h.UI.GetTopMostPanelName());
            // Below it, the play button still starts a new game, not the replay.
            Tap(h, UiPoints.On(h.Scene, "ReplayButton"));
            Assert.Equal(1, viewer.Opened);
            Assert.True(h.StepUntil(() => h.Game.curState == GameState.READY, 120));
        }

        var none = new CountingViewer(canWatch: false);
        using (var h = Harness.Game().Platform(new GamePlatform { Replays = none }).Started())
        {
            var results = Results(h);
            Assert.False(results.watchReplayButton!.ActiveSelf);
            // Calls the handler directly, past the hidden button: the handler must itself refuse
            // when CanWatch is false.
            results.OnButtonWatchReplay();
            Assert.Equal(0, none.Opened);
        }
    }
}
