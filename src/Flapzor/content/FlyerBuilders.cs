/*
 * Turns content rows into template game objects for players, enemies, bosses and escort drones.
 * The character, enemy and boss builders first have FlyerBody.Build assemble the common body and
 * weapons, then fill in the returned character component and add what only their kind needs;
 * drones take a shorter path and share just the weapon mounting. FlyerParts carries the materials,
 * templates and sounds that the builders reuse. Effect, projectile and escort ids are resolved
 * while building, and an unknown one throws a ContentDataException naming file, row and field.
 * Drones have to be built before bosses, because a boss looks its escort up among the finished
 * ones.
 */
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Pickups;
using Flapzor.Progression;

namespace Flapzor.Content;

/// <summary>
/// What the builders of flying things share: the aircraft material, the floating labels, the
/// damage smoke, the fly-zone tile, the coin, the boss arrow, the sounds, and the effects and
/// projectiles a row names by id.
/// </summary>
public sealed class FlyerParts
{
    /// <summary>
    /// One instance serves all aircraft, drones included, so a change to it shows on every model
    /// built here.
    /// </summary>
    public required Material AircraftMaterial { get; init; }
    public required Material IceMaterial { get; init; }
    public required GameObject HitText { get; init; }
    public required GameObject CoinText { get; init; }
    public required GameObject DamageSmoke { get; init; }
    public required GameObject FlyZone { get; init; }
    public required GameObject Coin { get; init; }
    public required GameObject BossArrow { get; init; }
    public required GameObject MuzzleFlash { get; init; }
    /// <summary>
    /// Looked up through Effect below, so that an unknown id is reported with the row and field
    /// that named it. GameTemplates fills it with an ordinal comparer, which makes ids
    /// case-sensitive.
    /// </summary>
    public required IReadOnlyDictionary<string, GameObject> Effects { get; init; }
    public required IReadOnlyDictionary<string, GameObject> Projectiles { get; init; }
    /// <summary>
    /// The three clips are null without sound: the engine and dash clips are handed on as null,
    /// while the explosion clip is left out of its list.
    /// </summary>
    public AudioClip? EngineHum { get; init; }
    public AudioClip? DashWhoosh { get; init; }
    public AudioClip? ExplosionSound { get; init; }

    /// <summary>The effect <paramref name="id"/> that field <paramref name="field"/> of a row names.</summary>
    public GameObject Effect(string id, string file, string row, string field) =>
        Effects.TryGetValue(id, out var e) ? e : throw new ContentDataException(file, row, field, $"\"{id}\" is not an effect");
}

/// <summary>The parts every flying character is made of, and its weapons.</summary>
internal static class FlyerBody
{
    /// <summary>Model, weapons container, health bar, collider, health, flight, upgrade rates, explosion and labels.</summary>
    public static GameObject Build<T>(string name, string tag, int layer, FlyerValues v, bool weaponsOn, FlyerParts parts,
        string file, string rowId, out T character) where T : Character, new()
    {
        var root = GameObject.CreateTemplate(name);
        root.tag = tag;
        // Must be set before AddWeapons runs, since each weapon mount copies its layer from the
        // root.
        root.Layer = layer;
        var modelObj = GameObject.CreateChild("Model", root.transform);
        modelObj.Layer = layer;
        modelObj.AddComponent<MeshRenderer>().Set(ModelCatalog.Build(v.Model), parts.AircraftMaterial);
        // The scale goes on the model child alone, so the collider radius, health bar height and
        // weapon positions keep the root's units whatever the model's scale.
        modelObj.transform.localScale = new Vector3(v.Model.Scale);
        var weapons = GameObject.CreateChild("Weapons", root.transform);
        weapons.Layer = layer;
        // Enemy weapons fire whenever their container is on; the player's follow the game's flow.
        weapons.SetActive(weaponsOn);
        // The bar hangs on the root, next to the model, and the health component below needs the
        // returned component to be wired to it.
        var healthBar = Effects.HealthBar(root.transform, v.HealthBarHeight);

        var collider = root.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = v.Radius;
        var hp = root.AddComponent<HealthComp>();
        hp.initialHealth = v.Health;
        hp.damageSmokeTemplate = parts.DamageSmoke;
        hp.healthBar = healthBar;
        var move = root.AddComponent<MoveComp>();
        move.initialMoveSpeed = v.Speed;
        move.turnSpeed = v.TurnSpeed;
        move.tiltAngle = v.Tilt;
        var upgrade = root.AddComponent<UpgradeComp>();
        upgrade.hpRate = v.Upgrade.Hp;
        upgrade.gunDamageRate = v.Upgrade.Gun;
        upgrade.missileDamageRate = v.Upgrade.Missile;
        upgrade.laserDamageRate = v.Upgrade.Laser;
        // A row without a ladder leaves the upgrade limit and costs at the component's own
        // defaults; the four rates above are set either way.
        if (v.Upgrade.Ladder is { } ladder)
        {
            upgrade.maxUpgrade = ladder.Max;
            upgrade.initialCoinsCost = ladder.FirstCost;
            upgrade.coinsCostRate = ladder.CostRate;
        }
        var explosion = root.AddComponent<ExplosionComp>();
        // The row's id goes into the exception, not the object's name, because the two can differ:
        // a player is named after its row's Name.
        explosion.explosionTemplates.Add(parts.Effect(v.Explosion, file, rowId, "explosion"));
        // Skipping a missing clip keeps the list empty, so it never receives a null entry from
        // here.
        if (parts.ExplosionSound is not null)
            explosion.explosionSounds.Add(parts.ExplosionSound);
        root.AddComponent<TextSpawner>();
        // T decides which kind of character this becomes, and the out parameter hands it to the
        // caller for its kind-specific fields.
        character = root.AddComponent<T>();
        character.kamikazeDamage = v.Kamikaze;
        character.modelContainer = modelObj.transform;
        character.weaponsContainer = weapons;
        character.hitTextTemplate = parts.HitText;
        AddWeapons(weapons.transform, root, v.Weapons, parts, file, rowId);
        return root;
    }

