using Flapzor.Foundation;

namespace Flapzor.Combat;

/// <summary>
/// A homing missile: a bullet that locks, once, on the nearest target on screen within 30 units and
/// turns toward it by a fixed step per frame; without a target (or once its target is gone) it
/// flies straight. It bursts after <see cref="autoExplodeDuration"/> seconds.
/// </summary>
public sealed class Missile : Bullet
{
    public const float LockRadius = 30f;

    /// <summary>Seconds a missile lives.</summary>
    public float autoExplodeDuration = 5f;
    /// <summary>Degrees of yaw per frame while steering.</summary>
    public float turnSpeed = 4f;
    /// <summary>Dead band in degrees.</summary>
    public float turnThreshold = 5f;
    public float autoExplodeTimeLeft = 5f;
    public TargetTracker? targetTracker;

    protected override void Awake()
    {
        targetTracker = GetComponent<TargetTracker>();
        autoExplodeTimeLeft = autoExplodeDuration;
    }

    protected override void Start()
    {
        base.Start();
        LockNearestTarget();
    }

    /// <summary>Lets go, then locks the nearest on-screen opponent with a health component within 30 units, if any.</summary>
    public void LockNearestTarget()
    {
        var tracker = targetTracker;
        if (tracker is null)
            return;
        tracker.UnlockTarget();
        int mask = isPlayer ? GameLayers.CharactersMask : GameLayers.PlayerMask;
        var nearest = MiscUtil.FindNearestCollidableWithComponent(transform, LockRadius, typeof(HealthComp), mask);
        if (nearest is not null && MiscUtil.IsWithinMainCameraView(nearest.gameObject))
            tracker.TryLockingTarget(nearest);
    }

    protected override void Update()
    {
        float dt = Scene.Time.deltaTime;
        autoExplodeTimeLeft -= dt;
        if (autoExplodeTimeLeft <= 0f)
        {
            DestroyWithFx(MiscUtil.IsWithinMainCameraView(gameObject));
            return;
        }
        var g = gm;
        if (g is null || g.isPaused || (g.isFreezed && !isPlayer))
            return;
        var tracker = targetTracker;
        // A target that went back to its pool is let go for good: the missile flies straight on.
        if (tracker is not null && tracker.lockingTarget is not null && !tracker.IsLockingTarget())
            tracker.UnlockTarget();
        if (tracker is not null && tracker.IsLockingTarget())
        {
            var t = transform;
            var forward = t.forward;
            var to = tracker.lockingTarget!.position - t.position;
            float a = VMath.SignedAngle(forward, to, Vector3.UnitY);
            float s = a < -turnThreshold ? -1f : a > turnThreshold ? 1f : 0f;
            t.rotation = VMath.Euler(0f, VMath.YawOf(forward) + s * turnSpeed, 0f);
        }
        Fly(dt);
    }

    public override void DestroyWithFx(bool isFx)
    {
        if (!gameObject.ActiveSelf || gameObject.IsDestroyedOrPending)
            return;
        autoExplodeTimeLeft = autoExplodeDuration;
        targetTracker?.UnlockTarget();
        base.DestroyWithFx(isFx);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsStoppedBy(other.gameObject, true))
            DestroyWithFx(true);
    }
}

/// <summary>A weapon that fires homing missiles; its projectile template is a missile.</summary>
public sealed class MissileLauncher : Weapon
{
    /// <summary>b + b × 50 × (upgradeIndex / 30) ^ missileDamageRate with b = weapon damage + missile damage.</summary>
    public float GetMissilePower()
    {
        var missile = TemplateBullet;
        float b = weaponDamage + (missile?.selfDamage ?? 0f);
        var upgrade = OwnerUpgrade;
        if (upgrade is null)
            return b;
        return UpgradedDamage(b, 50f, upgrade.upgradeIndex, upgrade.missileDamageRate);
    }

    public override void Fire()
    {
        var projectile = TakeProjectile(transform.position, transform.rotation);
        if (projectile is null)
            return;
        Launch(projectile, GetMissilePower(), weaponSpeed + projectile.selfSpeed);
        (projectile as Missile)?.LockNearestTarget();
    }
}
