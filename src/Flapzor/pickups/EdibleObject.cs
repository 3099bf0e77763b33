using Flapzor.Combat;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Services;
using Flapzor.Progression;
using Boost = Flapzor.Progression.IntermissionItem.IntermissionItemType;

namespace Flapzor.Pickups;

/// <summary>
/// Base of every pick-up released by a power-up box. It drifts, is drawn to the player within
/// 2 units, and takes effect when the player touches it: each kind applies its effect
/// (<see cref="ApplyEffect"/>), then the power-up sound plays and the pick-up goes back to its pool. Pick-ups do
/// not expire; they leave with the clearing of the arena.
/// </summary>
public class EdibleObject : Component
{
    public enum EdibleType
    {
        EdibleDrone = 0,
        EdibleGunType = 1,
        EdibleGunSpeed = 2,
        EdibleMissileType = 3,
        EdibleMissileSpeed = 4,
        EdibleFireBoost = 5,
        EdibleBomb = 6,
        EdibleFreeze = 7,
        EdibleCoinMagnet = 8,
        EdibleShield = 9,
        EdibleHealth = 10,
        EdibleBulletType = 11,
        EdibleTypeCount = 12,
    }

    public const float PullRadius = 2f;
    public const float PullSpeed = 5f;

    /// <summary>The kind this template stands for (a label; no rule reads it).</summary>
    public EdibleType type;
    /// <summary>The glow shown on the pick-up.</summary>
    public GameObject? powerupParticleTemplate;
    public float moveSpeed;

    private bool eaten;
    private bool started;
    private GameObject? glow;

    /// <summary>A copy taken again from its pool starts over: uneaten, with a new drift.</summary>
    protected override void OnEnable()
    {
        if (started)
            Launch();
    }

    protected override void Start()
    {
        started = true;
        Launch();
    }

    private void Launch()
    {
        eaten = false;
        moveSpeed = Scene.Random.Range(1f, 2f);
        if (powerupParticleTemplate is not null && (glow is null || glow.IsDestroyedOrPending))
            glow = Scene.Instantiate(powerupParticleTemplate, transform.position, transform.rotation, transform);
    }

    protected override void Update()
    {
        float dt = Scene.Time.deltaTime;
        var t = transform;
        var p = t.position + t.forward * (moveSpeed * dt);
        var player = GameManager.Instance.player;
        if (IsAlive(player))
        {
            var target = player!.transform.position;
            if (Vector3.Distance(p, target) < PullRadius)
                p = VMath.MoveTowards(p, target, PullSpeed * dt);
        }
        t.position = p;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (eaten || !other.gameObject.CompareTag(Tags.Player))
            return;
        var player = other.gameObject.GetComponent<Player>();
        if (player is not null)
            ConsumeBy(player);
    }

    /// <summary>What the pick-up does to the player who takes it; nothing for a plain pick-up.</summary>
    protected virtual void ApplyEffect(Player player) { }

    /// <summary>A copy of a timed attachment at the player's place, its timer component found or added.</summary>
    protected GameObject SpawnTimedAt<TTimer>(GameObject template, Player player, out TTimer timer) where TTimer : Component, new()
    {
        var copy = Scene.Instantiate(template, player.transform.position, player.transform.rotation);
        timer = copy.GetComponent<TTimer>() ?? copy.AddComponent<TTimer>();
        return copy;
    }

    /// <summary>The kind's effect, then the power-up sound, and the pick-up is gone (once).</summary>
    public void ConsumeBy(Player player)
    {
        if (eaten)
            return;
        eaten = true;
        ApplyEffect(player);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.powerUpSound);
        EffectSpawner.Remove(gameObject);
    }
}

/// <summary>One more escort drone, up to the player's drone places.</summary>
public sealed class DroneItem : EdibleObject
{
    public GameObject? droneTemplate;

    protected override void ApplyEffect(Player player)
    {
        if (droneTemplate is not null)
            player.AddDrone(droneTemplate);
    }
}

/// <summary>The least-upgraded gun steps up one gun type (Single → Double → Triple → Quad).</summary>
public sealed class PowerupItemMachineGun : EdibleObject
{
    protected override void ApplyEffect(Player player) => player.ConsumeGunTypeUpgrade();
}