    /// <summary>One child of <paramref name="container"/> per mount, firing the projectile the mount names.</summary>
    public static void AddWeapons(Transform container, GameObject owner, IReadOnlyList<WeaponMount> mounts, FlyerParts parts, string file, string row)
    {
        for (int i = 0; i < mounts.Count; i++)
        {
            var m = mounts[i];
            // The index leads to the faulty mount in the row: the second one is reported as
            // "weapons[1].projectile".
            string field = $"weapons[{i}].projectile";
            var projectile = parts.Projectiles.TryGetValue(m.Projectile, out var p) ? p
                : throw new ContentDataException(file, row, field, $"\"{m.Projectile}\" is not a projectile");
            // The number is the container's child count before this mount joins it, which keeps
            // names distinct: a gun followed by missiles gives "Gun_0" and "Missiles_1".
            var go = GameObject.CreateChild(m.Kind + "_" + container.ChildCount, container);
            // Position and yaw are relative to the container, which is left at the character's own
            // origin, so a row states them as seen from the character.
            go.transform.localPosition = m.Position;
            go.transform.localRotation = VMath.Euler(0f, m.Yaw, 0f);
            go.Layer = owner.Layer;
            switch (m.Kind)
            {
                case WeaponKind.Gun:
                    // Refused before the bullet test, so a projectile with a Missile component
                    // can't pass as a gun's bullet even if it would satisfy that test too.
                    if (projectile.GetComponent<Missile>() is not null)
                        throw new ContentDataException(file, row, field, $"\"{projectile.name}\" is not a bullet");
                    Expect<Bullet>(projectile, "a bullet", file, row, field);
                    var gun = go.AddComponent<MachineGun>();
                    gun.owner = owner;
                    gun.bulletTemplate = projectile;
                    gun.gunType = m.GunType;
                    gun.fireRate = m.FireRate;
                    gun.firstDelay = m.FirstDelay;
                    gun.weaponDamage = m.Damage;
                    gun.sparkleTemplate = parts.MuzzleFlash;
                    break;
                case WeaponKind.Missiles:
                    Expect<Missile>(projectile, "a missile", file, row, field);
                    var launcher = go.AddComponent<MissileLauncher>();
                    launcher.owner = owner;
                    launcher.bulletTemplate = projectile;
                    launcher.fireRate = m.FireRate;
                    launcher.firstDelay = m.FirstDelay;
                    launcher.weaponDamage = m.Damage;
                    break;
                case WeaponKind.Laser:
                    Expect<LaserBeam>(projectile, "a laser beam", file, row, field);
                    var laser = go.AddComponent<LaserGun>();
                    laser.owner = owner;
                    laser.laserBeamTemplate = projectile;
                    laser.fireRate = m.FireRate;
                    laser.firstDelay = m.FirstDelay;
                    // The cast drops the fraction, so 12.9 counts as 12 and anything between 0 and
                    // 1 as 0; guns and launchers take the value without a cast.
                    laser.laserDamage = (int)m.Damage;
                    laser.laserBeamDuration = m.BeamSeconds;
                    break;
            }
        }
    }

