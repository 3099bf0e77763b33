namespace Flapzor.Content;

/// <summary>
/// The low-poly models of everything that flies: the player's characters (bright colours, each its
/// own silhouette), the enemies and bosses (dark bodies with red markings) and the escort drone.
/// Each model is one vertex-coloured mesh facing +Z.
/// </summary>
public static class AircraftModels
{
    private static Color C(string hex) => Color.FromHex(hex);

    // Foe palette.
    private static readonly Color FoeDark = C("#3A3F4B");
    private static readonly Color FoeMid = C("#596070");
    private static readonly Color FoeRed = C("#E8323C");
    private static readonly Color FoeGlow = C("#FF7A1A");
    private static readonly Color Glass = C("#8FE3FF");
    private static readonly Color DarkGlass = C("#2A2F3A");
    private static readonly Color Metal = C("#C9CED6");

    // ----- the player's characters -----

    /// <summary>The random entry of the roster: a floating question mark in a ring.</summary>
    public static Mesh RandomEntry()
    {
        var k = new ModelKit();
        var gold = C("#FFD23F");
        k.Box(new Vector3(0f, 0f, 0.9f), new Vector3(1.2f, 0.3f, 0.3f), gold);
        k.Box(new Vector3(0.55f, 0f, 0.55f), new Vector3(0.3f, 0.3f, 0.7f), gold);
        k.Box(new Vector3(0.2f, 0f, 0.2f), new Vector3(0.8f, 0.3f, 0.3f), gold);
        k.Box(new Vector3(-0.05f, 0f, -0.15f), new Vector3(0.3f, 0.3f, 0.5f), gold);
        k.Box(new Vector3(-0.05f, 0f, -0.75f), new Vector3(0.3f, 0.3f, 0.3f), gold);
        k.Cylinder(Vector3.Zero, 1.5f, 0.12f, 1.5f, Quaternion.Identity, C("#5BC3FF"), 12);
        return k.Build("RandomEntry");
    }

