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
    public GameObject Explosion { get; }
    public GameObject BigExplosion { get; }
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

    /// <summary>The effects a content row can name, by id.</summary>
    public Dictionary<string, GameObject> Effects { get; } = new(StringComparer.Ordinal);
    /// <summary>The projectiles a weapon mount can name, by id.</summary>
    public Dictionary<string, GameObject> Projectiles { get; } = new(StringComparer.Ordinal);

    /// <param name="audio">Makes the shot, hit and explosion clips; without it the projectiles are silent.</param>
    public CombatContent(IAudioDevice? audio)
    {
        this.audio = audio;
        GunShotSound = Clip(SoundLibrary.GunShot);
        MissileLaunchSound = Clip(SoundLibrary.MissileLaunch);
        HitSound = Clip(SoundLibrary.Hit);
        ExplosionSound = Clip(SoundLibrary.Explosion);

        MuzzleFlash = Effect("MuzzleFlash", 0.12f, e =>
        {
            e.shape = ParticleShape.Cone; e.coneAngle = 20f; e.radius = 0.05f;
            Burst(e, 4, new FloatRange(2f, 4f), new FloatRange(0.3f, 0.45f), new FloatRange(0.05f, 0.08f), C("#FFF6B0"), C("#FFC83D"));
            e.simulationSpace = ParticleSpace.Local; e.additive = true;
        });
        HitSpark = Effect("HitSpark", 0.4f, e => Spark(e, 9, C("#FFF1A0"), C("#FFB020")));
        EnemyHitSpark = Effect("EnemyHitSpark", 0.4f, e => Spark(e, 9, C("#FFB0B8"), C("#FF3B4A")));
        PlayerLaserSpark = Effect("LaserSpark", 0.4f, e => Spark(e, 10, C("#D8FDFF"), C("#4DF3FF")));
        EnemyLaserSpark = Effect("EnemyLaserSpark", 0.4f, e => Spark(e, 10, C("#FFD0D8"), C("#FF3355")));
        MissileBlast = Explosions("MissileBlast", 0.6f, 0.9f);
        Explosion = Explosions("Explosion", 1f, 1.3f);
        BigExplosion = Explosions("BigExplosion", 2.4f, 1.8f);
        CrateBurst = CrateBurstEffect();
        Poof = Effect("Poof", 0.9f, e =>
        {
            e.shape = ParticleShape.Circle; e.radius = 0.6f;
            Burst(e, 18, new FloatRange(2f, 4f), new FloatRange(0.7f, 1.1f), new FloatRange(0.45f, 0.7f), Color.white, C("#DDE7F0"));
            e.drag = 3f;
            Fade(e, 1.2f);
        });
        Heal = HealEffect();
        BombBlast = BombBlastEffect();
        MissileTrail = Trail();
        PowerupGlow = Glow();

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
        PlayerBeam = MakeBeam("PlayerBeam", CombatModels.PlayerBeam, PlayerLaserSpark);
        EnemyBeam = MakeBeam("EnemyBeam", CombatModels.EnemyBeam, EnemyLaserSpark);

        CoinTemplate = MakeCoin();
        ShieldTemplate = MakeShield();
        FireBoostTemplate = MakeFireBoost();
        MagnetTemplate = MakeMagnet();
        BossArrow = MakeArrow("BossArrow", C("#FF3B4A"));
        BoxArrow = MakeArrow("BoxArrow", C("#FFE14D"));

        foreach (var e in new[] { MuzzleFlash, HitSpark, EnemyHitSpark, PlayerLaserSpark, EnemyLaserSpark, MissileBlast, Explosion, BigExplosion,
                     CrateBurst, Poof, Heal, BombBlast, MissileTrail, PowerupGlow })
            Effects.Add(e.name, e);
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

    private GameObject MakeBeam(string name, Color color, GameObject hit)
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
        var e = sparks.AddComponent<ParticleEmitter>();
        e.playOnAwake = false;
        e.loop = false;
        e.duration = 0.5f;
        e.shape = ParticleShape.Cone;
        e.coneAngle = 6f;
        e.radius = 0.1f;
        e.emissionRate = 45f;
        e.startSpeed = new FloatRange(12f, 18f);
        e.startLifetime = new FloatRange(0.4f, 0.75f);
        e.startSize = new FloatRange(0.25f, 0.5f);
        e.startColor = Color.white;
        e.startColor2 = color;
        e.additive = true;
        e.maxParticles = 64;
        e.simulationSpace = ParticleSpace.Local;
        Fade(e, 0.6f);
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
        var e = flames.AddComponent<ParticleEmitter>();
        e.loop = true;
        e.duration = 1f;
        e.shape = ParticleShape.Cone;
        e.coneAngle = 18f;
        e.radius = 0.25f;
        e.emissionRate = 70f;
        e.startSpeed = new FloatRange(3f, 6f);
        e.startLifetime = new FloatRange(0.2f, 0.4f);
        e.startSize = new FloatRange(0.5f, 0.9f);
        e.startColor = C("#FFE45C");
        e.startColor2 = C("#FF5A1F");
        e.additive = true;
        e.maxParticles = 64;
        e.simulationSpace = ParticleSpace.World;
        Fade(e, 0.3f);
        var aura = GameObject.CreateChild("Aura", flames.transform);
        var a = aura.AddComponent<ParticleEmitter>();
        a.loop = true;
        a.duration = 1f;
        a.shape = ParticleShape.Sphere;
        a.radius = FireBoostRadius * 0.8f;
        a.emitFromShell = true;
        a.emissionRate = 30f;
        a.startSpeed = new FloatRange(0.2f, 0.6f);
        a.startLifetime = new FloatRange(0.3f, 0.5f);
        a.startSize = new FloatRange(0.4f, 0.7f);
        a.startColor = C("#FFB020");
        a.startColor2 = C("#FF3B1F");
        a.additive = true;
        a.maxParticles = 40;
        a.simulationSpace = ParticleSpace.Local;
        Fade(a, 0.5f);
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

    // ----- effects -----

    private static GameObject Effect(string name, float lifetime, Action<ParticleEmitter> setup)
    {
        var root = GameObject.CreateTemplate(name);
        var e = root.AddComponent<ParticleEmitter>();
        e.loop = false;
        e.playOnAwake = true;
        e.simulationSpace = ParticleSpace.World;
        setup(e);
        root.AddComponent<PoolableObject>();
        root.AddComponent<PooledEffect>().lifetime = lifetime;
        return root;
    }

    /// <summary>One burst at the start of a short cycle.</summary>
    private static void Burst(ParticleEmitter e, int count, FloatRange speed, FloatRange size, FloatRange life, Color a, Color b)
    {
        e.duration = 0.1f;
        e.emissionRate = 0f;
        e.bursts = new[] { new ParticleBurst(0f, count) };
        e.startSpeed = speed;
        e.startSize = size;
        e.startLifetime = life;
        e.startColor = a;
        e.startColor2 = b;
        e.maxParticles = count;
    }

    /// <summary>Fades out (and shrinks or grows by <paramref name="endSize"/>) over each particle's life.</summary>
    private static void Fade(ParticleEmitter e, float endSize)
    {
        e.useColorOverLifetime = true;
        e.colorOverLifetime = ColorGradient.Two(Color.white, Color.white.WithAlpha(0f));
        e.useSizeOverLifetime = true;
        e.sizeOverLifetime = FloatCurve.Two(1f, endSize);
    }

    private static void Spark(ParticleEmitter e, int count, Color a, Color b)
    {
        e.shape = ParticleShape.Sphere;
        e.radius = 0.1f;
        Burst(e, count, new FloatRange(3f, 7f), new FloatRange(0.18f, 0.35f), new FloatRange(0.12f, 0.28f), a, b);
        e.drag = 4f;
        e.additive = true;
        Fade(e, 0.3f);
    }

    /// <summary>Fire and a puff of dark smoke; <paramref name="scale"/> sizes the whole effect.</summary>
    private static GameObject Explosions(string name, float scale, float lifetime)
    {
        var root = Effect(name, lifetime, e =>
        {
            e.shape = ParticleShape.Sphere;
            e.radius = 0.3f * scale;
            Burst(e, (int)(24 * MathF.Sqrt(scale)) + 4, new FloatRange(2f * scale, 6f * scale), new FloatRange(0.7f * scale, 1.3f * scale),
                new FloatRange(0.3f, 0.6f), C("#FFE45C"), C("#FF4B1F"));
            e.drag = 3f;
            e.additive = true;
            e.useColorOverLifetime = true;
            e.colorOverLifetime = ColorGradient.Three(Color.white, C("#FF7A1A"), C("#7A1A0A").WithAlpha(0f), 0.4f);
            e.useSizeOverLifetime = true;
            e.sizeOverLifetime = FloatCurve.Three(0.6f, 1.2f, 0.4f, 0.3f);
        });
        var smoke = GameObject.CreateChild("Smoke", root.transform);
        var s = smoke.AddComponent<ParticleEmitter>();
        s.loop = false;
        s.simulationSpace = ParticleSpace.World;
        s.shape = ParticleShape.Sphere;
        s.radius = 0.4f * scale;
        Burst(s, (int)(10 * MathF.Sqrt(scale)) + 2, new FloatRange(0.8f * scale, 2f * scale), new FloatRange(1f * scale, 1.8f * scale),
            new FloatRange(0.7f, 1.1f), C("#4A4A52"), C("#2B2B30"));
        s.gravity = -1.5f;
        s.drag = 1.5f;
        s.useColorOverLifetime = true;
        s.colorOverLifetime = ColorGradient.Three(Color.white.WithAlpha(0f), Color.white.WithAlpha(0.8f), Color.white.WithAlpha(0f), 0.25f);
        s.useSizeOverLifetime = true;
        s.sizeOverLifetime = FloatCurve.Two(0.7f, 1.6f);
        return root;
    }

    private static GameObject CrateBurstEffect()
    {
        var root = Effect("CrateBurst", 1.2f, e =>
        {
            e.shape = ParticleShape.Sphere;
            e.radius = 0.4f;
            Burst(e, 16, new FloatRange(3f, 7f), new FloatRange(0.3f, 0.55f), new FloatRange(0.5f, 0.9f), CombatModels.Wood, CombatModels.WoodDark);
            e.gravity = 9f;
            e.drag = 1f;
            Fade(e, 0.8f);
        });
        var flash = GameObject.CreateChild("Flash", root.transform);
        var f = flash.AddComponent<ParticleEmitter>();
        f.loop = false;
        f.simulationSpace = ParticleSpace.World;
        f.shape = ParticleShape.Sphere;
        f.radius = 0.2f;
        Burst(f, 10, new FloatRange(1f, 3f), new FloatRange(0.8f, 1.3f), new FloatRange(0.2f, 0.4f), C("#FFF6B0"), C("#FFD23F"));
        f.additive = true;
        Fade(f, 1.5f);
        return root;
    }

    private static GameObject HealEffect()
    {
        var root = Effect("Heal", 1.6f, e =>
        {
            e.duration = 0.9f;
            e.emissionRate = 40f;
            e.shape = ParticleShape.Circle;
            e.radius = 1.2f;
            e.startSpeed = new FloatRange(0.1f, 0.4f);
            e.startLifetime = new FloatRange(0.5f, 0.8f);
            e.startSize = new FloatRange(0.35f, 0.6f);
            e.startColor = C("#7CFF9B");
            e.startColor2 = C("#E6FFEC");
            e.gravity = -5f;
            e.additive = true;
            e.maxParticles = 64;
            e.simulationSpace = ParticleSpace.Local;
            Fade(e, 0.4f);
        });
        return root;
    }

    private static GameObject BombBlastEffect()
    {
        var root = GameObject.CreateTemplate("BombBlast");
        var e = root.AddComponent<ParticleEmitter>();
        e.loop = false;
        e.simulationSpace = ParticleSpace.World;
        e.shape = ParticleShape.Circle;
        e.radius = 0.5f;
        Burst(e, 140, new FloatRange(13f, 18f), new FloatRange(0.9f, 1.6f), new FloatRange(0.9f, 1.15f), C("#FFE45C"), C("#FF5A1F"));
        e.additive = true;
        e.useColorOverLifetime = true;
        e.colorOverLifetime = ColorGradient.Three(Color.white, C("#FF8A3D"), C("#601010").WithAlpha(0f), 0.5f);
        e.useSizeOverLifetime = true;
        e.sizeOverLifetime = FloatCurve.Two(1f, 1.8f);
        e.destroyWhenFinished = true;
        root.AddComponent<BombParticle>();
        var core = GameObject.CreateChild("Core", root.transform);
        var c = core.AddComponent<ParticleEmitter>();
        c.loop = false;
        c.simulationSpace = ParticleSpace.World;
        c.shape = ParticleShape.Sphere;
        c.radius = 0.5f;
        Burst(c, 30, new FloatRange(1f, 4f), new FloatRange(2f, 3.5f), new FloatRange(0.5f, 0.8f), Color.white, C("#FFD23F"));
        c.additive = true;
        Fade(c, 1.5f);
        return root;
    }

    private static GameObject Trail()
    {
        var root = GameObject.CreateTemplate("MissileTrail");
        var e = root.AddComponent<ParticleEmitter>();
        e.loop = true;
        e.duration = 1f;
        e.emissionRate = 45f;
        e.shape = ParticleShape.Sphere;
        e.radius = 0.05f;
        e.startSpeed = new FloatRange(0.1f, 0.4f);
        e.startLifetime = new FloatRange(0.3f, 0.45f);
        e.startSize = new FloatRange(0.25f, 0.4f);
        e.startColor = C("#F0F0F0");
        e.startColor2 = C("#C8C8D0");
        e.maxParticles = 32;
        e.simulationSpace = ParticleSpace.World;
        Fade(e, 1.8f);
        return root;
    }

    private static GameObject Glow()
    {
        var root = GameObject.CreateTemplate("PowerupGlow");
        var e = root.AddComponent<ParticleEmitter>();
        e.loop = true;
        e.duration = 1f;
        e.emissionRate = 10f;
        e.shape = ParticleShape.Sphere;
        e.radius = 0.7f;
        e.emitFromShell = true;
        e.startSpeed = new FloatRange(0.1f, 0.3f);
        e.startLifetime = new FloatRange(0.6f, 1f);
        e.startSize = new FloatRange(0.2f, 0.4f);
        e.startColor = C("#FFF6B0");
        e.startColor2 = Color.white;
        e.gravity = -1f;
        e.additive = true;
        e.maxParticles = 24;
        e.simulationSpace = ParticleSpace.Local;
        Fade(e, 0.3f);
        return root;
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