    /// <summary>
    /// Checks the template for the component its weapon kind requires, so a mismatched row fails
    /// while the templates are built and not when the weapon first fires.
    /// </summary>
    private static void Expect<T>(GameObject projectile, string what, string file, string row, string field) where T : Component
    {
        if (projectile.GetComponent<T>() is null)
            throw new ContentDataException(file, row, field, $"\"{projectile.name}\" is not {what}");
    }

    /// <summary>Places for escort drones: pairs left and right of the character, each pair further back.</summary>
    public static void DroneSpots(GameObject root, Character character, DroneSpotValues spots)
    {
        // With no spots there is no container either, and droneSpotsContainer is left as it was.
        if (spots.Count == 0)
            return;
        var container = GameObject.CreateChild("DroneSpots", root.transform);
        for (int i = 0; i < spots.Count; i++)
        {
            // Even indices go to +X and odd ones to -X, while the integer division puts two
            // neighbours in the same row: 0 and 1 in row 0, 2 and 3 in row 1.
            int side = i % 2 == 0 ? 1 : -1;
            int row = i / 2;
            var spot = GameObject.CreateChild("DroneSpot" + (i + 1), container.transform);
            // Each row is wider and further back than the one before. With a spread of 2, the
            // first pair sits at x = ±2, z = -0.6 and the second at x = ±2.9, z = -1.7.
            spot.transform.localPosition = new Vector3(side * spots.Spread * (1f + 0.45f * row), 0f, -0.6f - 1.1f * row);
        }
        character.droneSpotsContainer = container.transform;
    }

    /// <summary>What a foe drops and shows: its coins, the icy shell it wears while frozen.</summary>
    public static void Loot(GameObject root, CoinDrop coins, FlyerValues v, FlyerParts parts)
    {
        var spawner = root.AddComponent<CoinSpawner>();
        spawner.coinTemplate = parts.Coin;
        spawner.baseCoinValue = coins.Base;
        spawner.coinValueRate = coins.Rate;
        var shell = GameObject.CreateChild("IceShell", root.transform);
        // A tenth larger than the collision radius: a radius of 2 gives a shell of 2.2. It follows
        // the collider, not the model's scale.
        shell.AddComponent<MeshRenderer>().Set(CombatModels.IceShell(v.Radius * 1.1f), parts.IceMaterial);
        // Hidden from the start; FreezeLook holds the reference through which it can be shown.
        shell.SetActive(false);
        root.AddComponent<FreezeLook>().iceShell = shell;
    }

    /// <summary>
    /// Copies the row's steering values onto an AutoPilot. Enemies and bosses get one; players and
    /// drones don't.
    /// </summary>
    public static void Pilot(GameObject root, PilotValues p)
    {
        var pilot = root.AddComponent<AutoPilot>();
        pilot.shouldTowardEnemy = p.Hunter;
        pilot.detectEnemyRadius = p.DetectRadius;
        pilot.checkPointRangeMin = p.RangeMin;
        pilot.checkPointRangeMax = p.RangeMax;
    }
}

/// <summary>Builds a playable character from its row.</summary>
public static class CharacterBuilder
{
    /// <summary>How far the player's model sits above the map: higher than the tallest boss.</summary>
    public const float PlayerModelLift = 6f;

    public static GameObject Build(CharacterRow row, FlyerParts parts)
    {
        // The weapons container starts switched off here, unlike that of enemies and bosses.
        var root = FlyerBody.Build<Player>("Player_" + row.Name, Tags.Player, GameLayers.Player, row.Flyer, false, parts, CharacterRow.File, row.Id, out var player);
        player.playerId = row.Id;
        player.playerName = row.Name;
        player.rarityType = row.Rarity;
        player.defaultUnlocked = row.DefaultUnlocked;
        player.numCoinsToUnlock = row.Price;
        player.minLevelToUnlock = row.UnlockLevel;
        player.helloText = row.Hello;
        player.modelLift = PlayerModelLift;
        player.flyZoneTemplate = parts.FlyZone;
        player.coinTextTemplate = parts.CoinText;
        player.engineAudioClip = parts.EngineHum;
        var dash = root.AddComponent<DashComp>();
        // The dash works on the same model child that the body builder made, so this has to come
        // after FlyerBody.Build.
        dash.modelContainer = player.modelContainer;
        dash.dashSpeed = row.Dash.Speed;
        dash.dashDuration = row.Dash.Seconds;
        dash.coolDownDuration = row.Dash.CoolDown;
        dash.dashEffectTemplate = parts.Effect(row.Dash.Effect, CharacterRow.File, row.Id, "dash.effect");
        dash.dashSoundClip = parts.DashWhoosh;
        root.AddComponent<TargetTracker>();
        FlyerBody.DroneSpots(root, player, row.DroneSpots);
        return root;
    }
}

