using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Progression;
using Flapzor.Services;

namespace Flapzor.Content;

/// <summary>
/// The templates of everything that flies, with their tuning values: the roster of playable
/// characters (element 0 the random entry), the enemy kinds with their spawning weights, the boss
/// kinds, the escort drone; and the arena around them: the fly-zone tile, the sea theme, the
/// boundary sphere and the main camera.
/// </summary>
public sealed class FlightTemplates
{
    // ----- the arena -----

    public const float PlayerColliderRadius = 1.1f;
    /// <summary>Aircraft models are drawn this much larger than they are built, to read well on a phone.</summary>
    public const float ModelScale = 1.3f;

    /// <summary>One row of the roster: the record, the flight values and the model.</summary>
    public sealed record CharacterRow(
        string Id, string Name, Player.Rarity Rarity, bool DefaultUnlocked, int Price, int UnlockLevel,
        float Health, float Speed, float TurnSpeed, float Tilt, float DashSpeed, int DroneSpots, string Hello,
        Func<Mesh> Model);

    /// <summary>The playable characters, in the order the roster shows them (after the random entry).</summary>
    public static readonly CharacterRow[] Roster =
    {
        new("falcon", "Falcon", Player.Rarity.COMMON, true, 0, 0, 100f, 9f, 3.6f, 40f, 32f, 2,
            "Wheels up! Let's clear the skies.", AircraftModels.Falcon),
        new("sparrow", "Sparrow", Player.Rarity.COMMON, true, 0, 0, 90f, 9.5f, 4.0f, 35f, 34f, 2,
            "Small wings, big heart. Ready!", AircraftModels.Sparrow),
        new("hornet", "Hornet", Player.Rarity.COMMON, false, 500, 2, 110f, 9f, 3.8f, 40f, 32f, 2,
            "Two booms, twice the buzz.", AircraftModels.Hornet),
        new("kite", "Kite", Player.Rarity.COMMON, false, 700, 4, 95f, 10f, 3.4f, 30f, 30f, 2,
            "I ride the wind. Try to keep up!", AircraftModels.Kite),
        new("manta", "Manta", Player.Rarity.RARE, false, 1500, 6, 130f, 9.5f, 4.2f, 45f, 36f, 3,
            "Silent wing, sharp turns.", AircraftModels.Manta),
        new("comet", "Comet", Player.Rarity.RARE, false, 2000, 9, 120f, 11f, 3.6f, 45f, 38f, 3,
            "Faster than a falling star.", AircraftModels.Comet),
        new("baron", "Baron", Player.Rarity.RARE, false, 2500, 12, 150f, 8.5f, 4.4f, 35f, 32f, 3,
            "Two wings are better than one.", AircraftModels.Baron),
        new("phoenix", "Phoenix", Player.Rarity.LEGENDARY, false, 5000, 16, 170f, 11f, 4.2f, 50f, 40f, 4,
            "From the ashes, I rise again!", AircraftModels.Phoenix),
        new("nova", "Nova", Player.Rarity.LEGENDARY, false, 6000, 20, 160f, 11.5f, 4.6f, 50f, 42f, 4,
            "Stay on target. Engines at full!", AircraftModels.Nova),
    };

    /// <summary>One enemy kind: its strength, flight, autopilot and spawning values.</summary>
    public sealed record EnemyRow(
        string Name, float Health, float Kamikaze, int Score, float Speed, float TurnSpeed, float Tilt,
        bool Hunter, float DetectRadius, float RangeMin, float RangeMax, int Weight, int MinLevel, float Radius,
        Func<Mesh> Model);

    public static readonly EnemyRow[] EnemyKinds =
    {
        new("Enemy_Drifter", 10f, 10f, 1, 4.5f, 3.5f, 35f, false, 10f, 3f, 5f, 50, 0, 0.85f, AircraftModels.Drifter),
        new("Enemy_Hunter", 14f, 12f, 2, 5.5f, 3.5f, 40f, true, 12f, 3f, 5f, 35, 0, 0.85f, AircraftModels.Hunter),
        new("Enemy_Stinger", 10f, 14f, 2, 7f, 4.5f, 45f, true, 14f, 3f, 5f, 25, 2, 0.75f, AircraftModels.Stinger),
        new("Enemy_Brute", 40f, 25f, 4, 3.5f, 2.8f, 20f, false, 10f, 4f, 6f, 20, 4, 1.2f, AircraftModels.Brute),
        new("Enemy_Reaper", 30f, 20f, 5, 6f, 4f, 40f, true, 16f, 3f, 5f, 15, 8, 1.0f, AircraftModels.Reaper),
    };

    /// <summary>One boss kind: larger and tougher, with escort drones.</summary>
    public sealed record BossRow(
        string Name, float Health, float Kamikaze, int Score, float Speed, float TurnSpeed, float Tilt,
        float DetectRadius, float Radius, float Scale, int Drones, float CameraShake, Func<Mesh> Model);

