using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Combat;

/// <summary>
/// A gun with one beam for its whole life, switched on for <see cref="laserBeamDuration"/> seconds
/// every <see cref="fireRate"/> seconds while the gun is on screen and a mission runs. An enemy's
/// laser holds (and its countdown restarts) while the enemies are frozen.
/// </summary>
public sealed class LaserGun : Component
{
    public GameObject? laserBeamTemplate;
    /// <summary>Seconds from one beam to the next.</summary>
    public float fireRate = 3f;
    /// <summary>Seconds before the first beam.</summary>
    public float firstDelay = 1f;
    /// <summary>Base damage of one beam hit.</summary>
    public int laserDamage = 5;
    /// <summary>Seconds a beam stays on.</summary>
    public float laserBeamDuration = 1f;
    /// <summary>The character the gun belongs to.</summary>
    public GameObject? owner;
    public LaserBeam? laserBeam;
    /// <summary>Game time of the next beam.</summary>
    public float nextFire;
    public bool keepFiring = true;

    public bool isPlayer() => owner is not null && owner.CompareTag(Tags.Player);

    protected override void Start()
    {
        if (laserBeamTemplate is not null && laserBeam is null)
        {
            var beam = Scene.Instantiate(laserBeamTemplate, transform.position, transform.rotation, transform);
            beam.transform.localPosition = Vector3.Zero;
            beam.transform.localRotation = Quaternion.Identity;
            MiscUtil.SetLayer(beam, isPlayer() ? GameLayers.Player : GameLayers.Characters);
            laserBeam = beam.GetComponent<LaserBeam>();
        }
        if (laserBeam is not null)
        {
            laserBeam.beamDuration = laserBeamDuration;
            laserBeam.isPlayer = isPlayer();
        }
        keepFiring = true;
        nextFire = Scene.Time.time + firstDelay;
    }

    protected override void OnEnable() => nextFire = Scene.Time.time + firstDelay;

    /// <summary>The sparks of the beam's hits, which hang under the gun, go back to their pool when it is switched off.</summary>
    protected override void OnDisable() => EffectSpawner.ReturnEffectsUnder(transform);

    protected override void LateUpdate()
    {
        var gm = GameManager.Instance;
        float now = Scene.Time.time;
        if (gm.isPaused || (gm.isFreezed && !isPlayer()) || gm.curState != GameState.PLAYING)
        {
            nextFire = now + firstDelay;
            return;
        }
        if (now > nextFire && keepFiring)
        {
            nextFire = now + fireRate;
            if (MiscUtil.IsWithinMainCameraView(gameObject))
                Fire();
        }
    }

    /// <summary>laserDamage + laserDamage × 50 × (upgradeIndex / 30) ^ laserDamageRate.</summary>
    public float BeamDamage()
    {
        var upgrade = owner?.GetComponent<UpgradeComp>();
        if (upgrade is null)
            return laserDamage;
        return Weapon.UpgradedDamage(laserDamage, 50f, upgrade.upgradeIndex, upgrade.laserDamageRate);
    }

    public void Fire()
    {
        if (laserBeam is null)
            return;
        laserBeam.damage = BeamDamage();
        if (isPlayer())
        {
            var sound = SoundManager.Instance;
            sound.PlaySfx(sound.laserBeamSound);
        }
        laserBeam.ActivateBeam();
    }
}

/// <summary>
/// The beam of a <see cref="LaserGun"/>: a box-shaped trigger volume and a model that grows out to
/// its length when the beam switches on and thins away when it switches off. Every object inside
/// the volume when it switches on, or entering it while it is on, takes the beam's damage once (by
/// its own contact rule); an enemy or the player hit this way shows a spark.
/// </summary>
public sealed class LaserBeam : Component
{
    public static readonly Vector3 OnScale = new(1f, 1f, 100f);
    public static readonly Vector3 OffScale = new(0.01f, 0.01f, 100f);
    public const float GrowSeconds = 0.2f;
    public const float ShrinkSeconds = 0.25f;

