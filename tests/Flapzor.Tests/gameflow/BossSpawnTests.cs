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

    [Fact]
    public void Escort_bursts_come_from_their_pool_and_later_deaths_make_no_copies_and_allocate_nothing()
    {
        using var h = Harness.Flight().Started();
        var g = h.Game;
        g.currentLevel = 6;
        UIManager.Instance.mainScreen?.ShowMainMenu(false); // its clocks write their texts
        h.StepSeconds(5f); // past the start-up's one-off work
        var burst = g.bossTemplates[0].GetComponent<Enemy>()!.escortDroneTemplate!.GetComponent<Drone>()!.explosionTemplate!;

        HashSet<GameObject> Bursts()
        {
            var set = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
            var map = g.mapContainer!;
            for (int i = 0; i < map.ChildCount; i++)
                if (map.GetChild(i).gameObject is { ActiveSelf: true, IsDestroyedOrPending: false } go && go.name == burst.name)
                    set.Add(go);
            return set;
        }

        Boss BossWithEscorts()
        {
            g.SpawnBoss();
            h.Step(30);
            var boss = TheBoss(h);
            Assert.NotEmpty(boss.drones);
            return boss;
        }

        var boss = BossWithEscorts();
        int escorts = boss.drones.Count;
        boss.DieWithFx(false, false); // its escorts burst
        var firstBursts = Bursts();
        Assert.Equal(escorts, firstBursts.Count);
        h.StepSeconds(1.5f);
        Assert.Empty(Bursts()); // back in their pool
        var pool = PoolManager.GetPool(burst)!;
        int made = pool.CreatedCount;

        h.Audio.Recording = false; // the test's device keeps a list of the sounds played
        boss = BossWithEscorts();
        long before = GC.GetAllocatedBytesForCurrentThread();
        boss.DieWithFx(false, false);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var secondBursts = Bursts();
        before = GC.GetAllocatedBytesForCurrentThread();
        h.StepSeconds(1.5f);
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(escorts, secondBursts.Count);
        Assert.Subset(firstBursts, secondBursts);
        Assert.Equal(made, pool.CreatedCount);
        Assert.Empty(Bursts());
        Assert.Empty(LostCopies(h));
        Assert.True(bytes == 0, $"{bytes} bytes from the escorts' deaths until their bursts are back");
    }

    /// <summary>
    /// A burst shown from its pool draws from the game's generator what a new copy would, at the same moment:
    /// the game's random sequence and the burst's particles are those of a run that made a copy every time,
    /// whether the pool hands out a copy it readied, one it made on demand, or one shown before.
    /// </summary>
    [Fact]
    public void Pooled_bursts_leave_the_games_random_sequence_as_new_copies_would()
    {
        (int next, Vector3 particle)[] Run(bool pooled)
        {
            using var h = Harness.Flight().Started();
            var burst = h.Game.bossTemplates[0].GetComponent<Enemy>()!.escortDroneTemplate!.GetComponent<Drone>()!.explosionTemplate!;
            var seen = new List<(int, Vector3)>();
            // Six at once (more than the pool readies on first demand), then one at a time, each shown again.
            foreach (int n in new[] { 6, 1, 1, 2 })
            {
                var shown = new List<GameObject>();
                for (int i = 0; i < n; i++)
                {
                    var at = new Vector3(i, 0f, 0f);
                    shown.Add(pooled
                        ? EffectSpawner.Spawn(burst, at, Quaternion.Identity, h.Game.mapContainer)!
                        : h.Scene.Instantiate(burst, at, Quaternion.Identity, h.Game.mapContainer));
                }
                h.Step(3);
                foreach (var copy in shown)
                    seen.Add((0, copy.GetComponent<ParticleEmitter>()!.GetParticle(0).position));
                seen.Add((h.Scene.Random.Range(0, int.MaxValue), Vector3.Zero));
                h.StepSeconds(1.5f);
            }
            return seen.ToArray();
        }

        Assert.Equal(Run(pooled: false), Run(pooled: true));
    }
}
