using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Pickups;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Content;

/// <summary>
/// The scene content of the fight: projectile templates (bullets, missiles, laser beams) with their
/// impact effects and sounds, the effects (muzzle flash, sparks, explosions, damage smoke, poof,
/// heal, bomb blast, missile trail, pick-up glow), the coin, the power-up box with every pick-up and
/// the attached power-ups (shield bubble, fire boost, magnet), and the off-screen arrows: the
/// parts that the pick-ups (see <see cref="PickupContent"/>) and the flying characters use (the
/// effects and projectiles by the ids that
/// the flying characters' rows name). Built once per scene, each template complete.
/// </summary>
public sealed class CombatContent
{
    // ----- tuning -----

    public const float PlayerBulletSpeed = 26f, PlayerBulletDamage = 4f;
    public const float HeavyBulletDamage = 6f, PlasmaBulletDamage = 8f;
    public const float EnemyBulletSpeed = 9f, EnemyBulletDamage = 5f;
    public const float PlayerMissileSpeed = 14f, PlayerMissileDamage = 12f;
    public const float EnemyMissileSpeed = 8f, EnemyMissileDamage = 10f;
    public const float BeamLength = 14f, BeamWidth = 0.9f;
    public const float ShieldRadius = 2.2f, FireBoostRadius = 1.7f;
    public const float HealthPickupPercent = 0.3f;

    private readonly IAudioDevice? audio;
    private readonly IReadOnlyDictionary<string, ParticlePreset> particles;
    private readonly HashSet<string> usedParticles = new(StringComparer.Ordinal);

    /// <summary>The particle presets these templates were built with.</summary>
    public IReadOnlyCollection<string> UsedParticles => usedParticles;
    private readonly Material glow = new(Color.white, "CombatGlow") { lit = false };
    private readonly Material solid = new(Color.white, "CombatSolid");
    /// <summary>The lit material of the solid pieces (coin, crate, icons, missiles).</summary>
    public Material SolidMaterial => solid;
    /// <summary>The see-through ice over a frozen enemy.</summary>
    public Material IceMaterial => iceMaterial;
    private readonly Material shieldMaterial = new(new Color(0.55f, 0.85f, 1f, 0.42f), "Shield") { transparent = true, lit = false, doubleSided = true };
    private readonly Material shieldRimMaterial = new(new Color(0.85f, 0.97f, 1f, 0.8f), "ShieldRim") { transparent = true, lit = false };
    private readonly Material iceMaterial = new(new Color(0.8f, 0.95f, 1f, 0.55f), "Ice") { transparent = true };
    private readonly Material reachMaterial = new(new Color(0.75f, 0.5f, 1f, 0.22f), "MagnetReach") { transparent = true, lit = false };

    public AudioClip? GunShotSound { get; }
    public AudioClip? MissileLaunchSound { get; }
    public AudioClip? HitSound { get; }
    public AudioClip? ExplosionSound { get; }

    // effects
    public GameObject MuzzleFlash { get; }
    public GameObject HitSpark { get; }
    public GameObject EnemyHitSpark { get; }
    public GameObject MissileBlast { get; }
    public GameObject PlayerLaserSpark { get; }
    public GameObject EnemyLaserSpark { get; }
    public GameObject CrateBurst { get; }
    public GameObject Poof { get; }
    public GameObject Heal { get; }
    public GameObject BombBlast { get; }
    public GameObject MissileTrail { get; }
    public GameObject PowerupGlow { get; }

    // projectiles
    public GameObject PlayerBullet { get; }
    public GameObject HeavyBullet { get; }
    public GameObject PlasmaBullet { get; }
    public GameObject EnemyBullet { get; }
    public GameObject DroneBullet { get; }
    public GameObject PlayerMissile { get; }
    public GameObject EnemyMissile { get; }
    public GameObject PlayerBeam { get; }
    public GameObject EnemyBeam { get; }

    // pick-ups
    public GameObject CoinTemplate { get; }
    public GameObject ShieldTemplate { get; }
    public GameObject FireBoostTemplate { get; }
    public GameObject MagnetTemplate { get; }
    public GameObject BossArrow { get; }
    public GameObject BoxArrow { get; }

