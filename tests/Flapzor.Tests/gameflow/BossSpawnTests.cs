using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;

namespace Flapzor.Tests.GameFlow;

/// <summary>
/// Bosses come from their pools, and so do the bursts of their escorts: spawning a boss mission again
/// over a boss still in the arena hands that boss back to its pool instead of destroying a copy the pool
/// counts as handed out, and the bursts of later escort deaths are the copies the first ones left.
/// </summary>
[Collection(AllocationCollection.Name)]
public class BossSpawnTests
{
    private static Boss TheBoss(GameHarness h)
    {
        var bosses = h.MapChildren<Boss>();
        Assert.Single(bosses);
        return bosses[0];
    }

    /// <summary>The pools that lost copies (destroyed while handed out), as the monkey's census counts them.</summary>
    private static string[] LostCopies(GameHarness h) =>
        Census.Breakdown(h.Scene, null).Where(p => p.Key.EndsWith(" lost", StringComparison.Ordinal)).Select(p => p.Key + " " + p.Value).ToArray();

    [Fact]
    public void A_boss_left_in_the_arena_goes_back_to_its_pool_when_the_boss_mission_spawns_again()
    {
        using var h = Harness.Flight().Started();
        var g = h.Game;
        g.currentLevel = 6;
        g.SpawnBoss();
        h.StepSeconds(2f); // the escorts have fired
        var first = TheBoss(h);
        var oldEscorts = first.drones.ToArray();
        Assert.NotEmpty(oldEscorts);
        Assert.Empty(LostCopies(h));

        g.SpawnBoss();
        h.Step(2);

        Assert.Empty(LostCopies(h));
        // The pool hands the same copy out again, with a fresh set of escorts.
        var second = TheBoss(h);
        Assert.Same(first, second);
        Assert.Equal(second.maxDrones, second.drones.Count);
        Assert.All(second.drones, d => Assert.True(EngineObject.IsAlive(d) && d.gameObject.ActiveSelf));
        Assert.All(oldEscorts, d => Assert.True(d.IsDestroyed));
        Assert.Equal(oldEscorts.Length, h.MapChildren<Drone>().Count);
    }
}
