/*
 * Builds object templates in code, one for each pick-up and one for the box that holds them. The
 * constructor runs everything: it stores the combat content, lets BuildPickups make the pick-ups,
 * then lets MakeBox wrap them. Pickup<T> lays down the parts they share and adds each result to
 * the Pickups list, after which BuildPickups fills in what only that kind needs. MakeBox reads the
 * finished list, so the order of these steps matters.
 */
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.Pickups;
using Flapzor.Progression;

namespace Flapzor.Content;

/// <summary>
/// The pick-ups a broken power-up box drops (the drone, weapon and bullet upgrades, fire boost,
/// bomb, freeze, magnet, shield, health) and the box itself, built from the combat content's
/// effects and power-ups and the escort drone the drone pick-up brings.
/// </summary>
public sealed class PickupContent
{
    /// <summary>The drone row the drone pick-up brings.</summary>
    public const string PickupDroneId = "EscortDrone";

    private readonly CombatContent c;

    /// <summary>
    /// Filled by Pickup&lt;T&gt; in the order BuildPickups calls it. Callers get the live list, but
    /// the box has its own copy of the entries, so adding here after construction does not change
    /// what the box can drop.
    /// </summary>
    public List<GameObject> Pickups { get; } = new();
    public GameObject Box { get; }

    public PickupContent(CombatContent combat, GameObject droneTemplate)
    {
        // Has to come first, because both build steps read their effects, materials and templates
        // from this field.
        c = combat;
        BuildPickups(droneTemplate);
        Box = MakeBox();
    }

    private void BuildPickups(GameObject droneTemplate)
    {
        var d = Pickup<DroneItem>("Pickup_Drone", EdibleObject.EdibleType.EdibleDrone, CombatModels.DroneIcon());
        // The template is already in Pickups at this point. Setting the field still reaches it,
        // since the list holds a reference to the same object.
        d.GetComponent<DroneItem>()!.droneTemplate = droneTemplate;
        Pickup<PowerupItemMachineGun>("Pickup_GunType", EdibleObject.EdibleType.EdibleGunType, CombatModels.GunIcon());
        Pickup<PowerupItemBulletSpeed>("Pickup_GunSpeed", EdibleObject.EdibleType.EdibleGunSpeed, CombatModels.SpeedIcon());
        Pickup<PowerupItemFireBoost>("Pickup_FireBoost", EdibleObject.EdibleType.EdibleFireBoost, CombatModels.FlameIcon())
            .GetComponent<PowerupItemFireBoost>()!.fireBoostTemplate = c.FireBoostTemplate;
        Pickup<PowerupItemBomb>("Pickup_Bomb", EdibleObject.EdibleType.EdibleBomb, CombatModels.BombIcon())
            .GetComponent<PowerupItemBomb>()!.explosionParticleTemplate = c.BombBlast;
        Pickup<PowerupItemFreeze>("Pickup_Freeze", EdibleObject.EdibleType.EdibleFreeze, CombatModels.SnowflakeIcon());
        Pickup<PowerupItemMagnet>("Pickup_Magnet", EdibleObject.EdibleType.EdibleCoinMagnet, CombatModels.MagnetIcon())
            .GetComponent<PowerupItemMagnet>()!.magnetTemplate = c.MagnetTemplate;
        Pickup<PowerupItemShield>("Pickup_Shield", EdibleObject.EdibleType.EdibleShield, CombatModels.ShieldIcon())
            .GetComponent<PowerupItemShield>()!.shieldTemplate = c.ShieldTemplate;
        var heal = Pickup<PowerupItemHealth>("Pickup_Health", EdibleObject.EdibleType.EdibleHealth, CombatModels.HealthIcon()).GetComponent<PowerupItemHealth>()!;
        heal.healthPercent = CombatContent.HealthPickupPercent;
        heal.healParticleTemplate = c.Heal;
        // This pick-up and the plasma one share both component and edible type. Only the name, the
        // icon colour and the bullet template tell them apart, so the type alone does not identify
        // a pick-up.
        Pickup<PowerupItemBulletType>("Pickup_HeavyBullet", EdibleObject.EdibleType.EdibleBulletType, CombatModels.BulletIcon(Color.FromHex("#FF8C1A")))
            .GetComponent<PowerupItemBulletType>()!.bulletTemplate = c.HeavyBullet;
        Pickup<PowerupItemBulletType>("Pickup_PlasmaBullet", EdibleObject.EdibleType.EdibleBulletType, CombatModels.BulletIcon(Color.FromHex("#B266FF")))
            .GetComponent<PowerupItemBulletType>()!.bulletTemplate = c.PlasmaBullet;
    }

    /// <summary>
    /// Creates the root with its trigger, pooling and item component, hangs the visible model below
    /// it, and registers the root. The new() constraint lets T be created here, and EdibleObject
    /// gives access to the fields set on every kind.
    /// </summary>
    private GameObject Pickup<T>(string name, EdibleObject.EdibleType type, Mesh icon) where T : EdibleObject, new()
    {
        var root = GameObject.CreateTemplate(name);
        root.Layer = GameLayers.Characters;
        var collider = root.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = 0.8f;
        root.AddComponent<PoolableObject>();
        var item = root.AddComponent<T>();
        item.type = type;
        item.powerupParticleTemplate = c.PowerupGlow;
        // The mesh and its spin sit on a child, so the turning and the 0.6 lift leave the root and
        // its collider alone.
        var model = GameObject.CreateChild("Model", root.transform);
        model.transform.localPosition = new Vector3(0f, 0.6f, 0f);
        model.AddComponent<MeshRenderer>().Set(icon, c.SolidMaterial);
        var spin = model.AddComponent<Rotator>();
        spin.defaultStop = false;
        spin.speed = 0.35f;
        Pickups.Add(root);
        return root;
    }

    /// <summary>The power-up box: a crate that breaks into one of the pick-ups, with its crash effect and off-screen arrow.</summary>
    private GameObject MakeBox()
    {
        var box = GameObject.CreateTemplate("PowerupBox");
        box.tag = Tags.PowerupBox;
        box.AddComponent<HealthComp>().initialHealth = ContentValues.PowerupBoxHealth;
        box.AddComponent<UpgradeComp>();
        box.Layer = GameLayers.Characters;
        var collider = box.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = 1f;
        box.AddComponent<PoolableObject>();
        var item = box.AddComponent<BoxItem>();
        item.explosionTemplate = c.CrateBurst;
        // Copies the entries present now, so a pick-up built after this call would be missing from
        // the box.
        item.edibleTemplates.AddRange(Pickups);
        var model = GameObject.CreateChild("Model", box.transform);
        model.transform.localPosition = new Vector3(0f, 0.3f, 0f);
        model.AddComponent<MeshRenderer>().Set(CombatModels.Crate(), c.SolidMaterial);
        var spin = model.AddComponent<Rotator>();
        spin.defaultStop = false;
        spin.rotatorAxis = new Vector3(0.3f, 1f, 0.2f);
        var indicator = box.AddComponent<TargetIndicator>();
        indicator.indicatorArrowTemplate = c.BoxArrow;
        indicator.indicatorOrbitDistance = 7f;
        return box;
    }
}
