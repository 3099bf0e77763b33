/*
 * Builds vertex-coloured meshes out of simple solids and maps content ids to the functions that
 * build them. A builder takes a ModelColours, adds parts to its own ModelKit, looks up each part's
 * colour by slot name and returns the built mesh. The five ordinary enemies go through
 * WithPlainForm, which runs one part list twice to attach a plainer form. ModelCatalog registers
 * the builders in its static constructor with the slots they read, and its Build finds an entry by
 * id and calls it. A slot missing from the colours throws, so builders and slot lists must change
 * together.
 */
namespace Flapzor.Content;

/// <summary>
/// The low-poly models of everything that flies: the player's characters (bright colours, each its
/// own silhouette), the enemies and bosses (dark bodies with red markings) and the escort drone.
/// Each model is one vertex-coloured mesh facing +Z.
/// </summary>
public static class AircraftModels
{
    // ----- the player's characters -----

    /// <summary>The random entry of the roster: a floating question mark in a ring.</summary>
    public static Mesh RandomEntry(ModelColours c)
    {
        // The glyph lies flat in the XZ plane with its top towards +Z, so it reads from above. The
        // stem ends at z = -0.4 (-0.15 minus half of 0.5) and the dot starts at -0.6 (-0.75 plus
        // half of 0.3), which leaves the 0.2 gap that separates them.
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0f, 0.9f), new Vector3(1.2f, 0.3f, 0.3f), c["mark"]);
        k.Box(new Vector3(0.55f, 0f, 0.55f), new Vector3(0.3f, 0.3f, 0.7f), c["mark"]);
        k.Box(new Vector3(0.2f, 0f, 0.2f), new Vector3(0.8f, 0.3f, 0.3f), c["mark"]);
        k.Box(new Vector3(-0.05f, 0f, -0.15f), new Vector3(0.3f, 0.3f, 0.5f), c["mark"]);
        k.Box(new Vector3(-0.05f, 0f, -0.75f), new Vector3(0.3f, 0.3f, 0.3f), c["mark"]);
        // The marks are 0.3 thick and this piece only 0.12, both centred on y = 0, so the glyph
        // stands out by 0.09 above and below it.
        k.Cylinder(Vector3.Zero, 1.5f, 0.12f, 1.5f, Quaternion.Identity, c["ring"], 12);
        return k.Build("RandomEntry");
    }

    /// <summary>Falcon: a classic propeller fighter, red with white wings.</summary>
    public static Mesh Falcon(ModelColours c)
    {
        var k = new ModelKit();
        // A cylinder takes a radius at its start and another at its end, and the rotation picks
        // which way the end points. Along minus Z the 0.28 sits at the front and the 0.2 at the
        // tail; with AlongZ the same numbers would taper towards the nose.
        k.Cylinder(new Vector3(0f, 0f, 0.1f), 0.28f, 1.9f, 0.2f, AlongMinusZ(), c["body"]);
        // Lengths are full extents around the centre. The body ends at 0.1 + 0.95 = 1.05 and this
        // cowling starts at 1.15 - 0.125 = 1.025, so the two overlap slightly and no gap shows.
        k.Cylinder(new Vector3(0f, 0f, 1.15f), 0.3f, 0.25f, 0.3f, ModelKit.AlongZ, c["wings"]);
        k.Wings(-0.05f, 1.25f, 0.5f, -0.05f, 0.3f, 0.0f, 0.08f, c["wings"], 0.08f, 0.15f);
        k.Wings(0.05f, 0.55f, -0.65f, -0.9f, -0.75f, -0.9f, 0.06f, c["body"], 0f, 0.1f);
        k.Fin(0f, 0.1f, 0.45f, -0.55f, -0.9f, -0.8f, -0.95f, 0.06f, c["body"]);
        k.Sphere(new Vector3(0f, 0.22f, 0.25f), new Vector3(0.3f, 0.25f, 0.5f), c["glass"]);
        // The blade's rear face is at 1.3 - 0.025 = 1.275, exactly the front of the cowling.
        // Moving the cowling means moving the propeller with it.
        k.Box(new Vector3(0f, 0f, 1.3f), new Vector3(1.1f, 0.1f, 0.05f), c["propeller"]);
        k.Box(new Vector3(0.95f, 0.02f, 0.2f), new Vector3(0.25f, 0.1f, 0.35f), c["body"]);
        k.Box(new Vector3(-0.95f, 0.02f, 0.2f), new Vector3(0.25f, 0.1f, 0.35f), c["body"]);
        return k.Build("Falcon");
    }

    /// <summary>Sparrow: a small high-wing trainer, yellow with a blue stripe.</summary>
    public static Mesh Sparrow(ModelColours c)
    {
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0f, 0.15f), new Vector3(0.5f, 0.45f, 1.5f), c["body"]);
        k.Cylinder(new Vector3(0f, -0.05f, -0.8f), 0.2f, 0.8f, 0.08f, AlongMinusZ(), c["body"]);
        k.Wings(0.28f, 1.3f, 0.45f, 0.05f, 0.4f, 0.1f, 0.09f, c["body"], 0f, 0.1f);
        // The stripe shares the wing's height but is 0.1 thick against 0.09, so it shows 0.005
        // proud on both faces instead of fighting with the wing's surface. Its 2.8 length is twice
        // 1.3 + 0.1, the wing's span plus its offset from the centre line, so it runs from tip to
        // tip.
        k.Box(new Vector3(0f, 0.28f, 0.25f), new Vector3(2.8f, 0.1f, 0.12f), c["trim"]);
        k.Wings(0f, 0.5f, -0.95f, -1.2f, -1.05f, -1.2f, 0.06f, c["trim"], 0f, 0.05f);
        k.Fin(0f, 0.05f, 0.5f, -0.9f, -1.2f, -1.1f, -1.25f, 0.06f, c["trim"]);
        // At 0.52 the glass is 0.01 wider than the 0.5 body on either side, which keeps the side
        // windows from lying in the same plane as the body's walls.
        k.Box(new Vector3(0f, 0.15f, 0.45f), new Vector3(0.52f, 0.25f, 0.4f), c["glass"]);
        k.Cylinder(new Vector3(0f, 0f, 0.95f), 0.12f, 0.2f, 0.05f, ModelKit.AlongZ, c["trim"]);
        k.Box(new Vector3(0f, 0f, 1.03f), new Vector3(1.0f, 0.08f, 0.05f), c["propeller"]);
        return k.Build("Sparrow");
    }

    /// <summary>Hornet: a twin-boom fighter, green with orange tips.</summary>
    public static Mesh Hornet(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0.05f, 0.45f), 0.3f, 1.2f, 0.18f, ModelKit.AlongZ, c["body"]);
        k.Sphere(new Vector3(0f, 0.25f, 0.55f), new Vector3(0.32f, 0.25f, 0.55f), c["glass"]);
        k.Wings(0f, 1.35f, 0.45f, 0.0f, 0.25f, 0.05f, 0.08f, c["body"], 0.05f, 0.1f);
        // The step of 2 gives s only the values -1 and 1, so x = s * distance mirrors each part
        // across the centre line. The other mirrored loops here work the same way.
        for (int s = -1; s <= 1; s += 2)
        {
            k.Cylinder(new Vector3(s * 0.6f, 0f, -0.35f), 0.13f, 1.5f, 0.1f, AlongMinusZ(), c["booms"]);
            k.Fin(s * 0.6f, 0.05f, 0.45f, -0.85f, -1.1f, -1.0f, -1.15f, 0.06f, c["body"]);
            k.Box(new Vector3(s * 1.4f, 0.05f, 0.15f), new Vector3(0.15f, 0.12f, 0.4f), c["tips"]);
        }
        // The tailplane ties the booms together: it reaches x = 0.65 on both sides, just past the
        // boom centres at 0.6, and its z range of -1.16 to -0.94 covers the boom ends at -1.1.
        // Moving the booms apart needs a wider box.
        k.Box(new Vector3(0f, 0.1f, -1.05f), new Vector3(1.3f, 0.06f, 0.22f), c["body"]);
        // The pod's back is at 0.45 - 0.6 = -0.15, and this piece runs from -0.35 to -0.15, so it
        // sits flush behind the pod.
        k.Cylinder(new Vector3(0f, 0.05f, -0.25f), 0.16f, 0.2f, 0.22f, ModelKit.AlongZ, c["tips"]);
        return k.Build("Hornet");
    }

    /// <summary>Manta: a flying wing, teal with a purple leading edge.</summary>
    public static Mesh Manta(ModelColours c)
    {
        var k = new ModelKit();
        k.Wings(0f, 1.5f, 1.0f, -0.55f, -0.45f, -0.75f, 0.16f, c["body"], 0.1f, 0f);
        // A second, narrower wing makes the coloured edge. At the root it runs from 1.02 back to
        // only 0.8, while the body wing runs from 1.0 to -0.55, so it peeks out 0.02 in front and
        // leaves the rest of the body colour visible. Reshaping the body wing's front means
        // following it here.
        k.Wings(0.06f, 1.45f, 1.02f, 0.8f, -0.4f, -0.5f, 0.12f, c["edges"], 0.1f, 0f);
        k.Sphere(new Vector3(0f, 0.13f, 0.35f), new Vector3(0.45f, 0.3f, 0.9f), c["body"]);
        k.Sphere(new Vector3(0f, 0.25f, 0.45f), new Vector3(0.3f, 0.2f, 0.45f), c["glass"]);
        k.Fin(0.45f, 0.05f, 0.35f, -0.35f, -0.65f, -0.55f, -0.7f, 0.05f, c["edges"]);
        k.Fin(-0.45f, 0.05f, 0.35f, -0.35f, -0.65f, -0.55f, -0.7f, 0.05f, c["edges"]);
        k.Cylinder(new Vector3(0.25f, 0f, -0.6f), 0.1f, 0.2f, 0.13f, ModelKit.AlongZ, c["engines"]);
        k.Cylinder(new Vector3(-0.25f, 0f, -0.6f), 0.1f, 0.2f, 0.13f, ModelKit.AlongZ, c["engines"]);
        return k.Build("Manta");
    }

    /// <summary>Comet: a swept-wing jet, blue and white.</summary>
    public static Mesh Comet(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0f, 0f), 0.26f, 2.0f, 0.26f, ModelKit.AlongZ, c["body"]);
        // The nose starts at 1.3 - 0.3 = 1.0, where the body ends, with the body's radius of 0.26,
        // and closes to a point because its end radius is 0. Position and radius both have to
        // follow the body or a step appears.
        k.Cylinder(new Vector3(0f, 0f, 1.3f), 0.26f, 0.6f, 0f, ModelKit.AlongZ, c["trim"]);
        k.Sphere(new Vector3(0f, 0.2f, 0.6f), new Vector3(0.28f, 0.22f, 0.6f), c["glass"]);
        k.Wings(0f, 1.2f, 0.35f, -0.35f, -0.5f, -0.75f, 0.07f, c["trim"], -0.05f, 0.15f);
        k.Wings(0.05f, 0.55f, -0.7f, -1.0f, -1.0f, -1.15f, 0.05f, c["body"], 0f, 0.1f);
        k.Fin(0f, 0.1f, 0.6f, -0.5f, -1.0f, -0.95f, -1.15f, 0.06f, c["trim"]);
        // The flame begins at -1.1 + 0.125 = -0.975, 0.025 inside the body's back end at -1.0, so
        // no slit opens between them.
        k.Cylinder(new Vector3(0f, 0f, -1.1f), 0.2f, 0.25f, 0.12f, AlongMinusZ(), c["flame"]);
        return k.Build("Comet");
    }

    /// <summary>Baron: an orange biplane with struts.</summary>
    public static Mesh Baron(ModelColours c)
    {
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0f, 0.1f), new Vector3(0.45f, 0.45f, 1.6f), c["body"]);
        k.Cylinder(new Vector3(0f, 0f, -0.85f), 0.2f, 0.6f, 0.05f, AlongMinusZ(), c["body"]);
        k.Wings(-0.15f, 1.2f, 0.55f, 0.1f, 0.5f, 0.1f, 0.07f, c["wings"], 0f, 0.2f);
        k.Wings(0.45f, 1.3f, 0.65f, 0.2f, 0.6f, 0.2f, 0.07f, c["wings"], 0f, 0f);
        for (int s = -1; s <= 1; s += 2)
        {
            // The outer struts are centred at 0.15 and 0.6 tall, so they span -0.15 to 0.45,
            // exactly the heights given to the lower and upper wing. Both wings have no rise
            // towards the tips, so one height fits at any x.
            k.Box(new Vector3(s * 0.9f, 0.15f, 0.35f), new Vector3(0.06f, 0.6f, 0.06f), c["struts"]);
            // The inner struts start at 0.25 - 0.225 = 0.025, inside the fuselage, whose top is at
            // 0.225, and end at 0.475, within the upper wing.
            k.Box(new Vector3(s * 0.35f, 0.25f, 0.4f), new Vector3(0.06f, 0.45f, 0.06f), c["struts"]);
        }
        k.Wings(0.05f, 0.5f, -0.9f, -1.15f, -1.0f, -1.15f, 0.05f, c["body"], 0f, 0.05f);
        k.Fin(0f, 0.1f, 0.45f, -0.85f, -1.15f, -1.05f, -1.2f, 0.05f, c["wings"]);
        k.Cylinder(new Vector3(0f, 0f, 0.95f), 0.25f, 0.12f, 0.25f, ModelKit.AlongZ, c["struts"]);
        // The long side of this blade is Y, so it stands upright, unlike the other propellers
        // here, which lie across X.
        k.Box(new Vector3(0f, 0f, 1.05f), new Vector3(0.05f, 1.0f, 0.04f), c["propeller"]);
        return k.Build("Baron");
    }

    /// <summary>Phoenix: a forward-swept legendary jet, gold and crimson, with canards.</summary>
    public static Mesh Phoenix(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0f, 0.05f), 0.3f, 2.1f, 0.2f, ModelKit.AlongZ, c["body"]);
        // The body narrows to 0.2 at its front, 0.05 + 1.05 = 1.1. The nose starts at 1.35 - 0.25
        // = 1.1 with that same radius, so the outline runs on without a step.
        k.Cylinder(new Vector3(0f, 0f, 1.35f), 0.2f, 0.5f, 0f, ModelKit.AlongZ, c["wings"]);
        k.Sphere(new Vector3(0f, 0.22f, 0.55f), new Vector3(0.3f, 0.22f, 0.65f), c["canopy"]);
        // The forward sweep comes from the edge values: the leading edge is at -0.35 at the root
        // and 0.1 at the tip, so the tip lies 0.45 further forward. Swapping these pairs would
        // turn it into an ordinary swept wing.
        k.Wings(0f, 1.35f, -0.35f, -0.8f, 0.1f, -0.25f, 0.08f, c["wings"], 0.05f, 0.15f);
        k.Wings(0.02f, 0.45f, 0.85f, 0.6f, 0.75f, 0.6f, 0.05f, c["body"], 0f, 0.15f);
        k.Fin(0.25f, 0.1f, 0.55f, -0.6f, -1.0f, -0.95f, -1.1f, 0.05f, c["wings"]);
        k.Fin(-0.25f, 0.1f, 0.55f, -0.6f, -1.0f, -0.95f, -1.1f, 0.05f, c["wings"]);
        k.Cylinder(new Vector3(0f, 0f, -1.1f), 0.22f, 0.3f, 0.1f, AlongMinusZ(), c["flame"]);
        // The tip pods belong to the wing above: its span of 1.35 plus the root offset of 0.15
        // puts the tip at 1.5, just outside the pods' centre at 1.48. A change of span must move
        // both pods.
        k.Box(new Vector3(1.48f, 0.07f, -0.05f), new Vector3(0.12f, 0.12f, 0.45f), c["body"]);
        k.Box(new Vector3(-1.48f, 0.07f, -0.05f), new Vector3(0.12f, 0.12f, 0.45f), c["body"]);
        return k.Build("Phoenix");
    }

    /// <summary>Nova: an X-wing starfighter, white with pink stripes and four engines.</summary>
    public static Mesh Nova(ModelColours c)
    {
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0f, 0.1f), new Vector3(0.4f, 0.35f, 2.0f), c["body"]);
        // The half turn about Y swaps the wedge's front and back so that its taper faces the nose.
        // Its rear face is at 1.35 - 0.25 = 1.1, which is where the fuselage box ends.
        k.Wedge(new Vector3(0f, 0f, 1.35f), new Vector3(0.4f, 0.35f, 0.5f), VMath.Euler(0f, 180f, 0f), c["body"]);
        k.Box(new Vector3(0f, 0.19f, 0.3f), new Vector3(0.3f, 0.06f, 0.8f), c["stripes"]);
        k.Sphere(new Vector3(0f, 0.2f, -0.1f), new Vector3(0.3f, 0.2f, 0.45f), c["glass"]);
        for (int s = -1; s <= 1; s += 2)
        {
            // With s for the side and u for lower or upper, the two loops make four passes, one
            // for each arm of the X with its tip piece, engine and exhaust.
            for (int u = -1; u <= 1; u += 2)
            {
                // The angle takes the sign of s times u: upper right and lower left get +14
                // degrees, the other two -14. Since a box looks the same after a half turn, each
                // diagonal pair lies along one line of the X.
                float tilt = u * 14f;
                var rot = VMath.Euler(0f, 0f, s * tilt);
                var tip = new Vector3(s * 1.35f, u * 0.33f, -0.45f);
                // The arm's centre is half of a point near the tip, pushed out by 0.3. For s = u =
                // 1 that is (1.5, 0.33, -0.85) * 0.5 + (0.3, 0, 0) = (1.05, 0.165, -0.425). Tilted
                // by 14 degrees, the 1.3 long box rises about 0.16 either way, so its outer end
                // comes close to the tip's height of 0.33.
                k.Box((tip + new Vector3(s * 0.15f, 0f, -0.4f)) * 0.5f + new Vector3(s * 0.3f, 0f, 0f), new Vector3(1.3f, 0.05f, 0.45f), rot, c["body"]);
                k.Box(tip, new Vector3(0.06f, 0.06f, 0.9f), c["stripes"]);
                k.Cylinder(new Vector3(s * 0.32f, u * 0.12f, -0.55f), 0.11f, 0.6f, 0.11f, ModelKit.AlongZ, c["metal"]);
                // The engine ends at -0.55 - 0.3 = -0.85 and the exhaust runs from there to -0.91,
                // so it is seen only from behind. Its radius of 0.08 against 0.11 leaves a metal
                // rim around it.
                k.Cylinder(new Vector3(s * 0.32f, u * 0.12f, -0.88f), 0.08f, 0.06f, 0.08f, ModelKit.AlongZ, c["exhaust"]);
            }
        }
        return k.Build("Nova");
    }

    /// <summary>Kite: a light glider with long straight wings, sky blue and white.</summary>
    public static Mesh Kite(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0f, 0.2f), 0.2f, 1.6f, 0.12f, ModelKit.AlongZ, c["body"]);
        // The tail boom starts at -0.75 + 0.4 = -0.35 while the pod reaches back to -0.6, so 0.25
        // of it is buried in the pod and the join stays closed.
        k.Cylinder(new Vector3(0f, 0.05f, -0.75f), 0.1f, 0.8f, 0.06f, AlongMinusZ(), c["body"]);
        k.Sphere(new Vector3(0f, 0.15f, 0.55f), new Vector3(0.24f, 0.2f, 0.55f), c["glass"]);
        k.Wings(0.1f, 1.7f, 0.45f, 0.15f, 0.32f, 0.15f, 0.06f, c["wings"], 0.15f, 0.1f);
        k.Box(new Vector3(1.62f, 0.26f, 0.24f), new Vector3(0.2f, 0.08f, 0.2f), c["trim"]);
        k.Box(new Vector3(-1.62f, 0.26f, 0.24f), new Vector3(0.2f, 0.08f, 0.2f), c["trim"]);
        k.Fin(0f, 0.05f, 0.55f, -0.95f, -1.15f, -1.05f, -1.2f, 0.05f, c["trim"]);
        // The tailplane sits on top of the fin: the fin starts at 0.05 and is 0.55 high, reaching
        // 0.6, and this pair lies at 0.55. Shortening the fin would leave it floating.
        k.Wings(0.55f, 0.45f, -1.05f, -1.2f, -1.1f, -1.2f, 0.05f, c["wings"], 0f, 0.02f);
        return k.Build("Kite");
    }

    // ----- enemies -----

    /// <summary>The size on screen (pixels across a model's bounds) under which an enemy is drawn in its
    /// plain form. In the fight enemies cover 110-200 pixels; hundreds fly at once.</summary>
    public const float EnemyDetailPixels = 260f;

    /// <summary>
    /// Runs the same part list on two fresh kits, one with Plain set, so the two forms cannot drift
    /// apart in shape or colour. The kits must be separate because a kit gathers the parts added to
    /// it. The function passed in therefore runs twice per mesh and should depend on nothing but
    /// the kit and the colours.
    /// </summary>
    private static Mesh WithPlainForm(Func<ModelKit, Mesh> parts) =>
        parts(new ModelKit()).AddSimplerForm(parts(new ModelKit { Plain = true }), EnemyDetailPixels);

    /// <summary>Drifter: a dark propeller plane with red wing tips (a wanderer).</summary>
    public static Mesh Drifter(ModelColours c) => WithPlainForm(k => DrifterParts(k, c));

    /// <summary>
    /// The part lists of the enemies take the kit from outside instead of creating it, since
    /// WithPlainForm decides whether it is a plain one. Creating a kit in here would lose that
    /// choice and make both forms alike.
    /// </summary>
    private static Mesh DrifterParts(ModelKit k, ModelColours c)
    {
        k.Cylinder(new Vector3(0f, 0f, 0.1f), 0.27f, 1.7f, 0.18f, AlongMinusZ(), c["mid"]);
        k.Wings(0f, 1.1f, 0.4f, -0.05f, 0.25f, 0.0f, 0.08f, c["dark"], 0.05f, 0.15f);
        k.Box(new Vector3(1.1f, 0.05f, 0.15f), new Vector3(0.25f, 0.1f, 0.3f), c["markings"]);
        k.Box(new Vector3(-1.1f, 0.05f, 0.15f), new Vector3(0.25f, 0.1f, 0.3f), c["markings"]);
        k.Wings(0f, 0.45f, -0.6f, -0.8f, -0.7f, -0.8f, 0.05f, c["dark"], 0f, 0.1f);
        k.Fin(0f, 0.1f, 0.4f, -0.5f, -0.8f, -0.7f, -0.85f, 0.05f, c["markings"]);
        k.Sphere(new Vector3(0f, 0.2f, 0.25f), new Vector3(0.28f, 0.22f, 0.45f), c["glass"]);
        k.Box(new Vector3(0f, 0f, 1.0f), new Vector3(1.0f, 0.08f, 0.05f), c["markings"]);
        return k.Build("Drifter");
    }

    /// <summary>Hunter: a black jet with a red nose and swept wings (homes on the player).</summary>
    public static Mesh Hunter(ModelColours c) => WithPlainForm(k => HunterParts(k, c));

    private static Mesh HunterParts(ModelKit k, ModelColours c)
    {
        k.Cylinder(new Vector3(0f, 0f, 0f), 0.25f, 1.7f, 0.25f, ModelKit.AlongZ, c["dark"]);
        // The nose cone continues the body: it starts at 1.1 - 0.25 = 0.85, the body's front end,
        // with the same radius of 0.25, and runs to a point.
        k.Cylinder(new Vector3(0f, 0f, 1.1f), 0.25f, 0.5f, 0f, ModelKit.AlongZ, c["markings"]);
        k.Wings(0f, 1.0f, 0.25f, -0.35f, -0.55f, -0.7f, 0.07f, c["mid"], -0.05f, 0.15f);
        k.Fin(0.2f, 0.1f, 0.45f, -0.4f, -0.85f, -0.8f, -0.95f, 0.05f, c["markings"]);
        k.Fin(-0.2f, 0.1f, 0.45f, -0.4f, -0.85f, -0.8f, -0.95f, 0.05f, c["markings"]);
        // The canopy has no slot of its own. It mixes two others with weights that add up to 1, so
        // each channel stays between the two source colours and a recoloured row changes it too.
        k.Sphere(new Vector3(0f, 0.18f, 0.45f), new Vector3(0.25f, 0.2f, 0.5f), c["markings"] * 0.6f + c["glow"] * 0.4f);
        k.Cylinder(new Vector3(0f, 0f, -0.95f), 0.18f, 0.2f, 0.1f, AlongMinusZ(), c["glow"]);
        return k.Build("Hunter");
    }

    /// <summary>Stinger: a small fast delta with a long spike (a quick hunter).</summary>
    public static Mesh Stinger(ModelColours c) => WithPlainForm(k => StingerParts(k, c));

    private static Mesh StingerParts(ModelKit k, ModelColours c)
    {
        k.Wings(0f, 0.95f, 0.6f, -0.6f, -0.55f, -0.7f, 0.1f, c["dark"], 0f, 0f);
        k.Cylinder(new Vector3(0f, 0.05f, 0.2f), 0.18f, 1.4f, 0.05f, ModelKit.AlongZ, c["mid"]);
        // The spike spans z = 0.75 to 1.35. The body ends at 0.2 + 0.7 = 0.9, so 0.15 is buried
        // and 0.45 sticks out.
        k.Box(new Vector3(0f, 0.07f, 1.05f), new Vector3(0.05f, 0.05f, 0.6f), c["markings"]);
        k.Fin(0f, 0.05f, 0.5f, -0.2f, -0.65f, -0.6f, -0.75f, 0.05f, c["markings"]);
        // The upright tip plates sit at 0.92, just inside the wing tip at 0.95, and follow the
        // wing's span.
        k.Box(new Vector3(0.92f, 0.0f, -0.62f), new Vector3(0.08f, 0.25f, 0.2f), c["markings"]);
        k.Box(new Vector3(-0.92f, 0.0f, -0.62f), new Vector3(0.08f, 0.25f, 0.2f), c["markings"]);
        k.Cylinder(new Vector3(0f, 0.05f, -0.6f), 0.12f, 0.15f, 0.08f, AlongMinusZ(), c["glow"]);
        return k.Build("Stinger");
    }

    /// <summary>Brute: a heavy twin-engine bomber, slow and tough (a wanderer).</summary>
    public static Mesh Brute(ModelColours c) => WithPlainForm(k => BruteParts(k, c));

    private static Mesh BruteParts(ModelKit k, ModelColours c)
    {
        k.Box(new Vector3(0f, 0f, 0.1f), new Vector3(0.65f, 0.6f, 2.4f), c["body"]);
        k.Cylinder(new Vector3(0f, 0f, 1.45f), 0.32f, 0.4f, 0.12f, ModelKit.AlongZ, c["glass"]);
        k.Wings(0.05f, 1.7f, 0.5f, -0.2f, 0.25f, -0.1f, 0.12f, c["body"], 0f, 0.3f);
        for (int s = -1; s <= 1; s += 2)
        {
            k.Cylinder(new Vector3(s * 0.95f, -0.05f, 0.35f), 0.22f, 0.9f, 0.18f, ModelKit.AlongZ, c["dark"]);
            // The propeller reaches from x = 0.95 - 0.45 = 0.5 to 1.4, which clears the fuselage
            // side at 0.325. It sits at z = 0.82, just ahead of the engine's front at 0.35 + 0.45
            // = 0.8.
            k.Box(new Vector3(s * 0.95f, -0.05f, 0.82f), new Vector3(0.9f, 0.06f, 0.05f), c["trim"]);
            k.Box(new Vector3(s * 1.9f, 0.05f, 0.05f), new Vector3(0.2f, 0.14f, 0.4f), c["markings"]);
        }
        k.Wings(0.1f, 0.8f, -0.9f, -1.2f, -1.0f, -1.2f, 0.07f, c["body"], 0f, 0.2f);
        k.Fin(0f, 0.25f, 0.6f, -0.7f, -1.2f, -1.05f, -1.25f, 0.07f, c["trim"]);
        return k.Build("Brute");
    }

    /// <summary>Reaper: a dark crescent wing with glowing engines (a heavy hunter of the later chapters).</summary>
    public static Mesh Reaper(ModelColours c) => WithPlainForm(k => ReaperParts(k, c));

    /// <summary>
    /// Two wing pairs lie almost at the same height: the dark outer one and a shorter one in the
    /// "inner" colour that reaches further forward at the root, 0.6 against 0.3, so its front stays
    /// visible.
    /// </summary>
    private static Mesh ReaperParts(ModelKit k, ModelColours c)
    {
        k.Wings(0f, 1.4f, 0.3f, -0.3f, -0.5f, -0.8f, 0.12f, c["dark"], 0.15f, 0.2f);
        k.Wings(0.02f, 0.6f, 0.6f, 0.25f, 0.0f, -0.2f, 0.08f, c["inner"], 0.05f, 0.2f);
        k.Sphere(new Vector3(0f, 0.05f, 0.2f), new Vector3(0.55f, 0.4f, 1.6f), c["dark"]);
        k.Sphere(new Vector3(0f, 0.2f, 0.5f), new Vector3(0.3f, 0.15f, 0.5f), c["markings"]);
        for (int s = -1; s <= 1; s += 2)
        {
            k.Cylinder(new Vector3(s * 0.45f, 0f, -0.45f), 0.14f, 0.5f, 0.14f, ModelKit.AlongZ, c["mid"]);
            // The glow starts at -0.73 + 0.04 = -0.69, 0.01 inside the engine's end at -0.7, and
            // is thinner than the engine, which leaves a rim around it.
            k.Cylinder(new Vector3(s * 0.45f, 0f, -0.73f), 0.1f, 0.08f, 0.1f, ModelKit.AlongZ, c["glow"]);
            k.Box(new Vector3(s * 1.6f, 0.18f, -0.65f), new Vector3(0.08f, 0.3f, 0.3f), c["markings"]);
        }
        return k.Build("Reaper");
    }

    // ----- bosses -----

    /// <summary>Fortress: a four-engine heavy bomber with gun turrets.</summary>
    public static Mesh Fortress(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0f, 0f), 0.75f, 5.0f, 0.55f, ModelKit.AlongZ, c["mid"]);
        k.Cylinder(new Vector3(0f, 0f, 2.9f), 0.55f, 0.8f, 0.2f, ModelKit.AlongZ, c["glass"]);
        k.Wings(0f, 4.2f, 1.1f, -0.2f, 0.4f, -0.3f, 0.25f, c["dark"], 0.2f, 0.5f);
        for (int s = -1; s <= 1; s += 2)
        {
            for (int e = 1; e <= 2; e++)
            {
                // e counts the engines outwards: 0.4 + 1.35 gives x = 1.75 and 0.4 + 2.7 gives
                // 3.1. Each step outwards also moves engine and propeller back by 0.15, following
                // the swept leading edge.
                float x = s * (0.4f + 1.35f * e);
                k.Cylinder(new Vector3(x, -0.1f, 0.9f - e * 0.15f), 0.35f, 1.3f, 0.3f, ModelKit.AlongZ, c["dark"]);
                // The spacing of 1.35 is chosen against this width of 1.3: the inner propeller
                // covers x = 1.1 to 2.4 and the outer one 2.45 to 3.75, so they miss each other by
                // 0.05.
                k.Box(new Vector3(x, -0.1f, 1.6f - e * 0.15f), new Vector3(1.3f, 0.08f, 0.06f), c["markings"]);
            }
            k.Box(new Vector3(s * 4.6f, 0.2f, 0.1f), new Vector3(0.4f, 0.3f, 0.8f), c["markings"]);
        }
        k.Wings(0.2f, 1.8f, -2.0f, -2.7f, -2.3f, -2.7f, 0.15f, c["dark"], 0f, 0.3f);
        k.Fin(0f, 0.4f, 1.4f, -1.6f, -2.7f, -2.4f, -2.9f, 0.15f, c["markings"]);
        k.Sphere(new Vector3(0f, 0.75f, 0.8f), new Vector3(0.7f, 0.55f, 0.7f), c["markings"]);
        k.Sphere(new Vector3(0f, 0.65f, -1.2f), new Vector3(0.6f, 0.45f, 0.6f), c["markings"]);
        return k.Build("Fortress");
    }

    /// <summary>Carrier: a huge flying wing with a glowing core.</summary>
    public static Mesh Carrier(ModelColours c)
    {
        var k = new ModelKit();
        k.Wings(0f, 5.0f, 2.8f, -1.2f, -1.4f, -2.2f, 0.45f, c["dark"], 0.4f, 0f);
        // The coloured edge is a second wing that lies ahead of the dark one by 0.1 at the root
        // (2.9 against 2.8) and 0.2 at the tip (-1.2 against -1.4). Its back edge stops at 2.2, so
        // the dark wing stays visible behind it.
        k.Wings(0.1f, 4.6f, 2.9f, 2.2f, -1.2f, -1.5f, 0.35f, c["markings"], 0.4f, 0f);
        k.Sphere(new Vector3(0f, 0.3f, 0.5f), new Vector3(2.0f, 1.0f, 3.6f), c["mid"]);
        k.Sphere(new Vector3(0f, 0.75f, 0.6f), new Vector3(1.0f, 0.5f, 1.2f), c["glow"]);
        // Five engines, with i = 0 on the centre line, stand at x = -1.8, -0.9, 0, 0.9 and 1.8.
        // With a radius of 0.3 there is a gap of 0.3 between neighbours.
        for (int i = -2; i <= 2; i++)
        {
            k.Cylinder(new Vector3(i * 0.9f, 0f, -1.5f), 0.3f, 0.6f, 0.3f, ModelKit.AlongZ, c["dark"]);
            k.Cylinder(new Vector3(i * 0.9f, 0f, -1.85f), 0.22f, 0.1f, 0.22f, ModelKit.AlongZ, c["glow"]);
        }
        k.Fin(2.2f, 0.2f, 1.0f, -0.8f, -1.8f, -1.6f, -2.0f, 0.12f, c["markings"]);
        k.Fin(-2.2f, 0.2f, 1.0f, -0.8f, -1.8f, -1.6f, -2.0f, 0.12f, c["markings"]);
        return k.Build("Carrier");
    }

    /// <summary>Dreadnought: a twin-hull gunship joined by a wide centre wing.</summary>
    public static Mesh Dreadnought(ModelColours c)
    {
        var k = new ModelKit();
        for (int s = -1; s <= 1; s += 2)
        {
            // The hulls are 1.0 wide, so with this offset they cover x = 1.1 to 2.1 on either
            // side. The centre deck and the outer wings below depend on those two numbers.
            float x = s * 1.6f;
            k.Box(new Vector3(x, 0f, 0f), new Vector3(1.0f, 0.9f, 5.2f), c["dark"]);
            k.Wedge(new Vector3(x, 0f, 3.0f), new Vector3(1.0f, 0.9f, 0.9f), VMath.Euler(0f, 180f, 0f), c["markings"]);
            k.Cylinder(new Vector3(x, 0f, -2.8f), 0.4f, 0.5f, 0.3f, AlongMinusZ(), c["glow"]);
            k.Fin(x, 0.45f, 1.0f, -1.5f, -2.6f, -2.3f, -2.8f, 0.12f, c["markings"]);
        }
        // The deck reaches x = 1.2 on both sides and so goes 0.1 into each hull, which holds the
        // two halves together without a visible seam.
        k.Box(new Vector3(0f, 0.1f, 0.2f), new Vector3(2.4f, 0.3f, 2.6f), c["mid"]);
        // The last argument is where the wing roots start, here 2.1, the outer face of the hulls
        // (1.6 + 0.5). The small offset the other models use would run the wings through the
        // hulls.
        k.Wings(0.1f, 2.5f, 0.5f, -1.0f, -0.4f, -1.2f, 0.2f, c["dark"], 0.1f, 2.1f);
        k.Sphere(new Vector3(0f, 0.5f, 0.4f), new Vector3(1.1f, 0.7f, 1.4f), c["markings"]);
        k.Box(new Vector3(0f, 0.9f, 1.2f), new Vector3(0.15f, 0.15f, 1.2f), c["metal"]);
        return k.Build("Dreadnought");
    }

    // ----- drones -----

    /// <summary>The escort drone: a little disc with a glowing eye and two rotors.</summary>
    public static Mesh EscortDrone(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(Vector3.Zero, 0.35f, 0.18f, 0.28f, Quaternion.Identity, c["metal"], 10);
        k.Sphere(new Vector3(0f, 0.12f, 0.1f), new Vector3(0.28f, 0.2f, 0.28f), c["glass"]);
        k.Box(new Vector3(0f, 0f, 0f), new Vector3(1.1f, 0.06f, 0.1f), c["arms"]);
        // The rotors sit at the ends of the 1.1 long arm, which reaches x = 0.55. With a radius of
        // 0.25 they start at x = 0.3 and so overlap the rim of the 0.35 disc from above.
        k.Cylinder(new Vector3(0.55f, 0.05f, 0f), 0.25f, 0.03f, 0.25f, Quaternion.Identity, c["rotors"], 8);
        k.Cylinder(new Vector3(-0.55f, 0.05f, 0f), 0.25f, 0.03f, 0.25f, Quaternion.Identity, c["rotors"], 8);
        // The eye's front is at 0.33 + 0.06 = 0.39, which is 0.04 beyond the disc's radius, so it
        // marks the +Z side of an otherwise round body.
        k.Box(new Vector3(0f, 0f, 0.33f), new Vector3(0.1f, 0.08f, 0.12f), c["eye"]);
        return k.Build("EscortDrone");
    }

    private static Quaternion AlongMinusZ() => ModelKit.AlongMinusZ;
}

