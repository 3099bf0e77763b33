using Flapzor.Combat;

namespace Flapzor.Content;

/// <summary>A model from <see cref="ModelCatalog"/>, drawn at <see cref="Scale"/> in the given colours (one per slot the model names).</summary>
public sealed record ModelRef(string Id, float Scale, ModelColours Colours)
{
    public static ModelRef Read(DataReader r)
    {
        string id = r.String("id");
        float scale = r.Float("scale", 0.01f);
        var colours = r.ColourMap("colours");
        if (!ModelCatalog.Models.TryGetValue(id, out var entry))
            throw r.Error("id", $"\"{id}\" is not a model (known: {string.Join(", ", ModelCatalog.Models.Keys)})");
        foreach (var slot in entry.Slots)
        {
            if (!colours.ContainsKey(slot))
                throw r.Error("colours." + slot, $"is missing (model \"{id}\" is coloured by {string.Join(", ", entry.Slots)})");
        }
        foreach (var name in colours.Keys)
        {
            if (Array.IndexOf(entry.Slots, name) < 0)
                throw r.Error("colours." + name, $"is not a colour of model \"{id}\" ({string.Join(", ", entry.Slots)})");
        }
        return new ModelRef(id, scale, new ModelColours(colours));
    }
}

public enum WeaponKind { Gun, Missiles, Laser }

/// <summary>
/// One weapon on a character: its kind, its place and heading on the character, its tuning and
/// the projectile it fires (a bullet for a gun, a missile for a launcher, a beam for a laser).
/// A damage of 0 leaves the projectile's own.
/// </summary>
public sealed record WeaponMount(WeaponKind Kind, Vector3 Position, float Yaw, MachineGun.MachineGunType GunType,
    float FireRate, float FirstDelay, float Damage, float BeamSeconds, string Projectile)
{
    public static WeaponMount Read(DataReader r)
    {
        var kind = r.String("kind") switch
        {
            "gun" => WeaponKind.Gun,
            "missiles" => WeaponKind.Missiles,
            "laser" => WeaponKind.Laser,
            var other => throw r.Error("kind", $"\"{other}\" is not one of gun, missiles, laser"),
        };
        var position = new Vector3(r.Float("x"), 0f, r.Float("z"));
        float yaw = r.OptionalFloat("yaw", 0f);
        var gunType = kind == WeaponKind.Gun ? r.Enum<MachineGun.MachineGunType>("type") : MachineGun.MachineGunType.Single;
        float fireRate = r.Float("fireRate", 0.01f);
        float firstDelay = r.Float("firstDelay", 0f);
        float damage = kind == WeaponKind.Laser ? r.Int("damage", 1) : r.OptionalFloat("damage", 0f);
        float seconds = kind == WeaponKind.Laser ? r.Float("seconds", 0.01f) : 0f;
        string projectile = r.String("projectile");
        return new WeaponMount(kind, position, yaw, gunType, fireRate, firstDelay, damage, seconds, projectile);
    }
}

/// <summary>
/// The exponents a character's stats grow by with its upgrade level; for a playable character also
/// its upgrade ladder (<see cref="UpgradeLadder"/>).
/// </summary>
public sealed record UpgradeRates(float Hp, float Gun, float Missile, float Laser, UpgradeLadder? Ladder)
{
    public static UpgradeRates Read(DataReader r, bool withLadder) =>
        new(r.Float("hp", 0f), r.Float("gun", 0f), r.Float("missile", 0f), r.Float("laser", 0f),
            withLadder ? UpgradeLadder.Read(r) : null);
}

/// <summary>How far a playable character can be upgraded with coins and what the first step costs (each next one <see cref="CostRate"/> times more).</summary>
public sealed record UpgradeLadder(int Max, int FirstCost, float CostRate)
{
    public static UpgradeLadder Read(DataReader r) => new(r.Int("max", 0), r.Int("firstCost", 0), r.Float("costRate", 1f));
}

/// <summary>
/// What every flying character has: strength, body size, flight, model, weapons and the effect it
/// explodes with.
/// </summary>
public sealed record FlyerValues(float Health, float Kamikaze, float Radius, float HealthBarHeight,
    float Speed, float TurnSpeed, float Tilt, UpgradeRates Upgrade, ModelRef Model, IReadOnlyList<WeaponMount> Weapons, string Explosion)
{
    /// <summary>Reads the shared fields from the row itself (<paramref name="playable"/>: with the upgrade ladder).</summary>
    public static FlyerValues Read(DataReader r, bool playable = false) => new(
        r.Float("health", 1f), r.Float("kamikaze", 0f), r.Float("radius", 0.01f), r.Float("healthBarHeight", 0f),
        r.Float("speed", 0f), r.Float("turnSpeed", 0f), r.Float("tilt", 0f),
        r.Object("upgrade", u => UpgradeRates.Read(u, playable)), r.Object("model", ModelRef.Read), r.List("weapons", WeaponMount.Read),
        r.String("explosion"));
}

/// <summary>The places escort drones take around a character: pairs left and right, each pair further back.</summary>
public sealed record DroneSpotValues(int Count, float Spread)
{
    public static DroneSpotValues Read(DataReader r) => new(r.Int("count", 0), r.Float("spread", 0f));
}

