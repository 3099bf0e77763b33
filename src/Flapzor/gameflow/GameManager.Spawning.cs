using System.Collections;

namespace Flapzor;

// Sweeping the arena and the spawn routines. The enemy waves and the bosses are in
// GameManager.Waves.cs; the boxes and the freeze come with the pick-ups, so far the box routine runs
// on its timer without spawning, and the sweeps remove the kinds of object that exist.
public sealed partial class GameManager
{
    private Routine? enemyWavesRoutine;
    private Routine? ediblesBoxRoutine;

    /// <summary>True while the wave and box routines of a mission run.</summary>
    public bool SpawnRoutinesRunning => (enemyWavesRoutine?.IsRunning ?? false) || (ediblesBoxRoutine?.IsRunning ?? false);

    private void StartSpawnRoutines()
    {
        enemyWavesRoutine = StartCoroutine(SpawnEnemyWaves());
        ediblesBoxRoutine = StartCoroutine(SpawnEdiblesBox());
    }

    private void StopSpawnRoutines()
    {
        StopCoroutine(enemyWavesRoutine);
        StopCoroutine(ediblesBoxRoutine);
        enemyWavesRoutine = null;
        ediblesBoxRoutine = null;
    }

    /// <summary>The box drop every <see cref="powerupSpawningRate"/> seconds. Spawning boxes is not built yet.</summary>
    public IEnumerator SpawnEdiblesBox()
    {
        var wait = new WaitForSeconds(powerupSpawningRate);
        while (true)
            yield return wait;
    }

    /// <summary>The freeze power-up's end: enemies move again and the clock stops ticking.</summary>
    public void UnFreezeEnemies()
    {
        isFreezed = false;
        CancelInvoke("TickTock");
    }

    public void RemoveAllPowerups()
    {
        UnFreezeEnemies();
        if (IsAlive(player))
            player!.RemoveAllPowerups();
    }

    /// <summary>Empties the arena of everything but the player: enemies go back to their pools, the rest is destroyed, the gift map goes.</summary>
    public void ClearMap()
    {
        if (mapContainer is not null)
        {
            for (int i = mapContainer.ChildCount - 1; i >= 0; i--)
            {
                var child = mapContainer.GetChild(i).gameObject;
                if (child.CompareTag(Tags.Enemy) || child.CompareTag(Tags.Boss))
                    child.GetComponent<Enemy>()?.DieWithFx(false, false);
            }
            for (int i = mapContainer.ChildCount - 1; i >= 0; i--)
            {
                var child = mapContainer.GetChild(i).gameObject;
                if (!child.CompareTag(Tags.Player))
                    Destroy(child);
            }
        }
        freeGiftMapManager?.DestroyMap();
    }

    /// <summary>Removes every enemy and boss (scored or not) and one power-up box.</summary>
    public void DestroyAllEnemiesAndScore(bool isScored)
    {
        if (mapContainer is null)
            return;
        for (int i = mapContainer.ChildCount - 1; i >= 0; i--)
        {
            var child = mapContainer.GetChild(i).gameObject;
            if (child.CompareTag(Tags.Enemy) || child.CompareTag(Tags.Boss))
                child.GetComponent<Enemy>()?.DieWithFx(false, isScored);
        }
        MiscUtil.DestroyChildrenWithTag(mapContainer, Tags.PowerupBox);
    }
}
