using Flapzor.Combat;
using Flapzor.Foundation;

namespace Flapzor.GameFlow;

// Filling the pools when a mission loads, so that the arena filling to its cap takes copies the pools
// already hold instead of making them mid-fight.
public sealed partial class GameManager
{
    /// <summary>Projectiles in flight per enemy of a kind, by its weapon (observed at a full arena, with room).</summary>
    public const float BulletsPerGunner = 1.5f, MissilesPerLauncher = 1f, FlashesPerGunner = 0.4f;
    /// <summary>Short effects (explosions, impact sparks) of a kind: a few plus this share of its enemies.</summary>
    public const float EffectsPerEnemy = 1f / 16f;
    public const int EffectsAtLeast = 8;
    /// <summary>Power-up boxes a pool holds from the first mission on.</summary>
    public const int ReservedBoxes = 16;

    /// <summary>
    /// Each enemy kind allowed at the loaded mission gets a pool holding its share of the enemy cap
    /// (by spawn weight) plus four standard deviations of the random mix and four more; the projectiles and
    /// muzzle flashes of their weapons get pools sized by those counts; the box pool holds
    /// <see cref="ReservedBoxes"/>. Copies are readied ahead of use. Pools never shrink, so a mission
    /// only makes what no earlier one needed. Returns the number of copies made.
    /// </summary>
    public int ReservePools()
    {
        if (PoolManager.pool is null)
            return 0;
        int made = 0;
        var templates = enemyTemplates;
        int total = 0;
        for (int i = 0; i < templates.Length; i++)
            total += SpawnWeight(templates[i]);
        var projectiles = new Dictionary<GameObject, float>(ReferenceEqualityComparer.Instance);
        if (total > 0 && !isBossLevel)
        {
            for (int i = 0; i < templates.Length; i++)
            {
                int w = SpawnWeight(templates[i]);
                if (w <= 0)
                    continue;
                double p = (double)w / total;
                double mean = maxEnemiesOnScreen * p;
                int n = (int)Math.Ceiling(mean + 4.0 * Math.Sqrt(maxEnemiesOnScreen * p * (1.0 - p))) + 4;
                made += PoolManager.GetPool(templates[i])!.Reserve(n);
                void Add(GameObject? t, float count)
                {
                    if (t is not null && t.GetComponent<PoolableObject>() is not null)
                        projectiles[t] = projectiles.GetValueOrDefault(t) + count;
                }
                float effects = n * EffectsPerEnemy;
                foreach (var weapon in templates[i].GetComponentsInChildren<Weapon>(includeInactive: true))
                {
                    Add(weapon.bulletTemplate, n * (weapon is MissileLauncher ? MissilesPerLauncher : BulletsPerGunner));
                    Add(weapon.TemplateBullet?.hitParticleTemplate, effects);
                    if (weapon is MachineGun gun)
                        Add(gun.sparkleTemplate, n * FlashesPerGunner);
                }
                foreach (var laser in templates[i].GetComponentsInChildren<LaserGun>(includeInactive: true))
                    Add(laser.laserBeamTemplate?.GetComponent<LaserBeam>()?.hitParticleTemplate, effects);
                if (templates[i].GetComponent<ExplosionComp>() is { } explosion)
                    foreach (var t in explosion.explosionTemplates)
                        Add(t, effects);
            }
        }
        foreach (var kv in projectiles)
            made += PoolManager.GetPool(kv.Key)!.Reserve(Math.Max(EffectsAtLeast, (int)Math.Ceiling(kv.Value)));
        if (powerupBoxTemplate is not null && powerupBoxTemplate.GetComponent<PoolableObject>() is not null)
            made += PoolManager.GetPool(powerupBoxTemplate)!.Reserve(ReservedBoxes);
        // Everything a pool hands out for the fight hangs under the map: its list of children has room for all,
        // and for the pools made later on first demand (hit numbers, coins, pick-ups, the player's shots).
        if (mapContainer is not null)
        {
            int copies = 0;
            foreach (var pool in PoolManager.pool.Values)
                copies += pool.CreatedCount;
            mapContainer.EnsureChildCapacity(mapContainer.ChildCount + copies + copies / 4 + 256);
            // A free copy is a root object of the scene again: the scene's list has room for all of them.
            Scene.EnsureRootCapacity(Scene.RootObjects.Count + copies + 64);
            // The render lists have room for the meshes, emitters and texts of all of them at once.
            int meshes = 0, emitters = 0, texts = 0;
            foreach (var pool in PoolManager.pool.Values)
            {
                var (m, e, t) = DrawnParts(pool.m_Original);
                meshes += pool.CreatedCount * m;
                emitters += pool.CreatedCount * e;
                texts += pool.CreatedCount * t;
            }
            var world = RenderWorld.Of(Scene);
            world.Renderers.EnsureCapacity(world.Renderers.Count + meshes + meshes / 4 + 256);
            world.Emitters.EnsureCapacity(world.Emitters.Count + emitters + emitters / 4 + 256);
            world.Texts.EnsureCapacity(world.Texts.Count + texts + texts / 4 + 256);
            // Copies time their return (effects) or their blinking (coins): room for a couple of calls each.
            Scene.Scheduler.Reserve(Scene.Scheduler.PendingCalls + 2 * copies + 256);
            // The physics world has room for the colliders of all of them at once and their contacts.
            Scene.Physics.Reserve(Scene.Physics.ColliderCount + 2 * copies);
        }
        return made;
    }

    // The meshes, emitters and texts of a template, counted once: a new game at a late mission goes over
    // every pool again.
    private readonly Dictionary<GameObject, (int meshes, int emitters, int texts)> drawnParts = new(ReferenceEqualityComparer.Instance);

    private (int meshes, int emitters, int texts) DrawnParts(GameObject template)
    {
        if (!drawnParts.TryGetValue(template, out var parts))
        {
            parts = (template.GetComponentsInChildren<MeshRenderer>(true).Count,
                template.GetComponentsInChildren<ParticleEmitter>(true).Count,
                template.GetComponentsInChildren<TextMesh>(true).Count);
            drawnParts[template] = parts;
        }
        return parts;
    }

    private int SpawnWeight(GameObject? template)
    {
        var chance = template?.GetComponent<SpawningChance>();
        return chance is null || currentLevel < chance.minLevelToSpawn ? 0 : Math.Max(0, chance.weightedChanceToSpawn);
    }
}