/// <summary>Builds an enemy kind from its row.</summary>
public static class EnemyBuilder
{
    public static GameObject Build(EnemyRow row, FlyerParts parts)
    {
        // The template is named by the row's id, and its weapons are on from the start.
        var root = FlyerBody.Build<Enemy>(row.Id, Tags.Enemy, GameLayers.Characters, row.Flyer, true, parts, EnemyRow.File, row.Id, out var enemy);
        enemy.scoreValue = row.Score;
        FlyerBody.Pilot(root, row.Pilot);
        root.AddComponent<TargetTracker>();
        root.AddComponent<PoolableObject>();
        var chance = root.AddComponent<SpawningChance>();
        chance.weightedChanceToSpawn = row.SpawnWeight;
        chance.minLevelToSpawn = row.MinLevel;
        // The flyer values are passed again because the ice shell is sized from their radius.
        FlyerBody.Loot(root, row.Coins, row.Flyer, parts);
        return root;
    }
}

/// <summary>Builds a boss kind from its row, with the escort drone it names.</summary>
public static class BossBuilder
{
    public static GameObject Build(BossRow row, FlyerParts parts, IReadOnlyDictionary<string, GameObject> drones)
    {
        var root = FlyerBody.Build<Boss>(row.Id, Tags.Boss, GameLayers.Characters, row.Flyer, true, parts, BossRow.File, row.Id, out var boss);
        boss.scoreValue = row.Score;
        // The boss keeps a reference to the finished drone template, so bosses naming the same
        // escort share one.
        boss.escortDroneTemplate = drones.TryGetValue(row.Escort, out var drone) ? drone
            : throw new ContentDataException(BossRow.File, row.Id, "escort", $"\"{row.Escort}\" is not a drone");
        // The component is certain to exist, as FlyerBody.Build adds it to every body; moving this
        // line before that call would break it.
        root.GetComponent<ExplosionComp>()!.cameraShakeIntensity = row.CameraShake;
        FlyerBody.Pilot(root, row.Pilot);
        root.AddComponent<TargetTracker>();
        root.AddComponent<PoolableObject>();
        // Bosses come with their missions, never from the wave draw.
        root.AddComponent<SpawningChance>().weightedChanceToSpawn = 0;
        FlyerBody.DroneSpots(root, boss, row.DroneSpots);
        FlyerBody.Loot(root, row.Coins, row.Flyer, parts);
        var indicator = root.AddComponent<TargetIndicator>();
        indicator.indicatorArrowTemplate = parts.BossArrow;
        indicator.indicatorOrbitDistance = row.ArrowOrbit;
        return root;
    }
}

/// <summary>Builds an escort drone from its row: its weapons are on whichever side it flies for.</summary>
public static class DroneBuilder
{
    public static GameObject Build(DroneRow row, FlyerParts parts)
    {
        // Built without FlyerBody.Build, so this method gives a drone no collider, health, health
        // bar or MoveComp.
        var root = GameObject.CreateTemplate(row.Id);
        root.tag = Tags.Drone;
        var model = GameObject.CreateChild("Model", root.transform);
        model.AddComponent<MeshRenderer>().Set(ModelCatalog.Build(row.Model), parts.AircraftMaterial);
        model.transform.localScale = new Vector3(row.Model.Scale);
        var weapons = GameObject.CreateChild("Weapons", root.transform);
        weapons.SetActive(true);
        // No rates are set from the row, so the component keeps its defaults.
        root.AddComponent<UpgradeComp>();
        root.AddComponent<Drone>().explosionTemplate = parts.Effect(row.Explosion, DroneRow.File, row.Id, "explosion");
        // The mounts copy the root's layer, which is not set here and so stays what CreateTemplate
        // gave it.
        FlyerBody.AddWeapons(weapons.transform, root, row.Weapons, parts, DroneRow.File, row.Id);
        return root;
    }
}
