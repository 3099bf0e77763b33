using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Tests.GameFlow;

/// <summary>A won mission counts from the moment of the win, not from when mission select shows it.</summary>
public class WinKeptOnQuitTests
{
    [Theory]
    [InlineData(0, 0, 1)] // the frontier mission won: the next one opens
    [InlineData(4, 2, 4)] // an earlier mission won again: the record stays
    public void TheRecord_IsStoredAtTheWin(int bestLevel, int mission, int stored)
    {
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.Path);
        store.SetInt(Constants.PrefKeyBestLevel, bestLevel);
        using var h = Harness.Game().Store(store).Started();
        var gm = h.Game;
        gm.LoadLevel(mission);
        h.Playing();
        gm.currentLevelKillsCount = gm.nextLevelKillsCount;
        gm.FinishLevel();
        h.Step();
        Assert.Equal(stored, new PreferenceStore(folder.Path).GetInt(Constants.PrefKeyBestLevel));

        // Mission select, once it shows, moves the record in the game as before.
        Assert.True(h.StepUntil(() => gm.curState == GameState.READY, 60 * 20));
        h.StepSeconds(2f);
        Assert.Equal(stored, gm.bestLevel);
    }
}
