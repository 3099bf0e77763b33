/*
 * Assembles the template objects of the fight from content rows, effect templates and particle
 * presets. The constructor does all the work in a fixed order: clips first, then the effects it
 * needs by name, then one projectile per row, and last the coin, attached power-ups and arrows.
 * The Make methods read the clips, materials and presets set up before them, so they only work
 * from that point on. A missing effect, projectile or preset throws a ContentDataException that
 * names it. SideLook is the small component that lets one bullet template show a different mesh
 * for each side.
 */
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

    public const float ShieldRadius = 2.2f, FireBoostRadius = 1.7f;
    public const float HealthPickupPercent = 0.3f;

    private readonly IAudioDevice? audio;
    private readonly IReadOnlyDictionary<string, ParticlePreset> particles;
    /// <summary>
    /// Filled by Preset alone, so it lists what the beams and the fire boost asked for. Presets
    /// behind the ready-made effect templates passed to the constructor do not appear in it.
    /// </summary>
    private readonly HashSet<string> usedParticles = new(StringComparer.Ordinal);

    /// <summary>The particle presets these templates were built with.</summary>
    public IReadOnlyCollection<string> UsedParticles => usedParticles;
    /// <summary>
    /// One material serves the bullets, beams and arrows; their colours come from their meshes.
    /// Changing it at run time would change all of them together.
    /// </summary>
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
    public GameObject CrateBurst { get; }
    public GameObject Poof { get; }
    public GameObject Heal { get; }
    public GameObject BombBlast { get; }
    public GameObject PowerupGlow { get; }

    // projectiles
    /// <summary>The bullets the heavy-bullet and plasma pick-ups load into the player's guns.</summary>
    public GameObject HeavyBullet { get; }
    public GameObject PlasmaBullet { get; }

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
    /// <param name="projectiles">The projectile rows, built here into <see cref="Projectiles"/>.</param>
    public CombatContent(IAudioDevice? audio, IReadOnlyDictionary<string, GameObject> effects, IReadOnlyDictionary<string, ParticlePreset> particles,
        IReadOnlyList<ProjectileRow> projectiles)
    {
        // Both fields must be set before anything else runs: Clip reads audio, and Preset reads
        // particles while the beams are being made.
        this.audio = audio;
        this.particles = particles;
        // The clips come before the projectiles because MakeBullet and MakeMissile copy these
        // properties into their templates. Set later, the templates would keep null and stay
        // silent.
        GunShotSound = Clip(SoundLibrary.GunShot);
        MissileLaunchSound = Clip(SoundLibrary.MissileLaunch);
        HitSound = Clip(SoundLibrary.Hit);
        ExplosionSound = Clip(SoundLibrary.Explosion);

        MuzzleFlash = Need(effects, "MuzzleFlash", "the guns' flash");
        CrateBurst = Need(effects, "CrateBurst", "the broken box");
        Poof = Need(effects, "Poof", "enemies that vanish");
        Heal = Need(effects, "Heal", "the health pick-up");
        BombBlast = Need(effects, "BombBlast", "the bomb pick-up");
        PowerupGlow = Need(effects, "PowerupGlow", "the pick-ups' glow");

        // Projectiles.Add throws on a repeated row id, so a row cannot replace an earlier one. The
        // two lookups after the loop need it to have finished.
        foreach (var row in projectiles)
            Projectiles.Add(row.Id, MakeProjectile(row, effects));
        // These two ids are fixed in code, so the rows must contain them even if no weapon mount
        // names them.
        HeavyBullet = NeedProjectile("HeavyBullet", "the heavy-bullet pick-up");
        PlasmaBullet = NeedProjectile("PlasmaBullet", "the plasma pick-up");

        CoinTemplate = MakeCoin();
        ShieldTemplate = MakeShield();
        FireBoostTemplate = MakeFireBoost();
        MagnetTemplate = MakeMagnet();
        BossArrow = MakeArrow("BossArrow", C("#FF3B4A"));
        BoxArrow = MakeArrow("BoxArrow", C("#FFE14D"));

    }

    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Without an audio device the result is null, and because ?. skips the whole call, the samples
    /// are not generated either.
    /// </summary>
    private AudioClip? Clip(string name) => audio?.CreateClip(name, SoundLibrary.GetClipSamples(name), SoundLibrary.SampleRate);

    // ----- templates -----

    /// <summary>The projectile of <paramref name="row"/>, with the hit effect (and trail, sparks) it names.</summary>
    private GameObject MakeProjectile(ProjectileRow row, IReadOnlyDictionary<string, GameObject> effects)
    {
        // The hit effect is looked up before the kind is known, so a row of any kind has to name
        // an existing one.
        var hit = RowEffect(effects, row.Hit, row.Id, "hit");
        return row.Kind switch
        {
            ProjectileKind.Bullet => MakeBullet(row, hit),
            ProjectileKind.Missile => MakeMissile(row, hit, RowEffect(effects, row.Trail!, row.Id, "trail")),
            _ => MakeBeam(row, hit),
        };
    }

    /// <summary>
    /// Unlike Need, this error names the row and the field, since the bad id comes from the data
    /// and can be corrected there.
    /// </summary>
    private static GameObject RowEffect(IReadOnlyDictionary<string, GameObject> effects, string id, string row, string field) =>
        effects.TryGetValue(id, out var e) ? e : throw new ContentDataException(ProjectileRow.File, row, field, $"\"{id}\" is not an effect");

    private GameObject NeedProjectile(string id, string usedBy) =>
        Projectiles.TryGetValue(id, out var p) ? p : throw new ContentDataException(ProjectileRow.File, null, null, $"needs the projectile \"{id}\" ({usedBy})");

    private GameObject MakeBullet(ProjectileRow row, GameObject hit)
    {
        var root = GameObject.CreateTemplate(row.Id);
        root.tag = Tags.Bullet;
        var collider = root.AddComponent<SphereCollider>();
        // The collider is a trigger on the root while the mesh hangs on a child, so the hit size
        // comes from row.Radius and not from the look.
        collider.isTrigger = true;
        collider.radius = row.Radius;
        var bullet = root.AddComponent<Bullet>();
        bullet.selfDamage = row.Damage;
        bullet.selfSpeed = row.Speed;
        bullet.hitParticleTemplate = hit;
        bullet.hitSound = HitSound;
        // ShootSound is a switch on the row, not a clip. The field ends up null when the row turns
        // it off or when there is no audio device.
        bullet.shootSound = row.ShootSound ? GunShotSound : null;
        root.AddComponent<PoolableObject>();
        var model = GameObject.CreateChild("Model", root.transform);
        model.AddComponent<MeshRenderer>().Set(row.Look!.Build(), glow);
        // Both looks are needed for a SideLook. With only one of them the bullet keeps the mesh
        // from row.Look on both sides.
        if (row.PlayerLook is not null && row.EnemyLook is not null)
            root.AddComponent<SideLook>().Set(row.PlayerLook.Build(), row.EnemyLook.Build());
        return root;
    }

    private GameObject MakeMissile(ProjectileRow row, GameObject hit, GameObject trail)
    {
        var root = GameObject.CreateTemplate(row.Id);
        root.tag = Tags.Missile;
        var collider = root.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = row.Radius;
        root.AddComponent<TargetTracker>();
        var missile = root.AddComponent<Missile>();
        missile.selfDamage = row.Damage;
        missile.selfSpeed = row.Speed;
        missile.turnSpeed = row.TurnSpeed;
        missile.hitParticleTemplate = hit;
        missile.hitSound = HitSound;
        missile.shootSound = row.ShootSound ? MissileLaunchSound : null;
        missile.projectileParticle = trail;
        root.AddComponent<PoolableObject>();
        var model = GameObject.CreateChild("Model", root.transform);
        // Missiles use the lit solid material, while bullets and beams use the unlit glow.
        model.AddComponent<MeshRenderer>().Set(row.Look!.Build(), solid);
        return root;
    }

    private GameObject MakeBeam(ProjectileRow row, GameObject hit)
    {
        var root = GameObject.CreateTemplate(row.Id);
        root.tag = Tags.Laser;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(row.Width, 2f, row.Length);
        // Moving the centre forward by half the length makes the box start at the root and reach
        // forward: with a Length of 10 it covers z = 0 to 10. Left at zero, half of the beam would
        // hit things behind its origin.
        box.center = new Vector3(0f, 0f, row.Length * 0.5f);
        var beam = root.AddComponent<LaserBeam>();
        beam.hitParticleTemplate = hit;
        var model = GameObject.CreateChild("Model", root.transform);
        model.AddComponent<MeshRenderer>().Set(CombatModels.Beam(row.BeamColour, row.Length, row.Width * 0.5f), glow);
        // The template starts with its model scaled to nothing, so no beam is seen until the
        // model, handed to the LaserBeam on the next line, is scaled up. The collider is on the
        // root and is not affected by this scale.
        model.transform.localScale = Vector3.Zero;
        beam.model = model.transform;
        var sparks = GameObject.CreateChild("Shoot", root.transform);
        sparks.AddComponent<ParticleEmitter>().Set(Preset(row.Sparks!, $"the sparks of {row.Id}"));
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
        // Only the model is raised by 0.8; the trigger stays centred on the root. Its 0.5 radius
        // is likewise untouched by the model's scale.
        model.transform.localPosition = new Vector3(0f, 0.8f, 0f);
        // Twice the model's size: about 40 px across on a 540 x 960 screen, big enough to read as a coin.
        model.transform.localScale = new Vector3(CoinModelScale, CoinModelScale, CoinModelScale);
        model.AddComponent<MeshRenderer>().Set(CombatModels.Coin(), solid);
        var spin = model.AddComponent<Rotator>();
        spin.defaultStop = false;
        // The coin gets the very Rotator that sits on its model child, so the two must be created
        // together.
        coin.rotator = spin;
        return root;
    }

    public const float CoinModelScale = 2f;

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
        // Bubble and trigger use the same ShieldRadius, so what is seen is what blocks. Change the
        // constant rather than either of the two.
        var renderer = model.AddComponent<MeshRenderer>().Set(CombatModels.ShieldBubble(ShieldRadius), shieldMaterial);
        renderer.sortingOrder = 5;
        var spin = model.AddComponent<Rotator>();
        spin.defaultStop = false;
        spin.speed = 0.1f;
        var rim = GameObject.CreateChild("Rim", root.transform);
        rim.Layer = GameLayers.Player;
        // The rim's radius is 2.2 * 0.98 = 2.156, just inside the bubble. Both are see-through, so
        // the higher sortingOrder, 6 against 5, makes the rim draw after the bubble.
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
        // The half turn about Y points the emitter to the back, and the offset of -0.9 puts it
        // behind the root's centre.
        flames.transform.localRotation = VMath.Euler(0f, 180f, 0f);
        flames.AddComponent<ParticleEmitter>().Set(Preset("FireBoostFlames", "the fire boost's flames"));
        // The aura hangs under the flames, not the root, so it inherits their offset and half
        // turn.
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
        // The ring's radius is read from the CoinMagnet added above, so the drawn reach matches
        // the distance the component holds. That is why the component has to be created first.
        reach.AddComponent<MeshRenderer>().Set(CombatModels.Ring(magnet.attractMaxDistance, 0.25f, Color.white, 40), reachMaterial);
        return root;
    }

    /// <summary>
    /// The colour goes into the mesh, which lets both arrows share one material.
    /// </summary>
    private GameObject MakeArrow(string name, Color color)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<MeshRenderer>().Set(CombatModels.Arrow(color), glow);
        return root;
    }

    // ----- what the rows give -----

    private static GameObject Need(IReadOnlyDictionary<string, GameObject> effects, string id, string usedBy) =>
        effects.TryGetValue(id, out var e) ? e : throw new ContentDataException(EffectRow.File, null, null, $"needs the effect \"{id}\" ({usedBy})");

    /// <summary>
    /// The id is recorded only after the lookup succeeds, so UsedParticles never holds an unknown
    /// preset.
    /// </summary>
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

    /// <summary>
    /// Sets the mesh on the first MeshRenderer found on this object or below it. Inactive children
    /// count too, so it also works before the projectile is switched on. Without a renderer it does
    /// nothing. The mesh stays until the next call, so a pooled projectile that changes sides needs
    /// Apply again.
    /// </summary>
    public void Apply(bool isPlayer)
    {
        var r = GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (r is not null)
            r.mesh = isPlayer ? playerMesh : enemyMesh;
    }
}