    /// <summary>The projectiles a weapon mount can name, by id.</summary>
    public Dictionary<string, GameObject> Projectiles { get; } = new(StringComparer.Ordinal);

    /// <param name="audio">Makes the shot, hit and explosion clips; without it the projectiles are silent.</param>
    /// <param name="effects">The effect templates by id (see <see cref="EffectRow"/>).</param>
    /// <param name="particles">The particle presets of the beams' sparks and the fire boost's flames.</param>
    public CombatContent(IAudioDevice? audio, IReadOnlyDictionary<string, GameObject> effects, IReadOnlyDictionary<string, ParticlePreset> particles)
    {
        this.audio = audio;
        this.particles = particles;
        GunShotSound = Clip(SoundLibrary.GunShot);
        MissileLaunchSound = Clip(SoundLibrary.MissileLaunch);
        HitSound = Clip(SoundLibrary.Hit);
        ExplosionSound = Clip(SoundLibrary.Explosion);

        MuzzleFlash = Need(effects, "MuzzleFlash", "the guns' flash");
        HitSpark = Need(effects, "HitSpark", "the player's bullet hits");
        EnemyHitSpark = Need(effects, "EnemyHitSpark", "the enemy bullet hits");
        PlayerLaserSpark = Need(effects, "LaserSpark", "the player's laser and plasma hits");
        EnemyLaserSpark = Need(effects, "EnemyLaserSpark", "the enemy laser hits");
        MissileBlast = Need(effects, "MissileBlast", "the missile hits");
        CrateBurst = Need(effects, "CrateBurst", "the broken box");
        Poof = Need(effects, "Poof", "enemies that vanish");
        Heal = Need(effects, "Heal", "the health pick-up");
        BombBlast = Need(effects, "BombBlast", "the bomb pick-up");
        MissileTrail = Need(effects, "MissileTrail", "the missiles' trail");
        PowerupGlow = Need(effects, "PowerupGlow", "the pick-ups' glow");

        PlayerBullet = MakeBullet("PlayerBullet", CombatModels.Tracer(CombatModels.PlayerShot, CombatModels.PlayerShotCore, 1.1f, 0.24f),
            PlayerBulletDamage, PlayerBulletSpeed, 0.22f, HitSpark, GunShotSound);
        HeavyBullet = MakeBullet("HeavyBullet", CombatModels.Orb(C("#FF8C1A"), C("#FFE9B0"), 0.16f),
            HeavyBulletDamage, PlayerBulletSpeed, 0.26f, HitSpark, GunShotSound);
        PlasmaBullet = MakeBullet("PlasmaBullet", CombatModels.Orb(C("#B266FF"), C("#F0DDFF"), 0.19f),
            PlasmaBulletDamage, PlayerBulletSpeed + 2f, 0.3f, PlayerLaserSpark, GunShotSound);
        EnemyBullet = MakeBullet("EnemyBullet", CombatModels.Orb(CombatModels.EnemyShot, CombatModels.EnemyShotCore, 0.26f),
            EnemyBulletDamage, EnemyBulletSpeed, 0.22f, EnemyHitSpark, null);
        DroneBullet = MakeBullet("DroneBullet", CombatModels.Tracer(Color.white, Color.white, 0.8f, 0.2f),
            PlayerBulletDamage * 0.75f, PlayerBulletSpeed - 4f, 0.2f, HitSpark, null);
        DroneBullet.AddComponent<SideLook>().Set(
            CombatModels.Tracer(CombatModels.PlayerShot, CombatModels.PlayerShotCore, 0.8f, 0.2f),
            CombatModels.Tracer(CombatModels.EnemyShot, CombatModels.EnemyShotCore, 0.8f, 0.2f));
        PlayerMissile = MakeMissile("PlayerMissile", CombatModels.MissileBody(Color.white, C("#1D7BFF")), PlayerMissileDamage, PlayerMissileSpeed, 4f, MissileLaunchSound);
        EnemyMissile = MakeMissile("EnemyMissile", CombatModels.MissileBody(C("#596070"), C("#E8323C")), EnemyMissileDamage, EnemyMissileSpeed, 2.5f, null);
        PlayerBeam = MakeBeam("PlayerBeam", CombatModels.PlayerBeam, PlayerLaserSpark, "PlayerBeamShoot");
        EnemyBeam = MakeBeam("EnemyBeam", CombatModels.EnemyBeam, EnemyLaserSpark, "EnemyBeamShoot");

        CoinTemplate = MakeCoin();
        ShieldTemplate = MakeShield();
        FireBoostTemplate = MakeFireBoost();
        MagnetTemplate = MakeMagnet();
        BossArrow = MakeArrow("BossArrow", C("#FF3B4A"));
        BoxArrow = MakeArrow("BoxArrow", C("#FFE14D"));

        foreach (var p in new[] { PlayerBullet, HeavyBullet, PlasmaBullet, EnemyBullet, DroneBullet, PlayerMissile, EnemyMissile, PlayerBeam, EnemyBeam })
            Projectiles.Add(p.name, p);
    }

