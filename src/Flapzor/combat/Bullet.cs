using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Services;

namespace Flapzor.Combat;

/// <summary>
/// A pooled projectile (also the base of <see cref="Missile"/>). It belongs to the player's side or
/// to the enemies' (<see cref="isPlayer"/>), flies along its forward axis and settles onto the
/// flying plane. Damage is applied by what it hits; the projectile only decides whether it is used
/// up: by an opponent, by an opposing projectile or beam, by the shield or the fire boost, or by
/// leaving the arena.
/// </summary>
public class Bullet : Component
{
    /// <summary>Trail effect; replaced by its copy (a child) when the bullet first starts. May be absent.</summary>
    public GameObject? projectileParticle;
    /// <summary>Impact effect.</summary>
    public GameObject? hitParticleTemplate;
    public AudioClip? hitSound;
    public AudioClip? shootSound;
    public float selfDamage = 1f;
    /// <summary>Units per second.</summary>
    public float selfSpeed = 20f;
    /// <summary>Set by the firing weapon.</summary>
    public float actualDamage;
    public float actualSpeed;
    public bool isPlayer;

    /// <summary>Units per second at which the height returns to the flying plane.</summary>
    public const float HeightSettleSpeed = 1f;

    protected GameManager? gm;

    protected override void OnEnable()
    {
        gm = GameManager.Instance;
        if (isPlayer && shootSound is not null)
            SoundManager.Instance.PlaySfx(shootSound);
    }

    protected override void Start()
    {
        if (projectileParticle is not null && projectileParticle.IsTemplate)
            projectileParticle = Scene.Instantiate(projectileParticle, transform.position, transform.rotation, transform);
    }

    protected override void Update()
    {
        var g = gm;
        if (g is null || g.isPaused || (g.isFreezed && !isPlayer))
            return;
        Fly(Scene.Time.deltaTime);
    }

    /// <summary>Along the forward axis by the speed, the height toward 0 by at most 1 unit per second.</summary>
    protected void Fly(float dt)
    {
        var t = transform;
        var p = t.position + t.forward * (actualSpeed * dt);
        p.Y = Mathf.MoveTowards(p.Y, 0f, HeightSettleSpeed * dt);
        t.position = p;
    }

    /// <summary>
    /// Used up: with <paramref name="isFx"/> the impact effect appears where it was (and a player's
    /// projectile plays its hit sound); then it goes back to its pool.
    /// </summary>
    public virtual void DestroyWithFx(bool isFx)
    {
        if (!gameObject.ActiveSelf || gameObject.IsDestroyedOrPending)
            return;
        if (isFx)
        {
            if (isPlayer && hitSound is not null)
                SoundManager.Instance.PlaySfx(hitSound);
            if (hitParticleTemplate is not null)
                EffectSpawner.Spawn(hitParticleTemplate, transform.position, Quaternion.Identity, transform.Parent);
        }
        EffectSpawner.Remove(gameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!MiscUtil.IsWithinMainCameraView(gameObject))
            return;
        if (IsStoppedBy(other.gameObject, false))
            DestroyWithFx(true);
    }

    /// <summary>
    /// The contact rules shared by bullets and missiles, by the other object's tag. A bullet flies on
    /// through boxes (it damages them); a missile (<paramref name="stoppedByBoxes"/>) is used up on them.
    /// </summary>
    protected bool IsStoppedBy(GameObject other, bool stoppedByBoxes)
    {
        switch (other.tag)
        {
            case Tags.Player:
            case Tags.Shield:
            case Tags.FireBoost:
                return !isPlayer;
            case Tags.Enemy:
            case Tags.Boss:
                return isPlayer;
            case Tags.PowerupBox:
                return stoppedByBoxes && isPlayer;
            case Tags.Bullet:
            case Tags.Missile:
                var projectile = other.GetComponent<Bullet>();
                return projectile is not null && projectile.isPlayer != isPlayer;
            case Tags.Laser:
                var beam = other.GetComponent<LaserBeam>();
                return beam is not null && beam.isPlayer != isPlayer;
            default:
                return false;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.Boundary) && CombatContacts.IsOutside(other, transform.position))
            DestroyWithFx(false);
    }
}

/// <summary>What projectiles and beams do to the objects they touch, for those objects' contact rules.</summary>
public static class CombatContacts
{
    /// <summary>
    /// The damage <paramref name="other"/> deals to the side given by <paramref name="toPlayerSide"/>:
    /// an opposing bullet or missile its <see cref="Bullet.actualDamage"/>, an opposing beam its
    /// <see cref="LaserBeam.damage"/>; false for anything else.
    /// </summary>
    public static bool HostileDamage(Collider other, bool toPlayerSide, out float damage)
    {
        damage = 0f;
        var go = other.gameObject;
        switch (go.tag)
        {
            case Tags.Bullet:
            case Tags.Missile:
                var projectile = go.GetComponent<Bullet>();
                if (projectile is null || projectile.isPlayer == toPlayerSide)
                    return false;
                damage = projectile.actualDamage;
                return true;
            case Tags.Laser:
                var beam = go.GetComponent<LaserBeam>();
                if (beam is null || beam.isPlayer == toPlayerSide)
                    return false;
                damage = beam.damage;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// True when <paramref name="position"/> lies outside the boundary volume. An exit report that
    /// reaches a pooled object after it was handed out again (its old contact ending a frame late) is
    /// then told apart from a real exit.
    /// </summary>
    public static bool IsOutside(Collider boundary, Vector3 position) =>
        Vector3.DistanceSquared(boundary.ClosestPoint(position), position) > 1e-6f;
}