    /// <summary>Falcon: a classic propeller fighter, red with white wings.</summary>
    public static Mesh Falcon()
    {
        var red = C("#E63946"); var white = C("#F1FAEE");
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0f, 0.1f), 0.28f, 1.9f, 0.2f, AlongMinusZ(), red);
        k.Cylinder(new Vector3(0f, 0f, 1.15f), 0.3f, 0.25f, 0.3f, ModelKit.AlongZ, white);
        k.Wings(-0.05f, 1.25f, 0.5f, -0.05f, 0.3f, 0.0f, 0.08f, white, 0.08f, 0.15f);
        k.Wings(0.05f, 0.55f, -0.65f, -0.9f, -0.75f, -0.9f, 0.06f, red, 0f, 0.1f);
        k.Fin(0f, 0.1f, 0.45f, -0.55f, -0.9f, -0.8f, -0.95f, 0.06f, red);
        k.Sphere(new Vector3(0f, 0.22f, 0.25f), new Vector3(0.3f, 0.25f, 0.5f), Glass);
        k.Box(new Vector3(0f, 0f, 1.3f), new Vector3(1.1f, 0.1f, 0.05f), C("#333333"));
        k.Box(new Vector3(0.95f, 0.02f, 0.2f), new Vector3(0.25f, 0.1f, 0.35f), red);
        k.Box(new Vector3(-0.95f, 0.02f, 0.2f), new Vector3(0.25f, 0.1f, 0.35f), red);
        return k.Build("Falcon");
    }

    /// <summary>Sparrow: a small high-wing trainer, yellow with a blue stripe.</summary>
    public static Mesh Sparrow()
    {
        var yellow = C("#FFD23F"); var blue = C("#1D7BFF");
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0f, 0.15f), new Vector3(0.5f, 0.45f, 1.5f), yellow);
        k.Cylinder(new Vector3(0f, -0.05f, -0.8f), 0.2f, 0.8f, 0.08f, AlongMinusZ(), yellow);
        k.Wings(0.28f, 1.3f, 0.45f, 0.05f, 0.4f, 0.1f, 0.09f, yellow, 0f, 0.1f);
        k.Box(new Vector3(0f, 0.28f, 0.25f), new Vector3(2.8f, 0.1f, 0.12f), blue);
        k.Wings(0f, 0.5f, -0.95f, -1.2f, -1.05f, -1.2f, 0.06f, blue, 0f, 0.05f);
        k.Fin(0f, 0.05f, 0.5f, -0.9f, -1.2f, -1.1f, -1.25f, 0.06f, blue);
        k.Box(new Vector3(0f, 0.15f, 0.45f), new Vector3(0.52f, 0.25f, 0.4f), Glass);
        k.Cylinder(new Vector3(0f, 0f, 0.95f), 0.12f, 0.2f, 0.05f, ModelKit.AlongZ, blue);
        k.Box(new Vector3(0f, 0f, 1.03f), new Vector3(1.0f, 0.08f, 0.05f), C("#333333"));
        return k.Build("Sparrow");
    }

    /// <summary>Hornet: a twin-boom fighter, green with orange tips.</summary>
    public static Mesh Hornet()
    {
        var green = C("#2DC653"); var orange = C("#FF9F1C"); var dark = C("#1B7A35");
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0.05f, 0.45f), 0.3f, 1.2f, 0.18f, ModelKit.AlongZ, green);
        k.Sphere(new Vector3(0f, 0.25f, 0.55f), new Vector3(0.32f, 0.25f, 0.55f), Glass);
        k.Wings(0f, 1.35f, 0.45f, 0.0f, 0.25f, 0.05f, 0.08f, green, 0.05f, 0.1f);
        for (int s = -1; s <= 1; s += 2)
        {
            k.Cylinder(new Vector3(s * 0.6f, 0f, -0.35f), 0.13f, 1.5f, 0.1f, AlongMinusZ(), dark);
            k.Fin(s * 0.6f, 0.05f, 0.45f, -0.85f, -1.1f, -1.0f, -1.15f, 0.06f, green);
            k.Box(new Vector3(s * 1.4f, 0.05f, 0.15f), new Vector3(0.15f, 0.12f, 0.4f), orange);
        }
        k.Box(new Vector3(0f, 0.1f, -1.05f), new Vector3(1.3f, 0.06f, 0.22f), green);
        k.Cylinder(new Vector3(0f, 0.05f, -0.25f), 0.16f, 0.2f, 0.22f, ModelKit.AlongZ, orange);
        return k.Build("Hornet");
    }

    /// <summary>Manta: a flying wing, teal with a purple leading edge.</summary>
    public static Mesh Manta()
    {
        var teal = C("#06D6A0"); var purple = C("#7B2CBF");
        var k = new ModelKit();
        k.Wings(0f, 1.5f, 1.0f, -0.55f, -0.45f, -0.75f, 0.16f, teal, 0.1f, 0f);
        k.Wings(0.06f, 1.45f, 1.02f, 0.8f, -0.4f, -0.5f, 0.12f, purple, 0.1f, 0f);
        k.Sphere(new Vector3(0f, 0.13f, 0.35f), new Vector3(0.45f, 0.3f, 0.9f), teal);
        k.Sphere(new Vector3(0f, 0.25f, 0.45f), new Vector3(0.3f, 0.2f, 0.45f), Glass);
        k.Fin(0.45f, 0.05f, 0.35f, -0.35f, -0.65f, -0.55f, -0.7f, 0.05f, purple);
        k.Fin(-0.45f, 0.05f, 0.35f, -0.35f, -0.65f, -0.55f, -0.7f, 0.05f, purple);
        k.Cylinder(new Vector3(0.25f, 0f, -0.6f), 0.1f, 0.2f, 0.13f, ModelKit.AlongZ, C("#FF5DA2"));
        k.Cylinder(new Vector3(-0.25f, 0f, -0.6f), 0.1f, 0.2f, 0.13f, ModelKit.AlongZ, C("#FF5DA2"));
        return k.Build("Manta");
    }

    /// <summary>Comet: a swept-wing jet, blue and white.</summary>
    public static Mesh Comet()
    {
        var blue = C("#3A86FF"); var white = C("#F8F9FA"); var flame = C("#FFBE0B");
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0f, 0f), 0.26f, 2.0f, 0.26f, ModelKit.AlongZ, white);
        k.Cylinder(new Vector3(0f, 0f, 1.3f), 0.26f, 0.6f, 0f, ModelKit.AlongZ, blue);
        k.Sphere(new Vector3(0f, 0.2f, 0.6f), new Vector3(0.28f, 0.22f, 0.6f), Glass);
        k.Wings(0f, 1.2f, 0.35f, -0.35f, -0.5f, -0.75f, 0.07f, blue, -0.05f, 0.15f);
        k.Wings(0.05f, 0.55f, -0.7f, -1.0f, -1.0f, -1.15f, 0.05f, white, 0f, 0.1f);
        k.Fin(0f, 0.1f, 0.6f, -0.5f, -1.0f, -0.95f, -1.15f, 0.06f, blue);
        k.Cylinder(new Vector3(0f, 0f, -1.1f), 0.2f, 0.25f, 0.12f, AlongMinusZ(), flame);
        return k.Build("Comet");
    }

    /// <summary>Baron: an orange biplane with struts.</summary>
    public static Mesh Baron()
    {
        var orange = C("#FB8500"); var cream = C("#FFE8C2"); var brown = C("#7F4F24");
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0f, 0.1f), new Vector3(0.45f, 0.45f, 1.6f), orange);
        k.Cylinder(new Vector3(0f, 0f, -0.85f), 0.2f, 0.6f, 0.05f, AlongMinusZ(), orange);
        k.Wings(-0.15f, 1.2f, 0.55f, 0.1f, 0.5f, 0.1f, 0.07f, cream, 0f, 0.2f);
        k.Wings(0.45f, 1.3f, 0.65f, 0.2f, 0.6f, 0.2f, 0.07f, cream, 0f, 0f);
        for (int s = -1; s <= 1; s += 2)
        {
            k.Box(new Vector3(s * 0.9f, 0.15f, 0.35f), new Vector3(0.06f, 0.6f, 0.06f), brown);
            k.Box(new Vector3(s * 0.35f, 0.25f, 0.4f), new Vector3(0.06f, 0.45f, 0.06f), brown);
        }
        k.Wings(0.05f, 0.5f, -0.9f, -1.15f, -1.0f, -1.15f, 0.05f, orange, 0f, 0.05f);
        k.Fin(0f, 0.1f, 0.45f, -0.85f, -1.15f, -1.05f, -1.2f, 0.05f, cream);
        k.Cylinder(new Vector3(0f, 0f, 0.95f), 0.25f, 0.12f, 0.25f, ModelKit.AlongZ, brown);
        k.Box(new Vector3(0f, 0f, 1.05f), new Vector3(0.05f, 1.0f, 0.04f), C("#333333"));
        return k.Build("Baron");
    }

    /// <summary>Phoenix: a forward-swept legendary jet, gold and crimson, with canards.</summary>
    public static Mesh Phoenix()
    {
        var gold = C("#FFC300"); var crimson = C("#C1121F"); var flame = C("#FF6D00");
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0f, 0.05f), 0.3f, 2.1f, 0.2f, ModelKit.AlongZ, crimson);
        k.Cylinder(new Vector3(0f, 0f, 1.35f), 0.2f, 0.5f, 0f, ModelKit.AlongZ, gold);
        k.Sphere(new Vector3(0f, 0.22f, 0.55f), new Vector3(0.3f, 0.22f, 0.65f), C("#FFE066"));
        k.Wings(0f, 1.35f, -0.35f, -0.8f, 0.1f, -0.25f, 0.08f, gold, 0.05f, 0.15f);
        k.Wings(0.02f, 0.45f, 0.85f, 0.6f, 0.75f, 0.6f, 0.05f, crimson, 0f, 0.15f);
        k.Fin(0.25f, 0.1f, 0.55f, -0.6f, -1.0f, -0.95f, -1.1f, 0.05f, gold);
        k.Fin(-0.25f, 0.1f, 0.55f, -0.6f, -1.0f, -0.95f, -1.1f, 0.05f, gold);
        k.Cylinder(new Vector3(0f, 0f, -1.1f), 0.22f, 0.3f, 0.1f, AlongMinusZ(), flame);
        k.Box(new Vector3(1.48f, 0.07f, -0.05f), new Vector3(0.12f, 0.12f, 0.45f), crimson);
        k.Box(new Vector3(-1.48f, 0.07f, -0.05f), new Vector3(0.12f, 0.12f, 0.45f), crimson);
        return k.Build("Phoenix");
    }

    /// <summary>Nova: an X-wing starfighter, white with pink stripes and four engines.</summary>
    public static Mesh Nova()
    {
        var white = C("#FFFFFF"); var pink = C("#FF4D9D"); var glow = C("#7DF9FF");
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0f, 0.1f), new Vector3(0.4f, 0.35f, 2.0f), white);
        k.Wedge(new Vector3(0f, 0f, 1.35f), new Vector3(0.4f, 0.35f, 0.5f), VMath.Euler(0f, 180f, 0f), white);
        k.Box(new Vector3(0f, 0.19f, 0.3f), new Vector3(0.3f, 0.06f, 0.8f), pink);
        k.Sphere(new Vector3(0f, 0.2f, -0.1f), new Vector3(0.3f, 0.2f, 0.45f), Glass);
        for (int s = -1; s <= 1; s += 2)
        {
            for (int u = -1; u <= 1; u += 2)
            {
                float tilt = u * 14f;
                var rot = VMath.Euler(0f, 0f, s * tilt);
                var tip = new Vector3(s * 1.35f, u * 0.33f, -0.45f);
                k.Box((tip + new Vector3(s * 0.15f, 0f, -0.4f)) * 0.5f + new Vector3(s * 0.3f, 0f, 0f), new Vector3(1.3f, 0.05f, 0.45f), rot, white);
                k.Box(tip, new Vector3(0.06f, 0.06f, 0.9f), pink);
                k.Cylinder(new Vector3(s * 0.32f, u * 0.12f, -0.55f), 0.11f, 0.6f, 0.11f, ModelKit.AlongZ, Metal);
                k.Cylinder(new Vector3(s * 0.32f, u * 0.12f, -0.88f), 0.08f, 0.06f, 0.08f, ModelKit.AlongZ, glow);
            }
        }
        return k.Build("Nova");
    }

    /// <summary>Kite: a light glider with long straight wings, sky blue and white.</summary>
    public static Mesh Kite()
    {
        var sky = C("#48CAE4"); var white = C("#FFFFFF"); var navy = C("#023E8A");
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0f, 0.2f), 0.2f, 1.6f, 0.12f, ModelKit.AlongZ, white);
        k.Cylinder(new Vector3(0f, 0.05f, -0.75f), 0.1f, 0.8f, 0.06f, AlongMinusZ(), white);
        k.Sphere(new Vector3(0f, 0.15f, 0.55f), new Vector3(0.24f, 0.2f, 0.55f), Glass);
        k.Wings(0.1f, 1.7f, 0.45f, 0.15f, 0.32f, 0.15f, 0.06f, sky, 0.15f, 0.1f);
        k.Box(new Vector3(1.62f, 0.26f, 0.24f), new Vector3(0.2f, 0.08f, 0.2f), navy);
        k.Box(new Vector3(-1.62f, 0.26f, 0.24f), new Vector3(0.2f, 0.08f, 0.2f), navy);
        k.Fin(0f, 0.05f, 0.55f, -0.95f, -1.15f, -1.05f, -1.2f, 0.05f, navy);
        k.Wings(0.55f, 0.45f, -1.05f, -1.2f, -1.1f, -1.2f, 0.05f, sky, 0f, 0.02f);
        return k.Build("Kite");
    }

    // ----- enemies -----

    /// <summary>Drifter: a dark propeller plane with red wing tips (a wanderer).</summary>
    public static Mesh Drifter()
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0f, 0.1f), 0.27f, 1.7f, 0.18f, AlongMinusZ(), FoeMid);
        k.Wings(0f, 1.1f, 0.4f, -0.05f, 0.25f, 0.0f, 0.08f, FoeDark, 0.05f, 0.15f);
        k.Box(new Vector3(1.1f, 0.05f, 0.15f), new Vector3(0.25f, 0.1f, 0.3f), FoeRed);
        k.Box(new Vector3(-1.1f, 0.05f, 0.15f), new Vector3(0.25f, 0.1f, 0.3f), FoeRed);
        k.Wings(0f, 0.45f, -0.6f, -0.8f, -0.7f, -0.8f, 0.05f, FoeDark, 0f, 0.1f);
        k.Fin(0f, 0.1f, 0.4f, -0.5f, -0.8f, -0.7f, -0.85f, 0.05f, FoeRed);
        k.Sphere(new Vector3(0f, 0.2f, 0.25f), new Vector3(0.28f, 0.22f, 0.45f), DarkGlass);
        k.Box(new Vector3(0f, 0f, 1.0f), new Vector3(1.0f, 0.08f, 0.05f), FoeRed);
        return k.Build("Drifter");
    }

    /// <summary>Hunter: a black jet with a red nose and swept wings (homes on the player).</summary>
    public static Mesh Hunter()
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0f, 0f), 0.25f, 1.7f, 0.25f, ModelKit.AlongZ, FoeDark);
        k.Cylinder(new Vector3(0f, 0f, 1.1f), 0.25f, 0.5f, 0f, ModelKit.AlongZ, FoeRed);
        k.Wings(0f, 1.0f, 0.25f, -0.35f, -0.55f, -0.7f, 0.07f, FoeMid, -0.05f, 0.15f);
        k.Fin(0.2f, 0.1f, 0.45f, -0.4f, -0.85f, -0.8f, -0.95f, 0.05f, FoeRed);
        k.Fin(-0.2f, 0.1f, 0.45f, -0.4f, -0.85f, -0.8f, -0.95f, 0.05f, FoeRed);
        k.Sphere(new Vector3(0f, 0.18f, 0.45f), new Vector3(0.25f, 0.2f, 0.5f), FoeRed * 0.6f + FoeGlow * 0.4f);
        k.Cylinder(new Vector3(0f, 0f, -0.95f), 0.18f, 0.2f, 0.1f, AlongMinusZ(), FoeGlow);
        return k.Build("Hunter");
    }

    /// <summary>Stinger: a small fast delta with a long spike (a quick hunter).</summary>
    public static Mesh Stinger()
    {
        var k = new ModelKit();
        k.Wings(0f, 0.95f, 0.6f, -0.6f, -0.55f, -0.7f, 0.1f, FoeDark, 0f, 0f);
        k.Cylinder(new Vector3(0f, 0.05f, 0.2f), 0.18f, 1.4f, 0.05f, ModelKit.AlongZ, FoeMid);
        k.Box(new Vector3(0f, 0.07f, 1.05f), new Vector3(0.05f, 0.05f, 0.6f), FoeRed);
        k.Fin(0f, 0.05f, 0.5f, -0.2f, -0.65f, -0.6f, -0.75f, 0.05f, FoeRed);
        k.Box(new Vector3(0.92f, 0.0f, -0.62f), new Vector3(0.08f, 0.25f, 0.2f), FoeRed);
        k.Box(new Vector3(-0.92f, 0.0f, -0.62f), new Vector3(0.08f, 0.25f, 0.2f), FoeRed);
        k.Cylinder(new Vector3(0f, 0.05f, -0.6f), 0.12f, 0.15f, 0.08f, AlongMinusZ(), FoeGlow);
        return k.Build("Stinger");
    }

    /// <summary>Brute: a heavy twin-engine bomber, slow and tough (a wanderer).</summary>
    public static Mesh Brute()
    {
        var olive = C("#4B5320"); var maroon = C("#7A1C24");
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0f, 0.1f), new Vector3(0.65f, 0.6f, 2.4f), olive);
        k.Cylinder(new Vector3(0f, 0f, 1.45f), 0.32f, 0.4f, 0.12f, ModelKit.AlongZ, DarkGlass);
        k.Wings(0.05f, 1.7f, 0.5f, -0.2f, 0.25f, -0.1f, 0.12f, olive, 0f, 0.3f);
        for (int s = -1; s <= 1; s += 2)
        {
            k.Cylinder(new Vector3(s * 0.95f, -0.05f, 0.35f), 0.22f, 0.9f, 0.18f, ModelKit.AlongZ, FoeDark);
            k.Box(new Vector3(s * 0.95f, -0.05f, 0.82f), new Vector3(0.9f, 0.06f, 0.05f), maroon);
            k.Box(new Vector3(s * 1.9f, 0.05f, 0.05f), new Vector3(0.2f, 0.14f, 0.4f), FoeRed);
        }
        k.Wings(0.1f, 0.8f, -0.9f, -1.2f, -1.0f, -1.2f, 0.07f, olive, 0f, 0.2f);
        k.Fin(0f, 0.25f, 0.6f, -0.7f, -1.2f, -1.05f, -1.25f, 0.07f, maroon);
        return k.Build("Brute");
    }

    /// <summary>Reaper: a dark crescent wing with glowing engines (a heavy hunter of the later chapters).</summary>
    public static Mesh Reaper()
    {
        var purple = C("#3C096C");
        var k = new ModelKit();
        k.Wings(0f, 1.4f, 0.3f, -0.3f, -0.5f, -0.8f, 0.12f, FoeDark, 0.15f, 0.2f);
        k.Wings(0.02f, 0.6f, 0.6f, 0.25f, 0.0f, -0.2f, 0.08f, purple, 0.05f, 0.2f);
        k.Sphere(new Vector3(0f, 0.05f, 0.2f), new Vector3(0.55f, 0.4f, 1.6f), FoeDark);
        k.Sphere(new Vector3(0f, 0.2f, 0.5f), new Vector3(0.3f, 0.15f, 0.5f), FoeRed);
        for (int s = -1; s <= 1; s += 2)
        {
            k.Cylinder(new Vector3(s * 0.45f, 0f, -0.45f), 0.14f, 0.5f, 0.14f, ModelKit.AlongZ, FoeMid);
            k.Cylinder(new Vector3(s * 0.45f, 0f, -0.73f), 0.1f, 0.08f, 0.1f, ModelKit.AlongZ, FoeGlow);
            k.Box(new Vector3(s * 1.6f, 0.18f, -0.65f), new Vector3(0.08f, 0.3f, 0.3f), FoeRed);
        }
        return k.Build("Reaper");
    }

    // ----- bosses -----

    /// <summary>Fortress: a four-engine heavy bomber with gun turrets.</summary>
    public static Mesh Fortress()
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0f, 0f), 0.75f, 5.0f, 0.55f, ModelKit.AlongZ, FoeMid);
        k.Cylinder(new Vector3(0f, 0f, 2.9f), 0.55f, 0.8f, 0.2f, ModelKit.AlongZ, DarkGlass);
        k.Wings(0f, 4.2f, 1.1f, -0.2f, 0.4f, -0.3f, 0.25f, FoeDark, 0.2f, 0.5f);
        for (int s = -1; s <= 1; s += 2)
        {
            for (int e = 1; e <= 2; e++)
            {
                float x = s * (0.4f + 1.35f * e);
                k.Cylinder(new Vector3(x, -0.1f, 0.9f - e * 0.15f), 0.35f, 1.3f, 0.3f, ModelKit.AlongZ, FoeDark);
                k.Box(new Vector3(x, -0.1f, 1.6f - e * 0.15f), new Vector3(1.3f, 0.08f, 0.06f), FoeRed);
            }
            k.Box(new Vector3(s * 4.6f, 0.2f, 0.1f), new Vector3(0.4f, 0.3f, 0.8f), FoeRed);
        }
        k.Wings(0.2f, 1.8f, -2.0f, -2.7f, -2.3f, -2.7f, 0.15f, FoeDark, 0f, 0.3f);
        k.Fin(0f, 0.4f, 1.4f, -1.6f, -2.7f, -2.4f, -2.9f, 0.15f, FoeRed);
        k.Sphere(new Vector3(0f, 0.75f, 0.8f), new Vector3(0.7f, 0.55f, 0.7f), FoeRed);
        k.Sphere(new Vector3(0f, 0.65f, -1.2f), new Vector3(0.6f, 0.45f, 0.6f), FoeRed);
        return k.Build("Fortress");
    }

    /// <summary>Carrier: a huge flying wing with a glowing core.</summary>
    public static Mesh Carrier()
    {
        var k = new ModelKit();
        k.Wings(0f, 5.0f, 2.8f, -1.2f, -1.4f, -2.2f, 0.45f, FoeDark, 0.4f, 0f);
        k.Wings(0.1f, 4.6f, 2.9f, 2.2f, -1.2f, -1.5f, 0.35f, FoeRed, 0.4f, 0f);
        k.Sphere(new Vector3(0f, 0.3f, 0.5f), new Vector3(2.0f, 1.0f, 3.6f), FoeMid);
        k.Sphere(new Vector3(0f, 0.75f, 0.6f), new Vector3(1.0f, 0.5f, 1.2f), FoeGlow);
        for (int i = -2; i <= 2; i++)
        {
            k.Cylinder(new Vector3(i * 0.9f, 0f, -1.5f), 0.3f, 0.6f, 0.3f, ModelKit.AlongZ, FoeDark);
            k.Cylinder(new Vector3(i * 0.9f, 0f, -1.85f), 0.22f, 0.1f, 0.22f, ModelKit.AlongZ, FoeGlow);
        }
        k.Fin(2.2f, 0.2f, 1.0f, -0.8f, -1.8f, -1.6f, -2.0f, 0.12f, FoeRed);
        k.Fin(-2.2f, 0.2f, 1.0f, -0.8f, -1.8f, -1.6f, -2.0f, 0.12f, FoeRed);
        return k.Build("Carrier");
    }

    /// <summary>Dreadnought: a twin-hull gunship joined by a wide centre wing.</summary>
    public static Mesh Dreadnought()
    {
        var k = new ModelKit();
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * 1.6f;
            k.Box(new Vector3(x, 0f, 0f), new Vector3(1.0f, 0.9f, 5.2f), FoeDark);
            k.Wedge(new Vector3(x, 0f, 3.0f), new Vector3(1.0f, 0.9f, 0.9f), VMath.Euler(0f, 180f, 0f), FoeRed);
            k.Cylinder(new Vector3(x, 0f, -2.8f), 0.4f, 0.5f, 0.3f, AlongMinusZ(), FoeGlow);
            k.Fin(x, 0.45f, 1.0f, -1.5f, -2.6f, -2.3f, -2.8f, 0.12f, FoeRed);
        }
        k.Box(new Vector3(0f, 0.1f, 0.2f), new Vector3(2.4f, 0.3f, 2.6f), FoeMid);
        k.Wings(0.1f, 2.5f, 0.5f, -1.0f, -0.4f, -1.2f, 0.2f, FoeDark, 0.1f, 2.1f);
        k.Sphere(new Vector3(0f, 0.5f, 0.4f), new Vector3(1.1f, 0.7f, 1.4f), FoeRed);
        k.Box(new Vector3(0f, 0.9f, 1.2f), new Vector3(0.15f, 0.15f, 1.2f), Metal);
        return k.Build("Dreadnought");
    }

    // ----- drones -----

    /// <summary>The escort drone: a little disc with a glowing eye and two rotors.</summary>
    public static Mesh EscortDrone()
    {
        var k = new ModelKit();
        k.Cylinder(Vector3.Zero, 0.35f, 0.18f, 0.28f, Quaternion.Identity, Metal, 10);
        k.Sphere(new Vector3(0f, 0.12f, 0.1f), new Vector3(0.28f, 0.2f, 0.28f), Glass);
        k.Box(new Vector3(0f, 0f, 0f), new Vector3(1.1f, 0.06f, 0.1f), C("#5A6270"));
        k.Cylinder(new Vector3(0.55f, 0.05f, 0f), 0.25f, 0.03f, 0.25f, Quaternion.Identity, C("#FFD23F"), 8);
        k.Cylinder(new Vector3(-0.55f, 0.05f, 0f), 0.25f, 0.03f, 0.25f, Quaternion.Identity, C("#FFD23F"), 8);
        k.Box(new Vector3(0f, 0f, 0.33f), new Vector3(0.1f, 0.08f, 0.12f), C("#FF4D9D"));
        return k.Build("EscortDrone");
    }

    private static Quaternion AlongMinusZ() => ModelKit.AlongMinusZ;
}
