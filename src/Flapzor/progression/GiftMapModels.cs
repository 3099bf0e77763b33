/*
 * Builds props and scenery in code from simple meshes and flat materials. The props are shared
 * templates: each is made on its first request and cached in a static field, so later requests
 * return the same object. Building the helicopter also requests the pickup effect, because the
 * helicopter component holds a reference to it. Solid shapes go through one helper that creates a
 * child, places it and gives it a mesh and material. The island is not cached: it is added
 * straight to the map transform passed in, so a second call on the same map adds a second set of
 * objects.
 */
namespace Flapzor.Progression;

/// <summary>
/// The gift map's models, built once from boxes, cylinders and cones in flat colours: the helicopter
/// (body, tail, skids, a spinning rotor), the gift box (wrapped box, ribbons, a folded parachute) and the
/// island's palms and rocks.
/// </summary>
public static class GiftMapModels
{
    /// <summary>
    /// With edges of length 1, a local scale doubles as a size: AddIsland scales this mesh by (108,
    /// 1, 108) to get a slab 108 wide and 1 thick.
    /// </summary>
    public static readonly Mesh UnitBox = MeshBuilder.Box(Vector3.One);

    private static GameObject? helicopter, box, pickupSparkle;

    private static readonly Material Body = Material.Lit(Color.FromBytes(235, 72, 60), "GiftHeliBody");
    private static readonly Material Dark = Material.Lit(Color.FromBytes(52, 58, 74), "GiftHeliDark");
    private static readonly Material Glass = Material.Lit(Color.FromBytes(140, 220, 255), "GiftHeliGlass");
    private static readonly Material Ribbon = Material.Lit(Color.FromBytes(255, 214, 48), "GiftRibbon");
    private static readonly Material Canopy = Material.Lit(Color.FromBytes(255, 248, 230), "GiftCanopy");
    private static readonly Material Sand = Material.Lit(Color.FromBytes(246, 222, 160), "GiftSand");
    private static readonly Material Shallows = Material.Lit(Color.FromBytes(150, 214, 250), "GiftShallows");
    private static readonly Material Leaf = Material.Lit(Color.FromBytes(72, 186, 84), "GiftLeaf");
    private static readonly Material Trunk = Material.Lit(Color.FromBytes(150, 100, 60), "GiftTrunk");

    /// <summary>
    /// Order matters: BuildBox wraps the box in entry 0, colours the parachute's stripe with entry
    /// 1 and passes the array to GiftBox. The readonly keyword protects the array reference, not
    /// the entries.
    /// </summary>
    public static readonly Material[] Wrappings =
    {
        Material.Lit(Color.FromBytes(168, 110, 255), "GiftWrapPurple"),
        Material.Lit(Color.FromBytes(255, 84, 84), "GiftWrapRed"),
        Material.Lit(Color.FromBytes(64, 156, 255), "GiftWrapBlue"),
        Material.Lit(Color.FromBytes(106, 214, 64), "GiftWrapGreen"),
    };

    /// <summary>
    /// Callers share this one object, so don't destroy it or alter it for a single use: the ??=
    /// test looks for a null reference and would keep returning a destroyed template.
    /// </summary>
    public static GameObject Helicopter => helicopter ??= BuildHelicopter();

    public static GameObject Box => box ??= BuildBox();

    public static GameObject PickupSparkle => pickupSparkle ??= BuildPickupSparkle();

