using Flapzor.GameFlow;

namespace Flapzor.Tests.GameFlow;

public class StartingMissionTests
{
    [Fact]
    public void Mission_from_the_options_stands_in_for_the_best_mission_until_a_mission_starts()
    {
        using var h = Harness.Game().Build();
        h.Context.Options.MissionIndex = 12;
        h.Started();
        var gm = h.Game;
        Assert.Equal(12, gm.currentLevel);

        gm.NewGame(); // the splash's second NewGame keeps it
        Assert.Equal(12, gm.currentLevel);

        gm.StartGame();
        Assert.Equal(GameState.PLAYING, gm.curState);
        gm.NewGame(); // once played, a new game is back at the best mission
        Assert.Equal(gm.bestLevel, gm.currentLevel);
    }
}