/// <summary>Collected with its sound; changes nothing.</summary>
public sealed class PowerupItemBulletSpeed : EdibleObject
{
}

/// <summary>Every gun fires the new bullet.</summary>
public sealed class PowerupItemBulletType : EdibleObject
{
    public GameObject? bulletTemplate;

    protected override void ApplyEffect(Player player) => player.ConsumeBulletType(bulletTemplate);
}

/// <summary>The fire boost for <see cref="fireBoostDuration"/> seconds (a second one replaces the first).</summary>
public sealed class PowerupItemFireBoost : EdibleObject
{
    public GameObject? fireBoostTemplate;
    public float fireBoostDuration = 6f;

    protected override void ApplyEffect(Player player)
    {
        if (fireBoostTemplate is null)
            return;
        var boost = SpawnTimedAt<DestroyByTime>(fireBoostTemplate, player, out var timer);
        timer.lifetime = fireBoostDuration * PowerupBoosts.Of(player, Boost.IncreasePowerupFireballDuration);
        player.AddFireBoost(boost);
    }
}

/// <summary>A blast that kills every on-screen enemy its particles touch (bosses are spared).</summary>
public sealed class PowerupItemBomb : EdibleObject
{
    public const float ShakeIntensity = 0.5f;

    public GameObject? explosionParticleTemplate;

    protected override void ApplyEffect(Player player)
    {
        // A pooled blast (its copies come back after the blast), so a bomb taken makes no new objects.
        if (explosionParticleTemplate is not null)
            EffectSpawner.Spawn(explosionParticleTemplate, transform.position, transform.rotation, transform.Parent);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.pickupPowerupBombSound, 1f, 1f);
        CameraShake.Main?.Shake(ShakeIntensity);
    }
}

/// <summary>Every enemy freezes for <see cref="freezeDuration"/> seconds.</summary>
public sealed class PowerupItemFreeze : EdibleObject
{
    public float freezeDuration = 5f;

    protected override void ApplyEffect(Player player) =>
        GameManager.Instance.FreezeEnemies(freezeDuration * PowerupBoosts.Of(player, Boost.IncreasePowerupFreezeDuration));
}

/// <summary>The coin magnet for <see cref="magnetDuration"/> seconds (a second one replaces the first).</summary>
public sealed class PowerupItemMagnet : EdibleObject
{
    public GameObject? magnetTemplate;
    public float magnetDuration = 10f;

    protected override void ApplyEffect(Player player)
    {
        if (magnetTemplate is null)
            return;
        var magnet = SpawnTimedAt<DestroyByTime>(magnetTemplate, player, out var timer);
        timer.lifetime = magnetDuration * PowerupBoosts.Of(player, Boost.IncreasePowerupMagnetDuration);
        player.AddCoinMagnet(magnet);
    }
}

/// <summary>A shield for <see cref="shieldDuration"/> seconds plus its blinking (a second one replaces the first).</summary>
public sealed class PowerupItemShield : EdibleObject
{
    public GameObject? shieldTemplate;
    public float shieldDuration = 10f;

    protected override void ApplyEffect(Player player)
    {
        if (shieldTemplate is null)
            return;
        var shield = SpawnTimedAt<BlinkAndDestroy>(shieldTemplate, player, out var timer);
        timer.startWaitDuration = shieldDuration * PowerupBoosts.Of(player, Boost.IncreasePowerupShieldDuration);
        player.AddShield(shield);
    }
}

/// <summary>Heals a fraction of the maximum health, never above it, with a heal effect on the player.</summary>
public sealed class PowerupItemHealth : EdibleObject
{
    /// <summary>A fraction of the maximum health.</summary>
    public float healthPercent = 0.25f;
    public GameObject? healParticleTemplate;

    protected override void ApplyEffect(Player player)
    {
        if (healParticleTemplate is not null)
            Scene.Instantiate(healParticleTemplate, transform.position, Quaternion.Identity, player.transform);
        var health = player.healthComponent;
        if (health is not null)
            health.SetHealth(MathF.Min(health.MaxHealth(), health.Health() + healthPercent * health.MaxHealth()));
    }
}
