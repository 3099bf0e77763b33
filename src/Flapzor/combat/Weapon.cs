using Flapzor.Content;
using Flapzor.Foundation;
using Flapzor.Progression;

namespace Flapzor.Combat;

/// <summary>
/// Base of the weapons that shoot projectiles (<see cref="MachineGun"/>, <see cref="MissileLauncher"/>).
/// A weapon is a child of its character's weapons container and fires on its own timer while that
/// container is active and the weapon is on screen. Its owner's tag decides the side ("Player" is
/// the player's) and the owner's <see cref="UpgradeComp"/> the damage upgrade.
/// </summary>
public abstract class Weapon : Component
{
    /// <summary>The character or drone this weapon belongs to.</summary>
    public GameObject? owner;
    /// <summary>The projectile fired; its <see cref="Bullet"/> gives the base damage and speed.</summary>
    public GameObject? bulletTemplate;
    /// <summary>Seconds between shots.</summary>
    public float fireRate = 0.25f;
    /// <summary>Seconds before the first shot after the weapon is enabled.</summary>
    public float firstDelay;
    /// <summary>Added to the projectile's own speed.</summary>
    public float weaponSpeed;
    /// <summary>Added to the projectile's own damage.</summary>
    public float weaponDamage;
    /// <summary>Gun-type and bullet upgrades applied to this weapon.</summary>
    public int upgradeCount;
    /// <summary>Game time of the next allowed shot.</summary>
    public float nextFire;
    public bool isFiring;

    private Pooler? pool;
    private GameObject? pooledTemplate;

    /// <summary>The owner is tagged "Player".</summary>
    public bool IsPlayer() => owner is not null && owner.CompareTag(Tags.Player);

    protected override void Start()
    {
        isFiring = true;
        nextFire = Scene.Time.time + firstDelay;
    }

    protected override void OnEnable() => nextFire = Scene.Time.time + firstDelay;

    protected override void Update()
    {
        if (!isFiring || Scene.Time.time <= nextFire)
            return;
        if (!MiscUtil.IsWithinMainCameraView(gameObject))
            return;
        Fire();
        nextFire = Scene.Time.time + fireRate;
    }

    /// <summary>Releases one round (one or several projectiles).</summary>
    public abstract void Fire();

    /// <summary>The owner's upgrade component (a drone's carries its master's index).</summary>
    protected UpgradeComp? OwnerUpgrade => owner?.GetComponent<UpgradeComp>();

    /// <summary>The <see cref="Bullet"/> of the current projectile template, or null.</summary>
    public Bullet? TemplateBullet => bulletTemplate?.GetComponent<Bullet>();

    /// <summary>A projectile of the current template from its pool, active at the given place.</summary>
    protected Bullet? TakeProjectile(Vector3 position, Quaternion rotation)
    {
        if (bulletTemplate is null)
            return null;
        if (pool is null || !ReferenceEquals(pooledTemplate, bulletTemplate))
        {
            pool = PoolManager.GetPool(bulletTemplate);
            pooledTemplate = bulletTemplate;
        }
        var go = pool?.Get(position, rotation);
        return go?.GetComponent<Bullet>();
    }

    /// <summary>Sets the projectile's side and layer and hangs it under the owner's parent (the map).</summary>
    protected void Launch(Bullet projectile, float damage, float speed)
    {
        bool player = IsPlayer();
        projectile.actualDamage = damage;
        projectile.actualSpeed = speed;
        projectile.isPlayer = player;
        var parent = owner is not null ? owner.transform.Parent : transform.Parent;
        if (parent is not null)
            projectile.transform.SetParent(parent, true);
        int layer = player ? GameLayers.Player : GameLayers.Characters;
        if (projectile.gameObject.Layer != layer)
            MiscUtil.SetLayer(projectile.gameObject, layer);
        projectile.GetComponent<SideLook>()?.Apply(player);
    }

    /// <summary>b + b × benefit × (upgradeIndex / 30) ^ rate: the upgrade rule of the weapons.</summary>
    public static float UpgradedDamage(float baseDamage, float benefitFactor, int upgradeIndex, float rate) =>
        MiscUtil.BenefitLog(baseDamage, baseDamage * benefitFactor, 30, rate, upgradeIndex);
}
