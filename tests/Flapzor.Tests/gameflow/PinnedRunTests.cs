using Flapzor.Foundation;

namespace Flapzor.Tests.GameFlow;

/// <summary>
/// Five minutes of seeded autoplay from the application's start, as a headless run with
/// <c>--headless --autoplay --seed 3 --seconds 300</c> plays it: the loading scene hands over to the
/// game scene, the host's input object carries across the switch, and every frame starts a new input frame.
/// </summary>
public class PinnedRunTests
{
    // These numbers are what the game plays today. A change that means to alter play (tuning, spawning,
    // the autoplayer, the screens a run passes through) updates them in the same commit and says why;
    // any other change must leave them exactly as they are.
    private static readonly string[] States =
    {
        "READY", "PLAYING", "GAME_OVER_2",
        "READY", "PLAYING", "GAME_OVER_2",
        "READY", "PLAYING", "GAME_OVER_1", "GAME_OVER_2",
        "READY", "PLAYING", "GAME_OVER_2",
        "READY", "PLAYING", "GAME_OVER_1", "GAME_OVER_2",
        "READY", "PLAYING", "GAME_OVER_1", "GAME_OVER_2",
        "READY", "PLAYING", "GAME_OVER_1", "GAME_OVER_2",
        "READY", "PLAYING", "GAME_OVER_1", "GAME_OVER_2",
        "READY", "PLAYING",
    };

    // Each mission is chosen in mission select, which opens before every start (from the menu's play
    // button) and after every win.
    private static readonly string[] Panels =
    {
        "SelectLevelPanel", "GamePlayPanel",
        "SelectLevelPanel", "GamePlayPanel",
        "SelectLevelPanel", "GamePlayPanel", "GameOver1Panel", "GameOver2Panel",
        "SelectLevelPanel", "GamePlayPanel",
        "SelectLevelPanel", "GamePlayPanel", "GameOver1Panel", "GameOver2Panel",
        "SelectLevelPanel", "GamePlayPanel", "GameOver1Panel", "GameOver2Panel",
        "SelectLevelPanel", "GamePlayPanel", "GameOver1Panel", "GameOver2Panel",
        "SelectLevelPanel", "GamePlayPanel", "GameOver1Panel", "GameOver2Panel",
        "SelectLevelPanel", "GamePlayPanel",
    };

    // Eight starts from a fresh install; the clock stands still, so no ticket refills. The run ends in
    // the middle of the eighth mission, at mission 3, with that game's score.
    private const int CurrentLevel = 3, BestLevel = 3, Score = 32, Kills = 142, Coins = 444, Energy = 2;

    [Fact]
    public void Seed_3_autoplay_for_300_seconds_gives_the_pinned_summary()
    {
        using var data = new TempFolder();
        using var run = Harness.Game().Seed(3).Autoplay().Store(new PreferenceStore(data.Path)).FromLoadingScene().Build();

        run.Step(300 * 60);

        var stats = run.Context.Stats;
        Assert.Equal(States, stats.States);
        Assert.Equal(Panels, stats.Panels);
        Assert.Equal(
            (CurrentLevel, BestLevel, Score, Kills, Coins, Energy),
            (stats.currentLevel, stats.bestLevel, stats.score, stats.kills, stats.coins, stats.energy));
    }
}
