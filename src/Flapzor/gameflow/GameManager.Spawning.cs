using System.Collections;
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Pickups;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.GameFlow;

// The mission's two spawn routines (the waves' enemies are drawn in the Waves part), the power-up box
// drop, the freeze power-up's clock, and the sweeps that empty the arena.
public sealed partial class GameManager
{
    /// <summary>Inner and outer distance from the player of the ring a box is dropped on.</summary>
    public const float BoxRingInner = 8f, BoxRingOuter = 10f;
    public const float TickTockInterval = 0.5f;
    public const string UnFreezeCall = nameof(UnFreezeEnemies);
    public const string TickTockCall = nameof(TickTock);

    private Routine? enemyWavesRoutine;
    private Routine? ediblesBoxRoutine;
    private Action? unFreezeAction, tickTockAction;

    /// <summary>True while the wave and box routines of a mission run.</summary>
    public bool SpawnRoutinesRunning => (enemyWavesRoutine?.IsRunning ?? false) || (ediblesBoxRoutine?.IsRunning ?? false);

    /// <summary>
    /// Starts the wave and box routines of a mission. The pair of an earlier mission of the same
    /// game is replaced, so one box drops every <see cref="powerupSpawningRate"/> seconds however
    /// many missions were played.
    /// </summary>
    private void StartSpawnRoutines()
    {
        StopSpawnRoutines();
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

    /// <summary>A box near the player every <see cref="powerupSpawningRate"/> seconds (the first after one period) while an ordinary mission runs.</summary>
    public IEnumerator SpawnEdiblesBox()
    {
        var wait = new WaitForSeconds(powerupSpawningRate);
        yield return wait;
        while (true)
        {
            if (!isPaused && curState == GameState.PLAYING && !isBossLevel)
                SpawnPowerupBox();
            yield return wait;
        }
    }

    /// <summary>
    /// A new box on the ring 8 to 10 units around the player with a random heading, at this
    /// mission's strength, with the poof effect and the pop sound.
    /// </summary>
    public GameObject? SpawnPowerupBox()
    {
        if (powerupBoxTemplate is null)
            return null;
        var centre = IsAlive(player) ? player!.transform.position : Vector3.Zero;
        var pos = centre + MiscUtil.RandomPointOnCircleRing(BoxRingInner, BoxRingOuter);
        var rot = VMath.Euler(0f, GameRandom.Range(0f, 360f), 0f);
        var box = EffectSpawner.Spawn(powerupBoxTemplate, pos, rot, mapContainer);
        if (box is null)
            return null;
        int level = currentLevel / 2;
        var upgrade = box.GetComponent<UpgradeComp>();
        if (upgrade is not null)
            upgrade.upgradeIndex = level;
        var health = box.GetComponent<HealthComp>();
        if (health is not null)
        {
            float h = health.initialHealth;
            health.SetMaxHealth(MiscUtil.BenefitLog(h, h * 1000f / 20f, 30, upgrade?.hpRate ?? UpgradeComp.DefaultRate, level));
            health.SetHealth(health.MaxHealth());
        }
        var poof = UIManager.Instance.poofParticleTemplate;
        if (poof is not null)
            EffectSpawner.Spawn(poof, pos, rot, mapContainer);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.popSound);
        return box;
    }

    // ----- the freeze power-up -----

    /// <summary>
    /// Freezes the enemies for <paramref name="seconds"/> with the clock ticking every 0.5 s. A
    /// freeze that starts while one runs ends the first at once; the end the first one scheduled
    /// still comes, so overlapping freezes end at the first scheduled end.
    /// </summary>
    public void FreezeEnemies(float seconds)
    {
        if (isFreezed)
            UnFreezeEnemies();
        isFreezed = true;
        Invoke(UnFreezeCall, unFreezeAction ??= UnFreezeEnemies, seconds);
        TickTock();
        InvokeRepeating(TickTockCall, tickTockAction ??= TickTock, TickTockInterval, TickTockInterval);
    }

