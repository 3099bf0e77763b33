using System.Collections;
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Progression;

namespace Flapzor.GameFlow;

// The enemy waves: the wave routine with its straggler check, the random enemy draw and the
// bosses of a boss mission. Spawned enemies come from their pools and are placed on a thin ring
// just inside the arena boundary, around the boundary's centre (which follows the player).
public sealed partial class GameManager
{
    /// <summary>Inner and outer distance of the spawn ring below the boundary radius.</summary>
    public const float SpawnRingInset = 4f, SpawnRingOutset = 3f;
    /// <summary>How far beyond the boundary radius an enemy may stray before the wave check brings it back.</summary>
    public const float StragglerMargin = 10f;
    public const string StragglerLog = "Timer check: enemy put inward because of outside boundary";

    private Collider[] waveOverlap = new Collider[256];

    /// <summary>The wave check, at once and then every second: stragglers back on the ring, then up
    /// to <see cref="maxEnemiesSpawnedPerWave"/> new enemies towards the mission's limit.</summary>
    public IEnumerator SpawnEnemyWaves()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            if (!isPaused)
            {
                PutStragglersInward();
                if (curState == GameState.PLAYING && !isBossLevel)
                {
                    int missing = Math.Min(maxEnemiesOnScreen - CountEnemiesAroundPlayer(), maxEnemiesSpawnedPerWave);
                    for (int i = 0; i < missing; i++)
                        SpawnRandomEnemy();
                }
            }
            yield return wait;
        }
    }

    /// <summary>Every ordinary enemy farther than the boundary radius + 10 from the player is put back on the ring.</summary>
    public void PutStragglersInward()
    {
        if (mapContainer is null || !IsAlive(player))
            return;
        var p = player!.transform.position;
        float limit = boundaryRadius + StragglerMargin;
        for (int i = 0; i < mapContainer.ChildCount; i++)
        {
            var child = mapContainer.GetChild(i);
            if (!child.gameObject.CompareTag(Tags.Enemy))
                continue;
            if (Vector3.Distance(child.position, p) <= limit)
                continue;
            var enemy = child.gameObject.GetComponent<Enemy>();
            if (enemy is null)
                continue;
            enemy.PutRandomlyWithinFlyzone();
            Log.Info(StragglerLog);
        }
    }

    /// <summary>Colliders on "Characters" tagged "Enemy" within the boundary radius of the player.</summary>
    public int CountEnemiesAroundPlayer()
    {
        if (!IsAlive(player))
            return 0;
        var center = player!.transform.position;
        int n;
        while (true)
        {
            n = Scene.Physics.OverlapSphereNonAlloc(center, boundaryRadius, waveOverlap, GameLayers.CharactersMask);
            if (n < waveOverlap.Length)
                break;
            waveOverlap = new Collider[waveOverlap.Length * 2];
        }
        int count = 0;
        for (int i = 0; i < n; i++)
            if (waveOverlap[i].gameObject.CompareTag(Tags.Enemy))
                count++;
        Array.Clear(waveOverlap, 0, n);
        return count;
    }

    /// <summary>One enemy of a kind drawn by weight among those allowed at this mission.</summary>
    public void SpawnRandomEnemy()
    {
        var templates = enemyTemplates;
        while (enemySpawningChances.Count < templates.Length)
            enemySpawningChances.Add(0);
        for (int i = 0; i < templates.Length; i++)
        {
            var chance = templates[i]?.GetComponent<SpawningChance>();
            enemySpawningChances[i] = chance is null || currentLevel < chance.minLevelToSpawn ? 0 : chance.weightedChanceToSpawn;
        }
        for (int i = templates.Length; i < enemySpawningChances.Count; i++)
            enemySpawningChances[i] = 0;
        int index = MiscUtil.GetRandomWeightedIndex(enemySpawningChances);
        if (index < 0 || index >= templates.Length)
            return;
        var copy = PoolManager.GetPool(templates[index])?.Get();
        if (copy is not null)
            PlaceSpawned(copy);
    }

    /// <summary>
    /// The bosses of the loaded boss mission: the kind by the boss mission's number, one more for every
    /// round through the kinds. Bosses still in the arena go back to their pools first, and their escorts
    /// go, without effects.
    /// </summary>
    public void SpawnBoss()
    {
        if (mapContainer is not null)
        {
            for (int i = mapContainer.ChildCount - 1; i >= 0; i--)
            {
                if (i >= mapContainer.ChildCount)
                    continue;
                var child = mapContainer.GetChild(i).gameObject;
                if (!child.CompareTag(Tags.Boss) || child.IsDestroyedOrPending)
                    continue;
                if (child.GetComponent<Enemy>() is { } leftover)
                    leftover.PutAway();
                else if (child.GetComponent<Drone>() is { } escort) // an escort carries its master's tag
                    escort.DieWithFx(false);
                else
                    Destroy(child);
            }
        }
        int kinds = bossTemplates.Length;
        if (kinds == 0)
            return;
        int b = currentLevel / (numLevelsPerBoss + 1);
        var kind = bossTemplates[b % kinds];
        int count = b / kinds + 1;
        var pool = PoolManager.GetPool(kind);
        for (int i = 0; i < count; i++)
        {
            var copy = pool?.Get();
            if (copy is not null)
                PlaceSpawned(copy);
        }
    }

    /// <summary>On the spawn ring with a random heading, under the map, at this mission's strength.</summary>
    private void PlaceSpawned(GameObject copy)
    {
        var centre = boundary is not null ? boundary.transform.position : Vector3.Zero;
        var pos = centre + MiscUtil.RandomPointOnCircleRing(boundaryRadius - SpawnRingInset, boundaryRadius - SpawnRingOutset);
        var rot = VMath.Euler(0f, GameRandom.Range(0f, 360f), 0f);
        copy.transform.SetPositionAndRotation(pos, rot);
        if (mapContainer is not null)
            copy.transform.SetParent(mapContainer, true);
        var enemy = copy.GetComponent<Enemy>();
        if (enemy is null)
            return;
        var upgrade = copy.GetComponent<UpgradeComp>();
        int level = currentLevel / 2;
        if (upgrade is not null)
            upgrade.upgradeIndex = level;
        var health = copy.GetComponent<HealthComp>();
        if (health is not null)
        {
            float h = health.initialHealth;
            health.SetMaxHealth(MiscUtil.BenefitLog(h, h * 1000f / 20f, 30, upgrade?.hpRate ?? UpgradeComp.DefaultRate, level));
            health.SetHealth(health.MaxHealth());
        }
        enemy.autoPilot?.ClearCheckPoints();
        enemy.SpawnEscorts();
    }
}
