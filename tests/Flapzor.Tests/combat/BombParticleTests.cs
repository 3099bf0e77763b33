/*
 * Hands three pooled characters to one bomb blast and checks which of them die and how many kills
 * are counted. The collision handler is called directly, so the result depends on no particle
 * simulation.
 */
using Flapzor.Combat;
using Flapzor.Foundation;

namespace Flapzor.Tests.Combat;

public class BombParticleTests
{
    [Fact]
    public void BlastParticles_KillOnScreenEnemies_ScoredButNotBosses()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        gm.StartGame();
        h.Step();
        var enemy = PoolManager.GetPool(gm.enemyTemplates[0])!.Get(new Vector3(3, 0, 2), Quaternion.Identity)!;
        enemy.transform.SetParent(gm.mapContainer, true);
        var far = PoolManager.GetPool(gm.enemyTemplates[0])!.Get(new Vector3(300, 0, 0), Quaternion.Identity)!;
        // Placed about as near as the first enemy, so its survival comes from being a boss, not
        // from distance.
        var boss = PoolManager.GetPool(gm.bossTemplates[0])!.Get(new Vector3(-2, 0, 1), Quaternion.Identity)!;

        var blast = new GameObject("Blast").AddComponent<BombParticle>();
        blast.OnParticleCollision(enemy);
        blast.OnParticleCollision(far);
        blast.OnParticleCollision(boss);

        Assert.False(enemy.ActiveSelf);
        Assert.Equal(1, gm.currentLevelKillsCount);
        Assert.True(far.ActiveSelf);
        Assert.True(boss.ActiveSelf);
    }
}