    public static readonly BossRow[] BossKinds =
    {
        new("Boss_Fortress", 400f, 40f, 50, 3.2f, 2.2f, 15f, 20f, 3.2f, 1.2f, 2, 0.3f, AircraftModels.Fortress),
        new("Boss_Carrier", 600f, 50f, 80, 3.0f, 2.0f, 12f, 22f, 3.6f, 1.2f, 4, 0.4f, AircraftModels.Carrier),
        new("Boss_Dreadnought", 800f, 60f, 120, 3.6f, 2.4f, 15f, 24f, 3.4f, 1.2f, 3, 0.5f, AircraftModels.Dreadnought),
    };

    private readonly Material aircraftMaterial = new(Color.white, "Aircraft");
    private readonly GameObject hitText, coinText, damageSmoke, smallExplosion, bigExplosion;
    /// <summary>The player aircraft's engine loop and dash whoosh (null without an audio device).</summary>
    private readonly AudioClip? engineHum, dashWhoosh;

    public GameObject FlyZone { get; }
    public GameObject EscortDrone { get; }
    public GameObject DashEffect { get; }
    public Material SeaGroundMaterial { get; }
    public GroundObj[] SeaDecorations { get; }
    public GameObject CloudTemplate { get; }
    public GameObject[] Players { get; }
    public GameObject[] Enemies { get; }
    public GameObject[] Bosses { get; }

    /// <param name="audio">Makes the player aircraft's engine and dash clips; without it the aircraft are silent.</param>
    public FlightTemplates(GameObject hitText, GameObject coinText, GameObject damageSmoke, GameObject smallExplosion, GameObject bigExplosion,
        IAudioDevice? audio = null)
    {
        this.hitText = hitText;
        this.coinText = coinText;
        this.damageSmoke = damageSmoke;
        this.smallExplosion = smallExplosion;
        this.bigExplosion = bigExplosion;
        if (audio is not null)
        {
            engineHum = SoundLibrary.Clip(audio, SoundLibrary.EngineHum);
            dashWhoosh = SoundLibrary.Clip(audio, SoundLibrary.DashWhoosh);
        }
        SeaGroundMaterial = SeaContent.GroundMaterial();
        FlyZone = SeaContent.FlyZoneTile(SeaGroundMaterial);
        var decorationMaterial = new Material(Color.white, "SeaDecorations");
        SeaDecorations = SeaContent.Decorations(decorationMaterial);
        CloudTemplate = SeaContent.Cloud();
        EscortDrone = MakeDrone();
        DashEffect = MakeDashEffect();

        Players = new GameObject[Roster.Length + 1];
        Players[0] = MakeRandomEntry();
        for (int i = 0; i < Roster.Length; i++)
            Players[i + 1] = MakePlayer(Roster[i]);
        Enemies = new GameObject[EnemyKinds.Length];
        for (int i = 0; i < EnemyKinds.Length; i++)
            Enemies[i] = MakeEnemy(EnemyKinds[i]);
        Bosses = new GameObject[BossKinds.Length];
        for (int i = 0; i < BossKinds.Length; i++)
            Bosses[i] = MakeBoss(BossKinds[i]);
    }

    // ----- characters -----

    /// <summary>The parts every character shares: model, weapons container, health bar and the companions.</summary>
    private GameObject CharacterBase<T>(string name, string tag, int layer, float health, float kamikaze, Mesh model, float colliderRadius, out T character)
        where T : Character, new()
    {
        var root = GameObject.CreateTemplate(name);
        root.tag = tag;
        root.Layer = layer;
        var modelObj = GameObject.CreateChild("Model", root.transform);
        modelObj.Layer = layer;
        modelObj.AddComponent<MeshRenderer>().Set(model, aircraftMaterial);
        modelObj.transform.localScale = new Vector3(ModelScale);
        var weapons = GameObject.CreateChild("Weapons", root.transform);
        weapons.Layer = layer;
        weapons.SetActive(false);
        var healthBar = Effects.HealthBar(root.transform, ContentValues.HealthBarHeight);

        var collider = root.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = colliderRadius;
        var hp = root.AddComponent<HealthComp>();
        hp.initialHealth = health;
        hp.damageSmokeTemplate = damageSmoke;
        hp.healthBar = healthBar;
        root.AddComponent<MoveComp>();
        var upgrade = root.AddComponent<UpgradeComp>();
        upgrade.hpRate = 1.2f;
        upgrade.gunDamageRate = 1.2f;
        upgrade.missileDamageRate = 1.2f;
        upgrade.laserDamageRate = 1.2f;
        root.AddComponent<ExplosionComp>().explosionTemplates.Add(smallExplosion);
        root.AddComponent<TextSpawner>();
        character = root.AddComponent<T>();
        character.kamikazeDamage = kamikaze;
        character.modelContainer = modelObj.transform;
        character.weaponsContainer = weapons;
        character.hitTextTemplate = hitText;
        return root;
    }

