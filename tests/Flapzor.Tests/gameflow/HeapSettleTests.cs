using Flapzor.Foundation;
using Flapzor.Frontend;

namespace Flapzor.Tests.GameFlow;

/// <summary>
/// A new game loaded behind the shut iris leaves what its load made (a later mission's pool copies) in the
/// collector's old generation before the iris opens, so no collection during the next screens has to
/// move it. Runs apart from the parallel tests: their allocations would make collections of their own.
/// </summary>
[Collection(AllocationCollection.Name)]
public class HeapSettleTests
{
    [Fact]
    public void A_new_game_behind_the_iris_leaves_its_pool_copies_in_the_old_generation_before_the_iris_opens()
    {
        using var h = Harness.Flight().Invincible().Started();
        var g = h.Game;
        var pools = PoolManager.pool!;
        var before = pools.Values.ToDictionary(p => p, p => p.CreatedCount);
        g.bestLevel = 150; // the new game is a late mission: its load makes many copies
        int settles = g.HeapSettles;
        var iris = h.UI.mainScreen!.holeInOut!;
        Assert.True(h.StepUntil(() => !iris.gameObject.ActiveSelf, 120), "the iris opens on the first menu");

        g.NewGameBehindIris();
        Assert.True(h.StepUntil(() => g.currentLevel == 150, 300), "the new game loads behind the iris");
        // The frame that loaded it is the one the iris shut in: it has not begun to open.
        Assert.True(iris.gameObject.ActiveSelf && iris.unmaskedHole!.localScale.X == 0f, $"hole scale {iris.unmaskedHole!.localScale.X}");
        Assert.Equal(settles + 1, g.HeapSettles);

        var made = new List<GameObject>();
        foreach (var p in pools.Values)
            if (p.CreatedCount > before.GetValueOrDefault(p))
                made.AddRange(p.m_FreeInstances);
        Assert.True(made.Count > 100, $"{made.Count} copies made by the load");
        var young = made.Where(c => GC.GetGeneration(c) < GC.MaxGeneration || GC.GetGeneration(c.transform) < GC.MaxGeneration).ToList();
        Assert.True(young.Count == 0, $"{young.Count} of {made.Count} copies young, e.g. {string.Join(", ", young.Take(5).Select(c => c.name))}");

        Assert.True(h.StepUntil(() => !iris.gameObject.ActiveSelf, 120), "the iris opens");
    }

    [Fact]
    public void The_start_up_splash_leaves_the_first_games_pool_copies_in_the_old_generation_before_it_fades()
    {
        using var h = Harness.Game().Seed(5).FromLoadingScene().Mission(150).Started(3);
        var g = h.Game;
        Assert.True(LoadingPanel.IsShowing(h.Scene), "the splash is up");
        int settles = g.HeapSettles;
        Assert.True(h.StepUntil(() => g.HeapSettles > settles, 60 * 20), "the splash prepares the game behind it");
        var splash = h.Scene.FindObjectOfType<LoadingPanel>()!;
        Assert.True(splash.canvasGroup!.alpha > 0.999f, $"splash opacity {splash.canvasGroup.alpha}"); // it has just begun to fade

        var copies = PoolManager.pool!.Values.SelectMany(p => p.m_FreeInstances).ToList();
        Assert.True(copies.Count > 500, $"{copies.Count} copies for mission 150");
        var young = copies.Where(c => GC.GetGeneration(c) < GC.MaxGeneration || GC.GetGeneration(c.transform) < GC.MaxGeneration).ToList();
        Assert.True(young.Count == 0, $"{young.Count} of {copies.Count} copies young");
    }
}