/// <summary>A model's colours by slot name ("body", "glass", ...), as a content row gives them.</summary>
public sealed class ModelColours
{
    /// <summary>
    /// Holds the caller's dictionary itself, not a copy, so a later change to it shows in the next
    /// mesh built. Whether slot names match by case is up to that dictionary's comparer.
    /// </summary>
    private readonly IReadOnlyDictionary<string, Color> colours;

    public ModelColours(IReadOnlyDictionary<string, Color> colours) => this.colours = colours;

    /// <summary>
    /// A missing slot throws with its name rather than falling back to a default colour, so a wrong
    /// row stops the build instead of giving an oddly painted model.
    /// </summary>
    public Color this[string slot] => colours.TryGetValue(slot, out var c) ? c : throw new KeyNotFoundException($"no colour \"{slot}\"");

    public IEnumerable<string> Slots => colours.Keys;
}

/// <summary>
/// Every model a content row can name (aircraft, drones, ground decorations): its id, the colour slots it is painted with and the code
/// that puts it together.
/// </summary>
public static class ModelCatalog
{
    /// <summary>
    /// Slots is the list of names that Build will ask its colours for. Nothing here compares the
    /// two, so it has to be kept right by hand. Records compare arrays by reference, so two entries
    /// with equal slots are still not equal.
    /// </summary>
    public sealed record Entry(string Id, string[] Slots, Func<ModelColours, Mesh> Build);

