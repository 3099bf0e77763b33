using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Pickups;

/// <summary>
/// A power-up box (tag "PowerupBox", layer "Characters"): it drifts, can be shot or rammed, and
/// when it breaks it releases one pick-up chosen at random from <see cref="edibleTemplates"/>.
/// </summary>
public sealed class BoxItem : Component
{
    /// <summary>The crash effect.</summary>
    public GameObject? explosionTemplate;
    /// <summary>What the box can release.</summary>
    public List<GameObject> edibleTemplates = new();
    /// <summary>Drift speed, units per second.</summary>
    public float moveSpeed;
    public HealthComp? healthComponent;
    public UpgradeComp? upgradeComponent;

    private GameManager? gm;
    private bool crashed;
    private bool started;

    protected override void Awake()
    {
        healthComponent = GetComponent<HealthComp>();
        upgradeComponent = GetComponent<UpgradeComp>();
    }

    /// <summary>A copy taken again from its pool starts over: unbroken, with a new drift and spin.</summary>
    protected override void OnEnable()
    {
        gm = GameManager.Instance;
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
        crashed = false;
        var rng = Scene.Random;
        moveSpeed = rng.Range(1f, 2f);
        transform.rotation = VMath.Euler(0f, rng.Range(90f, 180f), 0f);
        var rotator = GetComponentInChildren<Rotator>();
        if (rotator is not null)
            rotator.speed = rng.Range(0.5f, 1f);
    }

    protected override void Update()
    {
        if (gm is not null && gm.isPaused)
            return;
        var t = transform;
        t.position += t.forward * (moveSpeed * Scene.Time.deltaTime);
    }

    public void TakeDamage(float damage)
    {
        if (crashed || healthComponent is null)
            return;
        healthComponent.TakeDamage(damage);
        if (healthComponent.Health() <= 0f)
            CrashBox();
    }

    /// <summary>Releases a pick-up, bursts with its crash effect and sound, and goes back to its pool (or is destroyed).</summary>
    public void CrashBox()
    {
        if (crashed || gameObject.IsDestroyedOrPending || !gameObject.ActiveSelf)
            return;
        crashed = true;
        SpawnRandomPowerup();
        EffectSpawner.Spawn(explosionTemplate, transform.position, transform.rotation, transform.Parent);
        var sound = SoundManager.Instance;
        sound.PlaySfx(sound.crashWoodSound);
        EffectSpawner.Remove(gameObject);
    }

    /// <summary>One of the pick-up templates, chosen uniformly, where the box is (from its pool when it has one).</summary>
    public GameObject? SpawnRandomPowerup()
    {
        if (edibleTemplates.Count == 0)
            return null;
        var template = edibleTemplates[Scene.Random.Range(0, edibleTemplates.Count)];
        if (template is null)
            return null;
        return EffectSpawner.Spawn(template, transform.position, transform.rotation, transform.Parent);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!MiscUtil.IsWithinMainCameraView(gameObject))
            return;
        var go = other.gameObject;
        switch (go.tag)
        {
            case Tags.Player:
                var player = go.GetComponent<Player>();
                if (player is not null)
                    TakeDamage(player.kamikazeDamage);
                break;
            case Tags.Bullet:
            case Tags.Missile:
                var projectile = go.GetComponent<Bullet>();
                if (projectile is not null && projectile.isPlayer)
                    TakeDamage(projectile.actualDamage);
                break;
            case Tags.Shield:
            case Tags.FireBoost:
                CrashBox();
                break;
            case Tags.Laser:
                var beam = go.GetComponent<LaserBeam>();
                if (beam is not null && beam.isPlayer)
                    TakeDamage(beam.damage);
                break;
        }
    }
}