    private static void DroneSpots(GameObject root, Character character, int count, float spread)
    {
        var spots = GameObject.CreateChild("DroneSpots", root.transform);
        for (int i = 0; i < count; i++)
        {
            int side = i % 2 == 0 ? 1 : -1;
            int row = i / 2;
            var spot = GameObject.CreateChild("DroneSpot" + (i + 1), spots.transform);
            spot.transform.localPosition = new Vector3(side * spread * (1f + 0.45f * row), 0f, -0.6f - 1.1f * row);
        }
        character.droneSpotsContainer = spots.transform;
    }

    private GameObject MakePlayer(CharacterRow row)
    {
        var root = CharacterBase<Player>("Player_" + row.Name, Tags.Player, GameLayers.Player, row.Health, 20f, row.Model(), PlayerColliderRadius, out var player);
        player.playerId = row.Id;
        player.playerName = row.Name;
        player.rarityType = row.Rarity;
        player.defaultUnlocked = row.DefaultUnlocked;
        player.numCoinsToUnlock = row.Price;
        player.minLevelToUnlock = row.UnlockLevel;
        var ladder = root.GetComponent<UpgradeComp>()!;
        (ladder.maxUpgrade, ladder.initialCoinsCost) = row.Rarity switch
        {
            Player.Rarity.LEGENDARY => (40, 200),
            Player.Rarity.RARE => (30, 150),
            _ => (20, 100),
        };
        player.helloText = row.Hello;
        player.flyZoneTemplate = FlyZone;
        player.coinTextTemplate = coinText;
        player.engineAudioClip = engineHum;
        var move = root.GetComponent<MoveComp>()!;
        move.initialMoveSpeed = row.Speed;
        move.turnSpeed = row.TurnSpeed;
        move.tiltAngle = row.Tilt;
        var dash = root.AddComponent<DashComp>();
        dash.modelContainer = player.modelContainer;
        dash.dashSpeed = row.DashSpeed;
        dash.dashDuration = 0.25f;
        dash.coolDownDuration = 0.5f;
        dash.dashEffectTemplate = DashEffect;
        dash.dashSoundClip = dashWhoosh;
        root.AddComponent<TargetTracker>();
        DroneSpots(root, player, row.DroneSpots, 2.2f);
        return root;
    }

    private GameObject MakeRandomEntry()
    {
        var root = CharacterBase<Player>("Player_Random", Tags.Player, GameLayers.Player, 100f, 20f, AircraftModels.RandomEntry(), PlayerColliderRadius, out var player);
        player.playerId = "random";
        player.playerName = "Random";
        player.defaultUnlocked = true;
        player.helloText = "Feeling lucky? A random pilot takes off!";
        player.flyZoneTemplate = FlyZone;
        player.coinTextTemplate = coinText;
        player.engineAudioClip = engineHum;
        var dash = root.AddComponent<DashComp>();
        dash.modelContainer = player.modelContainer;
        dash.dashSoundClip = dashWhoosh;
        root.AddComponent<TargetTracker>();
        var move = root.GetComponent<MoveComp>()!;
        move.initialMoveSpeed = 9f;
        move.turnSpeed = 3.6f;
        move.tiltAngle = 40f;
        return root;
    }

    private GameObject MakeEnemy(EnemyRow row)
    {
        var root = CharacterBase<Enemy>(row.Name, Tags.Enemy, GameLayers.Characters, row.Health, row.Kamikaze, row.Model(), row.Radius * ModelScale, out var enemy);
        enemy.scoreValue = row.Score;
        var move = root.GetComponent<MoveComp>()!;
        move.initialMoveSpeed = row.Speed;
        move.turnSpeed = row.TurnSpeed;
        move.tiltAngle = row.Tilt;
        var pilot = root.AddComponent<AutoPilot>();
        pilot.shouldTowardEnemy = row.Hunter;
        pilot.detectEnemyRadius = row.DetectRadius;
        pilot.checkPointRangeMin = row.RangeMin;
        pilot.checkPointRangeMax = row.RangeMax;
        root.AddComponent<TargetTracker>();
        root.AddComponent<PoolableObject>();
        var chance = root.AddComponent<SpawningChance>();
        chance.weightedChanceToSpawn = row.Weight;
        chance.minLevelToSpawn = row.MinLevel;
        return root;
    }

