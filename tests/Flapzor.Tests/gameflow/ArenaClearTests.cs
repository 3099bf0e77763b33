using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;

namespace Flapzor.Tests.GameFlow;

/// <summary>
/// The arena of a late mission, full to its enemy cap and in the middle of a fight, goes back to its pools
/// when the results screen leads back to the menu: nothing of the fight stays live, every copy waits in its
/// pool switched off and detached, and the same pools fill the next fight with copies as good as new.
/// </summary>
public class ArenaClearTests
{
    private static void FillArena(GameHarness h, int mission)
    {
        var g = h.Game;
        g.LoadLevel(mission);
        h.Player.upgradeComponent!.upgradeIndex = mission / 2; // guns that kill at this mission
        g.StartGame();
        UIManager.Instance.mainScreen?.ShowMainMenu(false);
        g.nextLevelKillsCount = 100_000; // the fight goes on
        for (int i = 0; i < 4 * g.maxEnemiesOnScreen && g.CountEnemiesAroundPlayer() < g.maxEnemiesOnScreen; i++)
            g.SpawnRandomEnemy();
    }

    private static void Fight(GameHarness h) => h.StepSeconds(4f); // shots, hits, kills, coins and explosions

    /// <summary>Active pooled copies in the scene that are not ground decorations, by object name.</summary>
    private static List<string> LiveCopies(GameHarness h)
    {
        var live = new List<string>();
        foreach (var p in h.Scene.FindObjectsOfType<PoolableObject>())
        {
            var go = p.gameObject;
            if (go.GetComponentInParent<FlyZone>() is not null || go.GetComponentInParent<Player>() is not null)
                continue;
            live.Add(go.name + (go.transform.Parent is { } parent ? " under " + parent.gameObject.name : ""));
        }
        return live;
    }

    [Fact]
    public void A_full_mission_200_arena_empties_on_the_way_back_to_the_menu_and_its_pools_fill_the_next_fight()
    {
        using var h = Harness.Flight().Invincible().Started();
        var g = h.Game;
        FillArena(h, 200);
        Fight(h);
        Assert.True(g.CountEnemiesAroundPlayer() >= g.maxEnemiesOnScreen * 9 / 10, $"{g.CountEnemiesAroundPlayer()} of {g.maxEnemiesOnScreen}");
        Assert.NotEmpty(h.MapChildren<Bullet>());
        var before = LiveCopies(h);
        Assert.Contains(before, n => n.StartsWith("Enemy_", StringComparison.Ordinal));

        g.GameOver2();
        h.StepSeconds(2f);
        var results = h.Scene.FindObjectOfType<GameOver2PanelController>();
        Assert.NotNull(results);
        results!.OnButtonReplay();
        Assert.True(h.StepUntil(() => g.curState == GameState.READY && !h.UI.mainScreen!.holeInOut!.gameObject.ActiveSelf, 300));
        h.Step();
        var after = LiveCopies(h);
        Assert.True(after.Count == 0, $"{before.Count} live before, left: " + string.Join(", ", after.Take(20)));
        var enemyPools = g.enemyTemplates.Select(t => PoolManager.GetPool(t)!).ToArray();
        int dotsMade = PoolManager.GetPool(h.UI.gamePlayPanel!.GetComponentInChildren<Radar>(true)!.dotTemplate!)!.CreatedCount;
        foreach (var pool in enemyPools)
        {
            Assert.Equal(pool.CreatedCount, pool.m_FreeInstances.Count);
            Assert.All(pool.m_FreeInstances, c => Assert.True(!c.ActiveSelf && c.transform.Parent is null, c.name));
        }

        // The next fight at the same mission takes the same copies: whole, in place, and fighting.
        int made = enemyPools.Sum(p => p.CreatedCount);
        int kills = g.totalKills;
        FillArena(h, 200);
        Assert.Equal(made, enemyPools.Sum(p => p.CreatedCount));
        var enemies = h.MapChildren<Enemy>();
        Assert.True(enemies.Count >= g.maxEnemiesOnScreen * 9 / 10, $"{enemies.Count} of {g.maxEnemiesOnScreen}");
        foreach (var e in enemies)
        {
            var health = e.healthComponent!;
            Assert.True(health.health == health.maxHealth && health.health > 0f, $"{e.name} {health.health} of {health.maxHealth}, {enemies.IndexOf(e)} of {enemies.Count}");
            Assert.Equal(e.originalLocalScale, e.modelContainer!.localScale);
            Assert.False(e.hitShakeTween?.IsPlaying() ?? false, e.name); // no hit shake carried over
        }
        Fight(h);
        Assert.True(g.totalKills > kills, "the fight scores");
        Assert.NotEmpty(h.MapChildren<Bullet>());

        // Its radar took the dots the first game's radar gave back.
        var dots = PoolManager.GetPool(h.Scene.FindObjectOfType<Radar>()!.dotTemplate!)!;
        Assert.Equal(dotsMade, dots.CreatedCount);
    }
}
