using Flapzor.Combat;

namespace Flapzor.Content;

/// <summary>
/// The sea theme: the ground tile of the endless arena (a sea surface below the flying plane), the
/// models of its decorations (islands with palms, rocks, sailing boats, white caps: the rows of
/// decorations.json place them), and the clouds every theme shares.
/// </summary>
public static class SeaContent
{
    private static Color C(string hex) => Color.FromHex(hex);

    /// <summary>The edge of a ground tile: the grid spacing of the 3×3 grid around the player.</summary>
    public const float TileSize = 40f;

    /// <summary>The tile template: a box volume of the tile's size (only its bounds are used), the ground surface and an empty decorations container.</summary>
    public static GameObject FlyZoneTile(Material groundMaterial)
    {
        var tile = GameObject.CreateTemplate("FlyZone");
        var box = tile.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(TileSize, 2f, TileSize);
        // The volume only gives the tile's bounds; it takes part in no contacts.
        box.enabled = false;
        var zone = tile.AddComponent<FlyZone>();

        var ground = GameObject.CreateChild("Ground", tile.transform);
        ground.transform.localPosition = new Vector3(0f, FlyZone.DecorationHeight - 0.4f, 0f);
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Set(GroundMesh(), groundMaterial);
        zone.groundRenderer = renderer;

        var decorations = GameObject.CreateChild("GroundObjects", tile.transform);
        zone.groundObjectsContainer = decorations.transform;
        zone.box = box;
        return tile;
    }

    /// <summary>A sea surface of gently varied blue squares.</summary>
    private static Mesh GroundMesh()
    {
        var b = new MeshBuilder();
        const int n = 8;
        float cell = TileSize / n;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                // A fixed pattern (no random draws at build time): tiles match wherever they meet.
                float v = 0.96f + 0.04f * MathF.Sin(i * 1.7f + j * 2.3f) * MathF.Cos(i * 0.9f - j * 1.3f);
                var c = new Color(v, v, MathF.Min(1f, v + 0.03f));
                b.AddPlane(new Vector3((i + 0.5f) * cell - TileSize / 2f, 0f, (j + 0.5f) * cell - TileSize / 2f), cell, cell, c);
            }
        }
        return b.Build("SeaGround");
    }

    /// <summary>The sea's blue: the ground tiles and what the camera shows beyond them.</summary>
    public static readonly Color SeaColour = Color.FromHex("#2E9BD6");

    public static Material GroundMaterial() => new(SeaColour, "SeaGround");

    /// <summary>A semi-transparent cloud puff drawn a little above the flying plane.</summary>
    public static GameObject Cloud()
    {
        var k = new ModelKit();
        var white = Color.white;
        k.Sphere(new Vector3(0f, 3f, 0f), new Vector3(4.5f, 1.2f, 3.2f), white, 1);
        k.Sphere(new Vector3(1.8f, 3.3f, 0.6f), new Vector3(3.0f, 1.2f, 2.4f), white, 1);
        k.Sphere(new Vector3(-1.7f, 3.2f, -0.4f), new Vector3(2.8f, 1.0f, 2.2f), white, 1);
        var material = new Material(new Color(1f, 1f, 1f, 0.28f), "Cloud") { transparent = true, lit = false };
        var cloud = Decoration("Cloud", k.Build("Cloud"), material);
        cloud.GetComponent<MeshRenderer>()!.sortingOrder = 10;
        return cloud;
    }

    /// <summary>A decoration template: one mesh in <paramref name="material"/>.</summary>
    public static GameObject Decoration(string name, Mesh mesh, Material material)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<MeshRenderer>().Set(mesh, material);
        return go;
    }

    public static Mesh Island(ModelColours c)
    {
        Color sand = c["sand"], grass = c["grass"], trunk = c["trunk"], leaf = c["leaves"];
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0.2f, 0f), 3.2f, 0.6f, 2.7f, Quaternion.Identity, sand, 9);
        k.Cylinder(new Vector3(0.3f, 0.75f, -0.2f), 2.1f, 0.6f, 1.5f, Quaternion.Identity, grass, 7);
        for (int i = 0; i < 3; i++)
        {
            float a = i * 2.1f;
            var p = new Vector3(MathF.Cos(a) * 1.0f, 1.6f, MathF.Sin(a) * 0.9f);
            k.Cylinder(p, 0.15f, 1.8f, 0.1f, VMath.Euler(0f, 0f, 10f - i * 8f), trunk, 5);
            k.Cylinder(p + new Vector3(0f, 1.0f, 0f), 0.85f, 0.5f, 0f, Quaternion.Identity, leaf, 6);
        }
        return k.Build("Island");
    }

    public static Mesh Rocks(ModelColours c)
    {
        Color grey = c["rock"], dark = c["dark"];
        var k = new ModelKit();
        k.Sphere(new Vector3(0f, 0.3f, 0f), new Vector3(2.2f, 1.6f, 1.8f), grey, 0);
        k.Sphere(new Vector3(1.4f, 0.1f, 0.6f), new Vector3(1.2f, 0.9f, 1.0f), dark, 0);
        k.Sphere(new Vector3(-1.1f, 0.0f, -0.7f), new Vector3(0.9f, 0.7f, 0.8f), dark, 0);
        // The shallows round the rocks: a low, many-sided disc, so no square edge shows on the water.
        k.Cylinder(new Vector3(0f, 0f, 0f), 2.5f, 0.08f, 2.5f, Quaternion.Identity, c["foam"], 12);
        return k.Build("Rocks");
    }

    public static Mesh Boat(ModelColours c)
    {
        Color hull = c["hull"], deck = c["deck"], sail = c["sail"], mast = c["mast"];
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0.25f, 0f), new Vector3(1.2f, 0.5f, 3.0f), hull);
        k.Wedge(new Vector3(0f, 0.25f, 1.9f), new Vector3(1.2f, 0.5f, 0.8f), VMath.Euler(0f, 180f, 0f), hull);
        k.Box(new Vector3(0f, 0.52f, 0.1f), new Vector3(1.0f, 0.06f, 2.6f), deck);
        k.Box(new Vector3(0f, 1.6f, 0.3f), new Vector3(0.1f, 2.2f, 0.1f), mast);
        k.Wedge(new Vector3(0.06f, 1.6f, -0.3f), new Vector3(0.05f, 2.0f, 1.1f), Quaternion.Identity, sail);
        k.Box(new Vector3(0f, 0.01f, -1.9f), new Vector3(0.9f, 0.04f, 1.6f), c["wake"]);
        return k.Build("Boat");
    }

    public static Mesh WhiteCap(ModelColours c)
    {
        var foam = c["foam"];
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0f, 0f), new Vector3(2.2f, 0.05f, 0.25f), foam);
        k.Box(new Vector3(0.7f, 0f, 0.5f), new Vector3(1.4f, 0.05f, 0.2f), foam);
        return k.Build("WhiteCap");
    }
}
