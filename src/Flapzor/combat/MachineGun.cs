namespace Flapzor.Combat;

/// <summary>
/// A gun that fires pooled bullets in one of four spreads. Each bullet gets a little sideways jitter;
/// the twin barrels of Double and Quad sit 0.4 units either side, Triple fans out by 15 degrees and
/// Quad adds two bullets at 60 degrees.
/// </summary>
public sealed class MachineGun : Weapon
{
    public enum MachineGunType
    {
        Single = 0,
        Double = 1,
        Triple = 2,
        Quad = 3,
    }

    /// <summary>Sideways jitter of each bullet, either way.</summary>
    public const float kShootVariance = 0.2f;
    /// <summary>Sideways offset of the twin barrels.</summary>
    public const float kDoubleGunOffset = 0.4f;
    /// <summary>Degrees of the Triple spread.</summary>
    public const float kTripleGunAngle = 15f;
    /// <summary>Degrees of Quad's outer pair: four times the Triple spread.</summary>
    public const float kQuadGunAngle = kTripleGunAngle * 4f;

    public MachineGunType gunType = MachineGunType.Single;
    /// <summary>Muzzle flash shown at each bullet (may be absent).</summary>
    public GameObject? sparkleTemplate;

    /// <summary>Most bullets one round fires (Quad).</summary>
    public const int MostBulletsPerRound = 4;

    protected override void Awake()
    {
        // Each bullet's muzzle flash hangs under the gun while it shows: room for as many as can show at
        // once (the gun type may change to Quad), so a gun's first rounds make no room.
        float flash = sparkleTemplate?.GetComponent<PooledEffect>()?.lifetime ?? 0f;
        if (flash > 0f)
        {
            int rounds = (int)MathF.Ceiling(flash / MathF.Max(fireRate, 0.01f)) + 1;
            transform.EnsureChildCapacity(transform.ChildCount + rounds * MostBulletsPerRound);
        }
    }

    /// <summary>The flashes still showing under the gun go back to their pool when it is switched off (see <see cref="EffectSpawner.ReturnEffectsUnder"/>).</summary>
    protected override void OnDisable() => EffectSpawner.ReturnEffectsUnder(transform);

    /// <summary>Takes a new bullet template if it carries a <see cref="Bullet"/>; counts as an upgrade.</summary>
    public void ChangeBullet(GameObject? newBulletTemplate)
    {
        if (newBulletTemplate?.GetComponent<Bullet>() is null)
            return;
        bulletTemplate = newBulletTemplate;
        upgradeCount++;
    }

    /// <summary>b + b × 40 × (upgradeIndex / 30) ^ gunDamageRate with b = bullet damage + weapon damage; 0 without an upgrade component or bullet.</summary>
    public float GetFirePower()
    {
        var upgrade = OwnerUpgrade;
        var bullet = TemplateBullet;
        if (upgrade is null || bullet is null)
            return 0f;
        float b = bullet.selfDamage + weaponDamage;
        return UpgradedDamage(b, 40f, upgrade.upgradeIndex, upgrade.gunDamageRate);
    }

    public override void Fire()
    {
        var r = transform.rotation;
        var rng = Scene.Random;
        switch (gunType)
        {
            case MachineGunType.Single:
                Shoot(Jitter(rng), r, 0f);
                break;
            case MachineGunType.Double:
                Shoot(Jitter(rng) - kDoubleGunOffset, r, 0f);
                Shoot(Jitter(rng) + kDoubleGunOffset, r, 0f);
                break;
            case MachineGunType.Triple:
                Shoot(Jitter(rng), r, 0f);
                Shoot(Jitter(rng), r, -kTripleGunAngle);
                Shoot(Jitter(rng), r, kTripleGunAngle);
                break;
            case MachineGunType.Quad:
                Shoot(Jitter(rng) - kDoubleGunOffset, r, 0f);
                Shoot(Jitter(rng) + kDoubleGunOffset, r, 0f);
                Shoot(Jitter(rng), r, -kQuadGunAngle);
                Shoot(Jitter(rng), r, kQuadGunAngle);
                break;
        }
    }

    private static float Jitter(Rng rng) => rng.Range(-kShootVariance, kShootVariance);

    private void Shoot(float x, Quaternion r, float turn)
    {
        var from = transform.TransformPoint(new Vector3(x, 0f, 0f));
        var direction = turn == 0f ? r : Quaternion.Normalize(VMath.Euler(0f, turn, 0f) * r);
        ShootBullet(from, direction);
    }

    /// <summary>One bullet from the pool at <paramref name="from"/> flying along <paramref name="direction"/>.</summary>
    public void ShootBullet(Vector3 from, Quaternion direction)
    {
        var bullet = TakeProjectile(from, direction);
        if (bullet is null)
            return;
        Launch(bullet, GetFirePower(), weaponSpeed + bullet.selfSpeed);
        FaceCamera(bullet.transform);
        if (sparkleTemplate is not null)
            EffectSpawner.Spawn(sparkleTemplate, transform.position, transform.rotation, transform);
    }

    /// <summary>
    /// Turns the bullet about its flight direction so that its up axis is the main camera's forward
    /// direction without its part along the flight: a flat bullet graphic then faces the camera.
    /// </summary>
    private static void FaceCamera(Transform bullet)
    {
        var cam = Camera.main;
        if (cam is null)
            return;
        var f = bullet.forward;
        var camForward = cam.transform.forward;
        var up = camForward - Vector3.Dot(camForward, f) * f;
        if (up.LengthSquared() < 1e-8f)
            return;
        bullet.rotation = VMath.LookRotation(f, up);
    }
}