    /// <summary>
    /// Position and rotation are local to the parent, so moving or turning the parent carries the
    /// part along. A null rotation leaves the new child's rotation as it was created.
    /// </summary>
    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var part = GameObject.CreateChild(name, parent);
        part.transform.localPosition = position;
        if (rotation is { } r)
            part.transform.localRotation = r;
        part.AddComponent<MeshRenderer>().Set(mesh, material);
        return part;
    }

    private static GameObject BuildHelicopter()
    {
        var root = GameObject.CreateTemplate("GiftHelicopter");
        var t = root.transform;
        // The nose points along +Z: the body spans z -1.7 to 2.5, the cockpit reaches on to 3.3,
        // and the tail runs from -1.3 back to -6.3, overlapping the body by 0.4 so no gap shows.
        Part(t, "Body", MeshBuilder.Box(new Vector3(2.6f, 2.2f, 4.2f)), Body, new Vector3(0f, 0f, 0.4f));
        Part(t, "Cockpit", MeshBuilder.Box(new Vector3(2.2f, 1.4f, 1.4f)), Glass, new Vector3(0f, 0.3f, 2.6f));
        Part(t, "Tail", MeshBuilder.Box(new Vector3(0.6f, 0.6f, 5f)), Body, new Vector3(0f, 0.5f, -3.8f));
        Part(t, "Fin", MeshBuilder.Box(new Vector3(0.2f, 1.6f, 1f)), Dark, new Vector3(0f, 1.2f, -6f));
        Part(t, "TailRotor", MeshBuilder.Box(new Vector3(0.15f, 2.2f, 0.3f)), Dark, new Vector3(0.3f, 1f, -6f));
        Part(t, "SkidLeft", MeshBuilder.Box(new Vector3(0.25f, 0.25f, 4.6f)), Dark, new Vector3(-1.3f, -1.6f, 0.4f));
        Part(t, "SkidRight", MeshBuilder.Box(new Vector3(0.25f, 0.25f, 4.6f)), Dark, new Vector3(1.3f, -1.6f, 0.4f));
        Part(t, "Mast", MeshBuilder.Cylinder(0.25f, 0.8f), Dark, new Vector3(0f, 1.4f, 0.4f));
        // Both blades sit at the zero point of this pivot, which stands over the mast (x 0, z
        // 0.4). Turning the pivot, which GiftHelicopter receives below, therefore spins them
        // together around the mast.
        var blades = GameObject.CreateChild("Blades", t);
        blades.transform.localPosition = new Vector3(0f, 1.9f, 0.4f);
        Part(blades.transform, "BladeA", MeshBuilder.Box(new Vector3(11f, 0.1f, 0.5f)), Dark, Vector3.Zero);
        Part(blades.transform, "BladeB", MeshBuilder.Box(new Vector3(0.5f, 0.1f, 11f)), Dark, Vector3.Zero);
        var heli = root.AddComponent<GiftHelicopter>();
        heli.blades = blades.transform;
        heli.pickupParticleTemplate = PickupSparkle;
        return root;
    }

    private static GameObject BuildBox()
    {
        var root = GameObject.CreateTemplate("GiftBox");
        root.Layer = FreeGiftMapManager.MapLayer;
        var t = root.transform;
        var model = Part(t, "GiftBoxModel", MeshBuilder.Box(new Vector3(2f, 2f, 2f)), Wrappings[0], Vector3.Zero);
        // Ribbons are 2.06 across against the box's 2, so they stand out 0.03 on each side; at
        // equal size their faces would coincide with the wrapping and flicker.
        Part(t, "RibbonX", MeshBuilder.Box(new Vector3(2.06f, 2.06f, 0.4f)), Ribbon, Vector3.Zero);
        Part(t, "RibbonZ", MeshBuilder.Box(new Vector3(0.4f, 2.06f, 2.06f)), Ribbon, Vector3.Zero);
        Part(t, "Bow", MeshBuilder.Sphere(0.45f), Ribbon, new Vector3(0f, 1.2f, 0f));
        // Canopy and stripe share one parent, so GiftBox can move, scale or hide the parachute as
        // a whole.
        var chute = GameObject.CreateChild("Parachute", t);
        chute.transform.localPosition = new Vector3(0f, 3.6f, 0f);
        Part(chute.transform, "Canopy", MeshBuilder.Cylinder(2.6f, 1.2f, 10, 0.6f), Canopy, Vector3.Zero);
        Part(chute.transform, "Stripe", MeshBuilder.Cylinder(2.65f, 0.3f, 10, 2.2f), Wrappings[1], new Vector3(0f, -0.3f, 0f));
        var body = root.AddComponent<Rigidbody>();
        // With gravity off, physics does not pull the box down by itself; its descent has to be
        // driven by code.
        body.useGravity = false;
        // Matches the wrapped box alone; ribbons, bow and parachute stick out of the collider.
        root.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        var gift = root.AddComponent<GiftBox>();
        gift.giftBoxModel = model;
        gift.parachute = chute;
        gift.boxMaterials = Wrappings;
        return root;
    }

    /// <summary>The pick-up effect: a ring of gold and white sparks that rise and fade, played once.</summary>
    private static GameObject BuildPickupSparkle()
    {
        var root = GameObject.CreateTemplate("PickupSparkle");
        var fx = root.AddComponent<ParticleEmitter>();
        fx.loop = false;
        fx.duration = 1.2f;
        fx.shape = ParticleShape.Circle;
        fx.radius = 1.5f;
        fx.startLifetime = new FloatRange(0.6f, 1.1f);
        fx.startSpeed = new FloatRange(2f, 5f);
        fx.startSize = new FloatRange(0.5f, 1.1f);
        fx.startColor = Color.FromBytes(255, 214, 48);
        fx.startColor2 = Color.white;
        fx.gravity = -4f;
        fx.drag = 1.5f;
        // 30 sparks a second over 1.2 seconds make 36, and the opening burst adds 36 more: 72 in
        // total, below the cap of 96. Raise the cap along with these numbers, or sparks may be
        // dropped.
        fx.emissionRate = 30f;
        fx.bursts = new[] { new ParticleBurst(0f, 36) };
        fx.maxParticles = 96;
        fx.useColorOverLifetime = true;
        fx.useSizeOverLifetime = true;
        fx.sizeOverLifetime = FloatCurve.Two(1f, 0.2f);
        fx.additive = true;
        fx.destroyWhenFinished = true;
        return root;
    }

    /// <summary>
    /// A small sand island in the middle of the ground, with its shallows and a ring of palms clear of
    /// the drop point, and a sand rim around the ground's edge.
    /// </summary>
    public static void AddIsland(Transform map)
    {
        // Centred at y -0.1 and 1 thick, the slab has its top at 0.4, below the ground's top at
        // 0.5, so the sand shows just where it extends past the ground's edge.
        var rim = Part(map, "Beach", UnitBox, Sand, new Vector3(0f, -0.1f, 0f));
        rim.transform.localScale = new Vector3(108f, 1f, 108f);
        // Laid on the ground's top (y 0.5), only a hair above it: the box lands on the ground's collider.
        Part(map, "Shallows", IslandDisc(IslandRadius + 2.5f), Shallows, new Vector3(0f, 0.505f, 0f));
        // Raised 0.01 above the shallows, exactly one disc thickness, so the sand lies on top of
        // the water disc and the two surfaces don't coincide.
        Part(map, "Island", IslandDisc(IslandRadius), Sand, new Vector3(0f, 0.515f, 0f));
        for (int i = 0; i < 7; i++)
        {
            float a = i * (MathF.Tau / 7f) + 0.3f;
            // The distance cycles through 6.5, 8.1 and 9.7 to break up the even ring. With leaves
            // 2.2 in radius, the crowns stay between 4.3 and 11.9 from the centre, inside the
            // island's 12.
            float r = 6.5f + (i % 3) * 1.6f;
            var palm = GameObject.CreateChild("Palm" + i, map);
            palm.transform.localPosition = new Vector3(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r);
            Part(palm.transform, "Trunk", MeshBuilder.Cylinder(0.35f, 4f, 6, 0.25f), Trunk, new Vector3(0f, 2f, 0f));
            Part(palm.transform, "Leaves", MeshBuilder.Cone(2.2f, 1.4f, 7), Leaf, new Vector3(0f, 4.2f, 0f));
        }
    }

    /// <summary>
    /// The palm distances in AddIsland are not derived from this radius; below 11.9 the outermost
    /// crowns would overhang the sand.
    /// </summary>
    public const float IslandRadius = 12f;

    private static Mesh IslandDisc(float radius) => MeshBuilder.Cylinder(radius, 0.01f, 32);
}