/// <summary>The dash: its speed, how long it lasts, the pause before the next, and its effect.</summary>
public sealed record DashValues(float Speed, float Seconds, float CoolDown, string Effect)
{
    public static DashValues Read(DataReader r) => new(r.Float("speed", 0f), r.Float("seconds", 0.01f), r.Float("coolDown", 0f), r.String("effect"));
}

/// <summary>The coins a kill drops: <see cref="Base"/> at mission 0, growing by <see cref="Rate"/> a mission.</summary>
public sealed record CoinDrop(int Base, float Rate)
{
    public static CoinDrop Read(DataReader r) => new(r.Int("base", 0), r.Float("rate", 1f));
}

/// <summary>How an enemy flies on its own: whether it turns toward the player it detects, and how far its checkpoints lie.</summary>
public sealed record PilotValues(bool Hunter, float DetectRadius, float RangeMin, float RangeMax)
{
    public static PilotValues Read(DataReader r)
    {
        var p = new PilotValues(r.Bool("hunter"), r.Float("detectRadius", 0f), r.Float("rangeMin", 0f), r.Float("rangeMax", 0f));
        if (p.RangeMax < p.RangeMin)
            throw r.Error("rangeMax", "must not be below rangeMin");
        return p;
    }
}

/// <summary>A playable character: its roster record, flight, dash and drone places.</summary>
public sealed record CharacterRow(string Id, string Name, Player.Rarity Rarity, bool DefaultUnlocked, int Price, int UnlockLevel,
    string Hello, bool RandomEntry, FlyerValues Flyer, DashValues Dash, DroneSpotValues DroneSpots)
{
    public const string File = "characters.json";

    public static CharacterRow Read(DataReader r) => new(
        r.RowName, r.String("name"), r.Enum<Player.Rarity>("rarity"), r.Bool("defaultUnlocked"), r.Int("price", 0), r.Int("unlockLevel", 0),
        r.String("hello"), r.OptionalBool("randomEntry", false), FlyerValues.Read(r, playable: true),
        r.Object("dash", DashValues.Read), r.Object("droneSpots", DroneSpotValues.Read));
}

/// <summary>An enemy kind: its flight and weapons, score and coins, autopilot and spawning chance.</summary>
public sealed record EnemyRow(string Id, FlyerValues Flyer, int Score, CoinDrop Coins, PilotValues Pilot, int SpawnWeight, int MinLevel)
{
    public const string File = "enemies.json";

    public static EnemyRow Read(DataReader r) => new(
        r.RowName, FlyerValues.Read(r), r.Int("score", 0), r.Object("coins", CoinDrop.Read), r.Object("pilot", PilotValues.Read),
        r.Int("spawnWeight", 0), r.Int("minLevel", 0));
}

/// <summary>A boss kind: an enemy with escort drones, a camera shake when it blows up and an off-screen arrow.</summary>
public sealed record BossRow(string Id, FlyerValues Flyer, int Score, CoinDrop Coins, PilotValues Pilot, string Escort,
    DroneSpotValues DroneSpots, float CameraShake, float ArrowOrbit)
{
    public const string File = "bosses.json";

    public static BossRow Read(DataReader r) => new(
        r.RowName, FlyerValues.Read(r), r.Int("score", 0), r.Object("coins", CoinDrop.Read), r.Object("pilot", PilotValues.Read),
        r.String("escort"), r.Object("droneSpots", DroneSpotValues.Read), r.Float("cameraShake", 0f), r.Float("arrowOrbit", 0f));
}

/// <summary>A drone that flies beside a character: its model, its weapons and the effect it blows up with.</summary>
public sealed record DroneRow(string Id, ModelRef Model, IReadOnlyList<WeaponMount> Weapons, string Explosion)
{
    public const string File = "drones.json";

    public static DroneRow Read(DataReader r) =>
        new(r.RowName, r.Object("model", ModelRef.Read), r.List("weapons", WeaponMount.Read), r.String("explosion"));
}

/// <summary>A kind of ground decoration of a theme: its model and how many copies a fly-zone tile gets.</summary>
public sealed record DecorationRow(string Id, Services.ThemeManager.Theme Theme, ModelRef Model, int MinPerTile, int MaxPerTile)
{
    public const string File = "decorations.json";

    public static DecorationRow Read(DataReader r)
    {
        var theme = r.Enum<Services.ThemeManager.Theme>("theme");
        var model = r.Object("model", ModelRef.Read);
        var count = r.Object("perTile", c => (Min: c.Int("min", 0), Max: c.Int("max", 0)));
        if (count.Max < count.Min)
            throw r.Error("perTile.max", "must not be below perTile.min");
        return new DecorationRow(r.RowName, theme, model, count.Min, count.Max);
    }
}

/// <summary>Builds a ground decoration template from its row.</summary>
public static class DecorationBuilder
{
    public static GameObject Build(DecorationRow row, Material material)
    {
        var template = SeaContent.Decoration(row.Id, ModelCatalog.Build(row.Model), material);
        if (row.Model.Scale != 1f)
            template.transform.localScale = new Vector3(row.Model.Scale);
        return template;
    }
}