    public GameObject? hitParticleTemplate;
    /// <summary>The visible beam; its local scale is animated.</summary>
    public Transform? model;
    /// <summary>Damage of one hit, set by the gun at each shot.</summary>
    public float damage;
    public float beamDuration = 1f;
    public bool isPlayer;
    public float nextDeactivateTime;
    public bool isActivated;
    public BoxCollider? laserCollider;
    public ParticleEmitter? laserShootParticle;

    // The model's scale animation, stepped here (no tween objects per shot).
    private Vector3 scaleFrom, scaleTo;
    private float scaleElapsed, scaleDuration;
    private bool scaling;

    protected override void Awake()
    {
        laserCollider = GetComponent<BoxCollider>();
        laserShootParticle = GetComponentInChildren<ParticleEmitter>(includeInactive: true);
    }

    protected override void Start()
    {
        if (laserCollider is not null && !isActivated)
            laserCollider.enabled = false;
        if (model is not null && !isActivated)
            model.localScale = Vector3.Zero;
        if (laserShootParticle is not null)
            laserShootParticle.loop = false;
    }

    /// <summary>A beam whose gun is switched off (its character pooled or silenced) goes out at once.</summary>
    protected override void OnDisable()
    {
        if (!isActivated)
            return;
        isActivated = false;
        if (laserCollider is not null)
            laserCollider.enabled = false;
        if (model is not null)
            model.localScale = OffScale;
        scaling = false;
    }

    public void ActivateBeam()
    {
        isActivated = true;
        nextDeactivateTime = Scene.Time.time + beamDuration;
        if (laserCollider is not null)
        {
            // Switched off and on again, the volume reports everything inside it afresh.
            laserCollider.enabled = false;
            laserCollider.enabled = true;
        }
        SetModelShown(true);
        AnimateScale(OnScale, GrowSeconds);
        if (laserShootParticle is not null)
        {
            laserShootParticle.loop = true;
            laserShootParticle.Play();
        }
    }

    public void DeactivateBeam()
    {
        isActivated = false;
        if (laserCollider is not null)
            laserCollider.enabled = false;
        AnimateScale(OffScale, ShrinkSeconds);
        if (laserShootParticle is not null)
            laserShootParticle.loop = false;
    }

    protected override void Update()
    {
        if (isActivated && Scene.Time.time > nextDeactivateTime)
            DeactivateBeam();
        if (scaling && model is not null)
        {
            scaleElapsed += Scene.Time.deltaTime;
            float t = scaleDuration > 0f ? Mathf.Clamp01(scaleElapsed / scaleDuration) : 1f;
            float e = t * (2f - t); // out-quad, the tween engine's default ease
            model.localScale = Vector3.Lerp(scaleFrom, scaleTo, e);
            if (t >= 1f)
            {
                scaling = false;
                // Thinned to a hair when off: not drawn at all then.
                if (!isActivated)
                    SetModelShown(false);
            }
        }
    }

    private void SetModelShown(bool show)
    {
        var r = model?.gameObject.GetComponent<Renderer>();
        if (r is not null && r.enabled != show)
            r.enabled = show;
    }

    private void AnimateScale(Vector3 to, float seconds)
    {
        if (model is null)
            return;
        scaleFrom = model.localScale;
        scaleTo = to;
        scaleElapsed = 0f;
        scaleDuration = seconds;
        scaling = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        bool spark = (go.CompareTag(Tags.Player) && !isPlayer) || (go.CompareTag(Tags.Enemy) && isPlayer);
        if (!spark || hitParticleTemplate is null)
            return;
        var point = other.bounds.ClosestPoint(transform.position);
        EffectSpawner.Spawn(hitParticleTemplate, point, Quaternion.Identity, transform.Parent);
    }
}