    /// <summary>The freeze's end: enemies move again and the clock stops ticking (a scheduled end stays scheduled).</summary>
    public void UnFreezeEnemies()
    {
        isFreezed = false;
        CancelInvoke(TickTockCall);
    }

    /// <summary>One step of the freeze clock: a tick first, then tock, tick...</summary>
    public void TickTock()
    {
        bool wasTick = isTick;
        isTick = !isTick;
        var sound = SoundManager.Instance;
        sound.PlaySfx(wasTick ? sound.tockSound : sound.tickSound);
    }

    /// <summary>Ends a running freeze and takes the shield, fire boost and magnet off the player.</summary>
    public void RemoveAllPowerups()
    {
        UnFreezeEnemies();
        if (IsAlive(player))
            player!.RemoveAllPowerups();
    }

    // ----- sweeping the arena -----

    /// <summary>
    /// Empties the arena of everything but the player's side: enemies and bosses go back to their
    /// pools without effect or score, projectiles and coins without effect, pick-ups are destroyed,
    /// then everything else not tagged "Player"; the gift map goes too.
    /// </summary>
    public void ClearMap()
    {
        var map = mapContainer;
        if (map is not null)
        {
            for (int i = map.ChildCount - 1; i >= 0; i--)
            {
                if (i >= map.ChildCount)
                    continue;
                var child = map.GetChild(i).gameObject;
                switch (child.tag)
                {
                    case Tags.Enemy:
                    case Tags.Boss:
                        child.GetComponent<Enemy>()?.DieWithFx(false, false);
                        break;
                    case Tags.Missile:
                    case Tags.Bullet:
                        child.GetComponent<Bullet>()?.DestroyWithFx(false);
                        break;
                    case Tags.Coin:
                        child.GetComponent<Coin>()?.DestroyWithFx(false, 0);
                        break;
                }
            }
            MiscUtil.DestroyChildrenWithType(map, typeof(EdibleObject));
            for (int i = map.ChildCount - 1; i >= 0; i--)
            {
                if (i >= map.ChildCount)
                    continue;
                var child = map.GetChild(i).gameObject;
                if (child.CompareTag(Tags.Player) || child.IsDestroyedOrPending)
                    continue;
                // Pooled leftovers (effects still playing) go back to their pools; the rest is destroyed,
                // tiles after handing their decorations back.
                child.GetComponent<FlyZone>()?.ReturnDecorations();
                EffectSpawner.Remove(child);
            }
        }
        freeGiftMapManager?.DestroyMap();
    }

    /// <summary>
    /// The end-of-mission sweep: every enemy and boss dies (scored or not), projectiles are used up
    /// and enemy escorts go, each with its effect when on screen; then one power-up box is removed.
    /// </summary>
    public void DestroyAllEnemiesAndScore(bool isScored)
    {
        var map = mapContainer;
        if (map is null)
            return;
        for (int i = map.ChildCount - 1; i >= 0; i--)
        {
            if (i >= map.ChildCount)
                continue;
            var child = map.GetChild(i).gameObject;
            bool isFx = MiscUtil.IsWithinMainCameraView(child);
            switch (child.tag)
            {
                case Tags.Enemy:
                case Tags.Boss:
                    var enemy = child.GetComponent<Enemy>();
                    if (enemy is not null)
                        enemy.DieWithFx(isFx, isScored);
                    else
                        RemoveEnemyEscort(child, isFx); // a drone carries its master's tag
                    break;
                case Tags.Missile:
                case Tags.Bullet:
                    child.GetComponent<Bullet>()?.DestroyWithFx(isFx);
                    break;
                case Tags.Drone:
                    RemoveEnemyEscort(child, isFx);
                    break;
            }
        }
        MiscUtil.DestroyChildrenWithTag(map, Tags.PowerupBox);
    }

    private static void RemoveEnemyEscort(GameObject child, bool isFx)
    {
        var drone = child.GetComponent<Drone>();
        if (drone is not null && IsAlive(drone.masterToFollow) && drone.masterToFollow!.CompareTag(Tags.Enemy))
            drone.DieWithFx(isFx);
    }
}