    /// <summary>
    /// Ids match exactly, including case: "whiteCap" is found, "whitecap" is not. As a static field
    /// initializer this runs before the static constructor's body, which fills it.
    /// </summary>
    private static readonly Dictionary<string, Entry> models = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, Entry> Models => models;

    /// <summary>
    /// Runs once, before the first use of the class. An exception in here, such as one for a
    /// duplicate id, surfaces as a TypeInitializationException on that first use and on later ones.
    /// </summary>
    static ModelCatalog()
    {
        // Only the function is stored; no mesh is built here. When a builder starts or stops
        // reading a slot, its list has to change with it.
        Add("random", AircraftModels.RandomEntry, "mark", "ring");
        Add("falcon", AircraftModels.Falcon, "body", "wings", "glass", "propeller");
        Add("sparrow", AircraftModels.Sparrow, "body", "trim", "glass", "propeller");
        Add("hornet", AircraftModels.Hornet, "body", "tips", "booms", "glass");
        Add("manta", AircraftModels.Manta, "body", "edges", "glass", "engines");
        Add("comet", AircraftModels.Comet, "trim", "body", "flame", "glass");
        Add("baron", AircraftModels.Baron, "body", "wings", "struts", "propeller");
        Add("phoenix", AircraftModels.Phoenix, "wings", "body", "flame", "canopy");
        Add("nova", AircraftModels.Nova, "body", "stripes", "exhaust", "glass", "metal");
        Add("kite", AircraftModels.Kite, "wings", "body", "trim", "glass");
        Add("drifter", AircraftModels.Drifter, "dark", "mid", "markings", "glass");
        Add("hunter", AircraftModels.Hunter, "dark", "mid", "markings", "glow");
        Add("stinger", AircraftModels.Stinger, "dark", "mid", "markings", "glow");
        Add("brute", AircraftModels.Brute, "body", "trim", "dark", "markings", "glass");
        Add("reaper", AircraftModels.Reaper, "inner", "dark", "mid", "markings", "glow");
        Add("fortress", AircraftModels.Fortress, "dark", "mid", "markings", "glass");
        Add("carrier", AircraftModels.Carrier, "dark", "mid", "markings", "glow");
        Add("dreadnought", AircraftModels.Dreadnought, "dark", "mid", "markings", "glow", "metal");
        Add("escortDrone", AircraftModels.EscortDrone, "glass", "metal", "arms", "rotors", "eye");
        Add("island", SeaContent.Island, "sand", "grass", "trunk", "leaves");
        Add("rocks", SeaContent.Rocks, "rock", "dark", "foam");
        Add("boat", SeaContent.Boat, "hull", "deck", "sail", "mast", "wake");
        Add("whiteCap", SeaContent.WhiteCap, "foam");
        Add("iceberg", ThemeContent.Iceberg, "ice", "shade", "foam");
        Add("field", ThemeContent.Field, "crop", "soil");
        Add("tree", ThemeContent.Tree, "trunk", "leaves", "leaves2");
        Add("farmHouse", ThemeContent.FarmHouse, "walls", "roof", "door", "silo");
        Add("mesa", ThemeContent.Mesa, "rock", "band", "top");
        Add("star", ThemeContent.Star, "glow");
        Add("asteroid", ThemeContent.Asteroid, "rock", "crater");
        Add("planet", ThemeContent.Planet, "body", "band", "ring");
        Add("cityBlock", ThemeContent.CityBlock, "walls", "roof", "windows", "pavement");
        Add("road", ThemeContent.Road, "asphalt", "lines");
        Add("tower", ThemeContent.Tower, "walls", "glass", "top");
        Add("gridFrame", ThemeContent.GridFrame, "glow");
        Add("crystal", ThemeContent.Crystal, "crystal", "core", "shadow");
        Add("dome", ThemeContent.Dome, "base", "shell", "lights");
        Add("spire", ThemeContent.Spire, "body", "ring", "lights");
        Add("landingPad", ThemeContent.LandingPad, "pad", "marks", "lights");
        Add("buoy", ThemeContent.Buoy, "body", "light", "glow");
        Add("ship", ThemeContent.Ship, "hull", "deck", "lights", "wake");
        Add("reef", ThemeContent.Reef, "sand", "coral", "coral2", "coral3");
        Add("canyon", ThemeContent.Canyon, "shadow", "rock", "rim");
        Add("cactus", ThemeContent.Cactus, "body", "flower", "shadow");
        Add("pine", ThemeContent.Pine, "trunk", "needles", "snow");
        Add("hut", ThemeContent.Hut, "walls", "roof", "window");
        Add("iceFloe", ThemeContent.IceFloe, "ice", "edge");
    }

    /// <summary>
    /// Dictionary.Add throws on an id that is already present, so two models cannot silently
    /// replace one another.
    /// </summary>
    private static void Add(string id, Func<ModelColours, Mesh> build, params string[] slots) => models.Add(id, new Entry(id, slots, build));

    /// <summary>The mesh of <paramref name="model"/> in its colours.</summary>
    public static Mesh Build(ModelRef model) => models[model.Id].Build(model.Colours);
}