    private static Color C(string hex) => Color.FromHex(hex);

    private AudioClip? Clip(string name) => audio?.CreateClip(name, SoundLibrary.GetClipSamples(name), SoundLibrary.SampleRate);

    // ----- templates -----

    private GameObject MakeBullet(string name, Mesh mesh, float damage, float speed, float radius, GameObject hit, AudioClip? shoot)
    {
        var root = GameObject.CreateTemplate(name);
        root.tag = Tags.Bullet;
        var collider = root.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = radius;
        var bullet = root.AddComponent<Bullet>();
        bullet.selfDamage = damage;
        bullet.selfSpeed = speed;
        bullet.hitParticleTemplate = hit;
        bullet.hitSound = HitSound;
        bullet.shootSound = shoot;
        root.AddComponent<PoolableObject>();
        var model = GameObject.CreateChild("Model", root.transform);
        model.AddComponent<MeshRenderer>().Set(mesh, glow);
        return root;
    }

    private GameObject MakeMissile(string name, Mesh mesh, float damage, float speed, float turnSpeed, AudioClip? launch)
    {
        var root = GameObject.CreateTemplate(name);
        root.tag = Tags.Missile;
        var collider = root.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = 0.35f;
        root.AddComponent<TargetTracker>();
        var missile = root.AddComponent<Missile>();
        missile.selfDamage = damage;
        missile.selfSpeed = speed;
        missile.turnSpeed = turnSpeed;
        missile.hitParticleTemplate = MissileBlast;
        missile.hitSound = HitSound;
        missile.shootSound = launch;
        missile.projectileParticle = MissileTrail;
        root.AddComponent<PoolableObject>();
        var model = GameObject.CreateChild("Model", root.transform);
        model.AddComponent<MeshRenderer>().Set(mesh, solid);
        return root;
    }

    private GameObject MakeBeam(string name, Color color, GameObject hit, string shoot)
    {
        var root = GameObject.CreateTemplate(name);
        root.tag = Tags.Laser;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(BeamWidth, 2f, BeamLength);
        box.center = new Vector3(0f, 0f, BeamLength * 0.5f);
        var beam = root.AddComponent<LaserBeam>();
        beam.hitParticleTemplate = hit;
        var model = GameObject.CreateChild("Model", root.transform);
        model.AddComponent<MeshRenderer>().Set(CombatModels.Beam(color, BeamLength, BeamWidth * 0.5f), glow);
        model.transform.localScale = Vector3.Zero;
        beam.model = model.transform;
        var sparks = GameObject.CreateChild("Shoot", root.transform);
        sparks.AddComponent<ParticleEmitter>().Set(Preset(shoot, "the beam's sparks"));
        return root;
    }

    private GameObject MakeCoin()
    {
        var root = GameObject.CreateTemplate("Coin");
        root.tag = Tags.Coin;
        root.Layer = GameLayers.Characters;
        var collider = root.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = 0.5f;
        var coin = root.AddComponent<Coin>();
        root.AddComponent<PoolableObject>();
        var model = GameObject.CreateChild("Model", root.transform);
        model.transform.localPosition = new Vector3(0f, 0.4f, 0f);
        model.AddComponent<MeshRenderer>().Set(CombatModels.Coin(), solid);
        var spin = model.AddComponent<Rotator>();
        spin.defaultStop = false;
        coin.rotator = spin;
        return root;
    }

