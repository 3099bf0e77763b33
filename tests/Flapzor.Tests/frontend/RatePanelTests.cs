using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Progression;

namespace Flapzor.Tests.Frontend;

public class RatePanelTests
{
    /// <summary>A game over with the rate button offered (more than ten starts, a score over 300), and the rate page opened from it.</summary>
    private static (GameOver2PanelController results, RatePanelController rate) RatePageOverResults(GameHarness h)
    {
        var gm = h.Game;
        gm.StartGame();
        h.Step();
        gm.score = 301;
        gm.allTimeReplayCount = 12;
        gm.GameOver2();
        h.StepSeconds(1.7f);
        var results = h.Scene.FindObjectOfType<GameOver2PanelController>()!;
        Assert.True(results.rateButton!.ActiveSelf);
        results.rateButton.GetComponent<Button>()!.Press();
        h.StepSeconds(0.6f);
        Assert.Equal("RatePanel", h.UI.GetTopMostPanelName());
        return (results, h.Scene.FindObjectOfType<RatePanelController>()!);
    }

    [Fact]
    public void ReplayWithTheRatePageOpen_ClosesIt_AndTheNextMissionStarts()
    {
        using var h = Harness.Game().Started();
        var (results, rate) = RatePageOverResults(h);
        Assert.NotNull(rate.bkgPanel);

        results.OnButtonReplay();
        Assert.True(h.StepUntil(() => h.Game.curState == GameState.READY, 120));
        h.StepSeconds(0.6f);
        Assert.Null(h.Scene.FindObjectOfType<RatePanelController>());
        Assert.Empty(h.UI.panelNamesStack);

        // The menu leads on to mission select, and a mission starts from there.
        h.UI.mainScreen!.GetPage<MainMenuPanel>()!.OnButtonPlay();
        Assert.True(h.StepUntil(() => h.UI.GetTopMostPanelName() == "SelectLevelPanel", 120));
        var select = h.Scene.FindObjectOfType<SelectLevelPanelController>()!;
        select.StartPlayingMission(h.Game.currentLevel);
        Assert.True(h.StepUntil(() => h.Game.curState == GameState.PLAYING, 600));
    }
}