    private GameObject MakeBoss(BossRow row)
    {
        var root = CharacterBase<Boss>(row.Name, Tags.Boss, GameLayers.Characters, row.Health, row.Kamikaze, row.Model(), row.Radius, out var boss);
        boss.scoreValue = row.Score;
        boss.escortDroneTemplate = EscortDrone;
        boss.modelContainer!.localScale = new Vector3(row.Scale);
        root.GetComponent<HealthComp>()!.healthBar!.transform.localPosition = new Vector3(0f, ContentValues.HealthBarHeight + 2f, 0f);
        var explosion = root.GetComponent<ExplosionComp>()!;
        explosion.cameraShakeIntensity = row.CameraShake;
        explosion.explosionTemplates.Clear();
        explosion.explosionTemplates.Add(bigExplosion);
        var move = root.GetComponent<MoveComp>()!;
        move.initialMoveSpeed = row.Speed;
        move.turnSpeed = row.TurnSpeed;
        move.tiltAngle = row.Tilt;
        var pilot = root.AddComponent<AutoPilot>();
        pilot.shouldTowardEnemy = true;
        pilot.detectEnemyRadius = row.DetectRadius;
        pilot.checkPointRangeMin = 4f;
        pilot.checkPointRangeMax = 7f;
        root.AddComponent<TargetTracker>();
        root.AddComponent<PoolableObject>();
        root.AddComponent<SpawningChance>().weightedChanceToSpawn = 0;
        DroneSpots(root, boss, row.Drones, row.Radius + 1.2f);
        return root;
    }

    private GameObject MakeDrone()
    {
        var root = GameObject.CreateTemplate("EscortDrone");
        root.tag = Tags.Drone;
        var model = GameObject.CreateChild("Model", root.transform);
        model.AddComponent<MeshRenderer>().Set(AircraftModels.EscortDrone(), aircraftMaterial);
        model.transform.localScale = new Vector3(ModelScale);
        var weapons = GameObject.CreateChild("Weapons", root.transform);
        weapons.SetActive(true);
        root.AddComponent<UpgradeComp>();
        root.AddComponent<Drone>().explosionTemplate = smallExplosion;
        return root;
    }

    /// <summary>The dash's whoosh: a quick ring of bright streaks left behind the aircraft.</summary>
    private static GameObject MakeDashEffect()
    {
        var t = GameObject.CreateTemplate("DashEffect");
        var e = t.AddComponent<ParticleEmitter>();
        e.loop = false;
        e.duration = 0.25f;
        e.emissionRate = 0f;
        e.bursts = new[] { new ParticleBurst(0f, 18), new ParticleBurst(0.1f, 10) };
        e.shape = ParticleShape.Sphere;
        e.radius = 0.8f;
        e.startLifetime = new FloatRange(0.25f, 0.45f);
        e.startSpeed = new FloatRange(2f, 5f);
        e.startSize = new FloatRange(0.35f, 0.7f);
        e.startColor = new Color(1f, 1f, 1f, 0.9f);
        e.startColor2 = Color.FromBytes(140, 230, 255, 220);
        e.drag = 3f;
        e.simulationSpace = ParticleSpace.World;
        e.useSizeOverLifetime = true;
        e.sizeOverLifetime = FloatCurve.Two(1f, 0.1f);
        e.useColorOverLifetime = true;
        e.additive = true;
        e.destroyWhenFinished = true;
        return t;
    }

    // ----- the scene's fixed objects -----

    /// <summary>The main camera over the sea: the sea's colour behind everything (the scene sets its size, pitch and yaw).</summary>
    public static void SetUpCamera(GameObject cameraObject)
    {
        var cam = cameraObject.GetComponent<Camera>();
        if (cam is not null)
            cam.backgroundColor = Color.FromHex("#2E9BD6");
    }

    /// <summary>The arena boundary: a sphere trigger tagged "Boundary" of <see cref="ContentValues.BoundaryRadius"/>.</summary>
    public static void SetUpBoundary(GameObject boundary)
    {
        boundary.tag = Tags.Boundary;
        var sphere = boundary.GetComponent<SphereCollider>() ?? boundary.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = ContentValues.BoundaryRadius;
    }

    /// <summary>Names the play layers and switches off the contacts no rule reacts to (within each side).</summary>
    public static void ConfigurePhysics(Scene scene)
    {
        GameLayers.Register();
        scene.Physics.SetLayerCollision(GameLayers.Characters, GameLayers.Characters, false);
        scene.Physics.SetLayerCollision(GameLayers.Player, GameLayers.Player, false);
    }

    /// <summary>Gives the theme manager the sea's ground, decorations and clouds.</summary>
    public void SetUpTheme(ThemeManager theme)
    {
        theme.seaGroundMaterial = SeaGroundMaterial;
        theme.seaObjectTemplates = SeaDecorations;
        theme.cloudTemplate = CloudTemplate;
        theme.SetTheme(theme.currentTheme);
    }
}