    private GameObject MakeShield()
    {
        var root = GameObject.CreateTemplate("Shield");
        root.tag = Tags.Shield;
        root.Layer = GameLayers.Player;
        var collider = root.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = ShieldRadius;
        var model = GameObject.CreateChild("Bubble", root.transform);
        model.Layer = GameLayers.Player;
        var renderer = model.AddComponent<MeshRenderer>().Set(CombatModels.ShieldBubble(ShieldRadius), shieldMaterial);
        renderer.sortingOrder = 5;
        var spin = model.AddComponent<Rotator>();
        spin.defaultStop = false;
        spin.speed = 0.1f;
        var rim = GameObject.CreateChild("Rim", root.transform);
        rim.Layer = GameLayers.Player;
        rim.AddComponent<MeshRenderer>().Set(CombatModels.Ring(ShieldRadius * 0.98f, 0.16f, C("#E6F8FF"), 32), shieldRimMaterial).sortingOrder = 6;
        root.AddComponent<BlinkAndDestroy>();
        return root;
    }

    private GameObject MakeFireBoost()
    {
        var root = GameObject.CreateTemplate("FireBoost");
        root.tag = Tags.FireBoost;
        root.Layer = GameLayers.Player;
        var collider = root.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = FireBoostRadius;
        root.AddComponent<FireBoost>();
        root.AddComponent<DestroyByTime>().lifetime = 6f;
        var flames = GameObject.CreateChild("Flames", root.transform);
        flames.transform.localPosition = new Vector3(0f, 0f, -0.9f);
        flames.transform.localRotation = VMath.Euler(0f, 180f, 0f);
        flames.AddComponent<ParticleEmitter>().Set(Preset("FireBoostFlames", "the fire boost's flames"));
        var aura = GameObject.CreateChild("Aura", flames.transform);
        aura.AddComponent<ParticleEmitter>().Set(Preset("FireBoostAura", "the fire boost's aura"));
        return root;
    }

    private GameObject MakeMagnet()
    {
        var root = GameObject.CreateTemplate("CoinMagnet");
        root.tag = Tags.CoinMagnet;
        root.Layer = GameLayers.Player;
        var magnet = root.AddComponent<CoinMagnet>();
        root.AddComponent<DestroyByTime>().lifetime = 10f;
        var model = GameObject.CreateChild("Magnet", root.transform);
        model.AddComponent<MeshRenderer>().Set(CombatModels.Magnet(), solid);
        var spin = model.AddComponent<Rotator>();
        spin.defaultStop = false;
        spin.speed = 0.5f;
        var reach = GameObject.CreateChild("Reach", root.transform);
        reach.transform.localPosition = new Vector3(0f, -0.2f, 0f);
        reach.AddComponent<MeshRenderer>().Set(CombatModels.Ring(magnet.attractMaxDistance, 0.25f, Color.white, 40), reachMaterial);
        return root;
    }

    private GameObject MakeArrow(string name, Color color)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<MeshRenderer>().Set(CombatModels.Arrow(color), glow);
        return root;
    }

    // ----- what the rows give -----

    private static GameObject Need(IReadOnlyDictionary<string, GameObject> effects, string id, string usedBy) =>
        effects.TryGetValue(id, out var e) ? e : throw new ContentDataException(EffectRow.File, null, null, $"needs the effect \"{id}\" ({usedBy})");

    private ParticlePreset Preset(string id, string usedBy)
    {
        if (!particles.TryGetValue(id, out var p))
            throw new ContentDataException(ParticleRow.File, null, null, $"needs the particles \"{id}\" ({usedBy})");
        usedParticles.Add(id);
        return p;
    }
}

/// <summary>
/// A projectile whose look follows its side (the escort drone fires for whichever side it flies
/// for): the firing weapon applies it after setting the side.
/// </summary>
public sealed class SideLook : Component
{
    public Mesh? playerMesh, enemyMesh;

    public SideLook Set(Mesh player, Mesh enemy)
    {
        playerMesh = player;
        enemyMesh = enemy;
        return this;
    }

    public void Apply(bool isPlayer)
    {
        var r = GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (r is not null)
            r.mesh = isPlayer ? playerMesh : enemyMesh;
    }
}
