/*
 * Supplies the look of each theme: a table of ground colours with the material made from them, and
 * a set of builders for low-polygon decoration meshes. Every builder follows the same path: it
 * starts a fresh ModelKit, adds boxes, wedges, cylinders and spheres in local coordinates with the
 * ground near y = 0, and returns the built mesh under the method's own name. Colours are looked up
 * by string key in the ModelColours argument, so a key used here must match the name the colour is
 * supplied under. The builders share no mutable state and can run in any order.
 */
using Flapzor.Services;

namespace Flapzor.Content;

/// <summary>
/// The grounds of the eleven themes and the decoration models beyond the sea's (fields, trees and
/// farm houses; mesas; stars, asteroids and planets; city blocks, roads and towers; glowing grid
/// frames and crystals; domes, spires and landing pads; buoys and night ships; reefs; canyons and
/// cacti; pines, huts and ice floes). Grounds stay mid-to-dark or desaturated so the bright
/// aircraft, shots and coins stand out on every one.
/// </summary>
public static class ThemeContent
{
    /// <summary>Each theme's ground colour, in the order of <see cref="ThemeManager.Theme"/>.</summary>
    public static readonly Color[] GroundColours =
    {
        SeaContent.SeaColour,          // sea
        Color.FromHex("#4F8A3C"),      // grass
        Color.FromHex("#9A4A32"),      // dirt2: red earth
        Color.FromHex("#272D58"),      // outer space
        Color.FromHex("#565C69"),      // city: asphalt grey
        Color.FromHex("#34206B"),      // quantum: deep violet
        Color.FromHex("#33505E"),      // futuristic: steel teal
        Color.FromHex("#1A3B70"),      // dark blue: night sea
        Color.FromHex("#1796A0"),      // sea2: tropical lagoon
        Color.FromHex("#A07A46"),      // dirt: ochre
        Color.FromHex("#AFC0CF"),      // snow: shaded snow
    };

    /// <summary>The ground material of <paramref name="theme"/>.</summary>
    public static Material GroundMaterial(ThemeManager.Theme theme) =>
        theme == ThemeManager.Theme.SEA ? SeaContent.GroundMaterial() : new Material(GroundColours[(int)theme], theme + "Ground");

    public static Mesh Field(ModelColours c)
    {
        var k = new ModelKit();
        Color crop = c["crop"], soil = c["soil"];
        k.Box(new Vector3(0f, 0.02f, 0f), new Vector3(7f, 0.04f, 5f), soil);
        // Five crop strips sit 1.4 apart, from x = -2.8 to 2.8. Each is 0.8 wide, which leaves 0.6
        // of soil showing between neighbours and keeps the outer strips, ending at 3.2, inside the
        // soil's 3.5.
        for (int i = 0; i < 5; i++)
            k.Box(new Vector3(-2.8f + i * 1.4f, 0.1f, 0f), new Vector3(0.8f, 0.14f, 4.6f), crop);
        return k.Build("Field");
    }

    /// <summary>
    /// The crown reaches down to y = 0.95 while the trunk ends at 1.2, so the trunk top is hidden
    /// in the leaves. The second, smaller sphere is off centre to break the round outline.
    /// </summary>
    public static Mesh Tree(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0.6f, 0f), 0.2f, 1.2f, 0.15f, Quaternion.Identity, c["trunk"], 5);
        k.Sphere(new Vector3(0f, 1.8f, 0f), new Vector3(1.8f, 1.7f, 1.8f), c["leaves"], 0);
        k.Sphere(new Vector3(0.5f, 1.4f, 0.3f), new Vector3(1.1f, 1.0f, 1.1f), c["leaves2"], 0);
        return k.Build("Tree");
    }

    public static Mesh FarmHouse(ModelColours c)
    {
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0.7f, 0f), new Vector3(2.4f, 1.4f, 3.2f), c["walls"]);
        // The two roof halves are the same wedge, one turned by 180 degrees so that the slopes
        // mirror each other. Each is 1.7 deep and centred 0.8 from the middle, so they overlap by
        // 0.1 at the ridge and overhang the walls by 0.05.
        k.Wedge(new Vector3(0f, 1.8f, 0.8f), new Vector3(2.6f, 0.8f, 1.7f), Quaternion.Identity, c["roof"]);
        k.Wedge(new Vector3(0f, 1.8f, -0.8f), new Vector3(2.6f, 0.8f, 1.7f), VMath.Euler(0f, 180f, 0f), c["roof"]);
        // The wall face is at z = 1.6 and the door spans 1.595 to 1.645, so it stands slightly
        // proud instead of sharing the wall's plane.
        k.Box(new Vector3(0f, 0.45f, 1.62f), new Vector3(0.6f, 0.9f, 0.05f), c["door"]);
        k.Cylinder(new Vector3(2.1f, 1.2f, -0.6f), 0.55f, 2.4f, 0.55f, Quaternion.Identity, c["silo"], 8);
        // The silo's cap is centred on its top at y = 2.4 and is as wide as the silo, so only its
        // upper half shows.
        k.Sphere(new Vector3(2.1f, 2.4f, -0.6f), new Vector3(1.1f, 0.8f, 1.1f), c["roof"], 1);
        return k.Build("FarmHouse");
    }

    /// <summary>
    /// The three layers stack without gaps, at heights 0 to 1.2, 1.2 to 2.0 and 2.0 to 2.2. When
    /// one height changes, the centres above it have to move too.
    /// </summary>
    public static Mesh Mesa(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0.6f, 0f), 3.0f, 1.2f, 2.6f, Quaternion.Identity, c["rock"], 7);
        k.Cylinder(new Vector3(0.2f, 1.6f, 0.1f), 2.5f, 0.8f, 2.3f, Quaternion.Identity, c["band"], 7);
        k.Cylinder(new Vector3(0.2f, 2.1f, 0.1f), 2.3f, 0.2f, 2.2f, Quaternion.Identity, c["top"], 7);
        return k.Build("Mesa");
    }

    public static Mesh Star(ModelColours c)
    {
        var k = new ModelKit();
        Color glow = c["glow"];
        k.Box(Vector3.Zero, new Vector3(0.7f, 0.05f, 0.12f), glow);
        k.Box(Vector3.Zero, new Vector3(0.12f, 0.05f, 0.7f), glow);
        // The middle box is thicker than the two crossing arms, 0.08 against 0.05, so it stands
        // above them where they meet.
        k.Box(Vector3.Zero, new Vector3(0.25f, 0.08f, 0.25f), glow);
        return k.Build("Star");
    }

    public static Mesh Asteroid(ModelColours c)
    {
        var k = new ModelKit();
        k.Sphere(new Vector3(0f, 1.0f, 0f), new Vector3(2.4f, 1.8f, 2.0f), c["rock"], 0);
        // The crater is a flattened sphere whose centre lies almost exactly on the rock's curved
        // surface: at x = 0.8, z = 0.5 that surface is near y = 1.5. Moving or resizing the rock
        // would bury the crater or leave it floating.
        k.Sphere(new Vector3(0.8f, 1.5f, 0.5f), new Vector3(0.8f, 0.3f, 0.8f), c["crater"], 0);
        k.Sphere(new Vector3(1.9f, 0.8f, -0.9f), new Vector3(0.9f, 0.8f, 0.8f), c["rock"], 0);
        return k.Build("Asteroid");
    }

    public static Mesh Planet(ModelColours c)
    {
        var k = new ModelKit();
        k.Sphere(new Vector3(0f, 1.5f, 0f), new Vector3(5f, 5f, 5f), c["body"], 2);
        // The band is a slightly smaller sphere pushed off centre by about 0.8. Its radius of
        // about 2.1 therefore breaks through the body's 2.5 on one side only and shows there as a
        // patch.
        k.Sphere(new Vector3(-0.6f, 1.9f, 0.4f), new Vector3(4.2f, 4.3f, 4.2f), c["band"], 1);
        // The ring is a thin solid disc of radius 4.4 through the planet's centre. The body hides
        // its inner part, leaving about 1.9 visible all round.
        k.Cylinder(new Vector3(0f, 1.5f, 0f), 4.4f, 0.08f, 4.4f, VMath.Euler(18f, 0f, 12f), c["ring"], 16);
        return k.Build("Planet");
    }

    public static Mesh CityBlock(ModelColours c)
    {
        var k = new ModelKit();
        Color walls = c["walls"], roof = c["roof"], windows = c["windows"];
        k.Box(new Vector3(0f, 0.05f, 0f), new Vector3(6f, 0.1f, 6f), c["pavement"]);
        float[] heights = { 2.2f, 3.4f, 1.6f, 2.8f };
        for (int i = 0; i < 4; i++)
        {
            // The index picks the corner: its parity gives x and its half gives z. For example i =
            // 1 is (1.4, -1.4) with height 3.4. Blocks 2.3 wide at these centres leave streets 0.5
            // wide.
            float x = (i % 2 == 0 ? -1.4f : 1.4f), z = (i < 2 ? -1.4f : 1.4f), h = heights[i];
            k.Box(new Vector3(x, h / 2f, z), new Vector3(2.3f, h, 2.3f), walls);
            k.Box(new Vector3(x, h + 0.05f, z), new Vector3(2.1f, 0.1f, 2.1f), roof);
            // Window bands rise in steps of 0.8 and stop 0.3 short of the roof, so taller blocks
            // get more: one at height 1.6, two at 2.2, three at 2.8 and four at 3.4. They are 0.06
            // wider than the walls, which makes them show on all four sides.
            for (float y = 0.6f; y < h - 0.3f; y += 0.8f)
                k.Box(new Vector3(x, y, z), new Vector3(2.36f, 0.25f, 2.36f), windows);
        }
        return k.Build("CityBlock");
    }

    public static Mesh Road(ModelColours c)
    {
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0.03f, 0f), new Vector3(2.6f, 0.06f, 16f), c["asphalt"]);
        // Six dashes run from z = -6.5 to 6.5, evenly about the middle. Each is 1.2 long with a
        // gap of 1.4, and the last ends 0.9 before the end of the road.
        for (int i = 0; i < 6; i++)
            k.Box(new Vector3(0f, 0.07f, -6.5f + i * 2.6f), new Vector3(0.18f, 0.04f, 1.2f), c["lines"]);
        return k.Build("Road");
    }

    public static Mesh Tower(ModelColours c)
    {
        var k = new ModelKit();
        k.Box(new Vector3(0f, 3f, 0f), new Vector3(2f, 6f, 2f), c["walls"]);
        // Gives six glass bands, at 0.8, 1.7 and so on up to 5.3; the next would be at 6.2, above
        // the body's top at 6. The glass is 0.03 proud of the walls on each side.
        for (float y = 0.8f; y < 5.8f; y += 0.9f)
            k.Box(new Vector3(0f, y, 0f), new Vector3(2.06f, 0.35f, 2.06f), c["glass"]);
        k.Box(new Vector3(0f, 6.3f, 0f), new Vector3(1.2f, 0.6f, 1.2f), c["walls"]);
        k.Cylinder(new Vector3(0f, 7.2f, 0f), 0.06f, 1.2f, 0.04f, Quaternion.Identity, c["top"], 4);
        k.Sphere(new Vector3(0f, 7.85f, 0f), new Vector3(0.3f), c["top"], 0);
        return k.Build("Tower");
    }

    public static Mesh GridFrame(ModelColours c)
    {
        var k = new ModelKit();
        Color glow = c["glow"];
        const float s = 6f, w = 0.14f;
        // Three cells need four lines each way, hence the inclusive bound. The offsets come out as
        // -3, -1, 1 and 3, and each pass adds one bar along z and one along x.
        for (int i = 0; i <= 3; i++)
        {
            float o = -s / 2f + i * (s / 3f);
            k.Box(new Vector3(o, 0.03f, 0f), new Vector3(w, 0.05f, s), glow);
            k.Box(new Vector3(0f, 0.03f, o), new Vector3(s, 0.05f, w), glow);
        }
        return k.Build("GridFrame");
    }

    public static Mesh Crystal(ModelColours c)
    {
        var k = new ModelKit();
        // Two four-sided cones joined base to base. This one spans y = 2.3 to 3.7 and the lower
        // one 0.9 to 2.3, both 0.7 in radius at the seam, so they must be changed together. The
        // lower tip hangs above the ground over the flat shadow.
        k.Cylinder(new Vector3(0f, 3.0f, 0f), 0.7f, 1.4f, 0f, Quaternion.Identity, c["crystal"], 4);
        k.Cylinder(new Vector3(0f, 1.6f, 0f), 0f, 1.4f, 0.7f, Quaternion.Identity, c["core"], 4);
        k.Box(new Vector3(0f, 0.02f, 0f), new Vector3(1.6f, 0.04f, 1.6f), VMath.Euler(0f, 45f, 0f), c["shadow"]);
        return k.Build("Crystal");
    }

    public static Mesh Dome(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0.15f, 0f), 2.6f, 0.3f, 2.6f, Quaternion.Identity, c["base"], 12);
        // A whole ellipsoid centred on top of the base. Its lower half is hidden from above by the
        // wider base, so it reads as a dome 1.6 high.
        k.Sphere(new Vector3(0f, 0.3f, 0f), new Vector3(4.4f, 3.2f, 4.4f), c["shell"], 2);
        k.Box(new Vector3(0f, 0.33f, 2.4f), new Vector3(0.9f, 0.1f, 1.2f), c["lights"]);
        return k.Build("Dome");
    }

    public static Mesh Spire(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 2.8f, 0f), 0.8f, 5.6f, 0.35f, Quaternion.Identity, c["body"], 8);
        k.Cylinder(new Vector3(0f, 4.2f, 0f), 1.5f, 0.25f, 1.5f, Quaternion.Identity, c["ring"], 10);
        k.Cylinder(new Vector3(0f, 2.4f, 0f), 1.2f, 0.2f, 1.2f, Quaternion.Identity, c["ring"], 10);
        // With a radius of 0.3 and its centre at 5.9, the lamp rests exactly on the body's top at
        // 5.6.
        k.Sphere(new Vector3(0f, 5.9f, 0f), new Vector3(0.6f), c["lights"], 1);
        return k.Build("Spire");
    }

    public static Mesh LandingPad(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0.1f, 0f), 2.8f, 0.2f, 2.8f, Quaternion.Identity, c["pad"], 8);
        k.Box(new Vector3(-0.6f, 0.22f, 0f), new Vector3(0.3f, 0.04f, 2.0f), c["marks"]);
        k.Box(new Vector3(0.6f, 0.22f, 0f), new Vector3(0.3f, 0.04f, 2.0f), c["marks"]);
        // The crossbar runs between the centre lines of the two side bars and completes an H. All
        // three marks start at y = 0.2, the pad's upper face.
        k.Box(new Vector3(0f, 0.22f, 0f), new Vector3(1.2f, 0.04f, 0.3f), c["marks"]);
        for (int i = 0; i < 8; i++)
        {
            // Eight lamps at steps of 45 degrees on a circle of radius 2.5, inside the pad's 2.8.
            // For i = 1 the lamp is at about (1.77, 1.77).
            float a = i * MathF.PI / 4f;
            k.Box(new Vector3(MathF.Cos(a) * 2.5f, 0.25f, MathF.Sin(a) * 2.5f), new Vector3(0.25f, 0.1f, 0.25f), c["lights"]);
        }
        return k.Build("LandingPad");
    }

    public static Mesh Buoy(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0.3f, 0f), 0.45f, 0.6f, 0.35f, Quaternion.Identity, c["body"], 8);
        // The mast runs from 0.55 to 1.45, so its ends are buried in the float below and the lamp
        // above, and no gap shows.
        k.Cylinder(new Vector3(0f, 1.0f, 0f), 0.08f, 0.9f, 0.08f, Quaternion.Identity, c["body"], 4);
        k.Sphere(new Vector3(0f, 1.5f, 0f), new Vector3(0.45f), c["light"], 1);
        k.Cylinder(new Vector3(0f, 0.02f, 0f), 1.3f, 0.03f, 1.3f, Quaternion.Identity, c["glow"], 10);
        return k.Build("Buoy");
    }

    public static Mesh Ship(ModelColours c)
    {
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0.4f, 0f), new Vector3(1.8f, 0.8f, 5.2f), c["hull"]);
        // The bow begins at z = 2.6, just where the hull box ends. The ship therefore points along
        // positive z, and the wake lies behind it at negative z.
        k.Wedge(new Vector3(0f, 0.4f, 3.1f), new Vector3(1.8f, 0.8f, 1.0f), VMath.Euler(0f, 180f, 0f), c["hull"]);
        k.Box(new Vector3(0f, 0.85f, 0f), new Vector3(1.6f, 0.1f, 5.0f), c["deck"]);
        k.Box(new Vector3(0f, 1.4f, -1.4f), new Vector3(1.3f, 1.0f, 1.4f), c["deck"]);
        // Three lit strips cross the cabin at z = -1.0, -1.4 and -1.8. Being 0.06 wider than the
        // cabin, they show on both sides as windows.
        for (int i = 0; i < 3; i++)
            k.Box(new Vector3(0f, 1.5f, -1.0f - i * 0.4f), new Vector3(1.36f, 0.2f, 0.22f), c["lights"]);
        k.Box(new Vector3(0f, 0.9f, 1.8f), new Vector3(0.3f, 0.15f, 0.3f), c["lights"]);
        k.Box(new Vector3(0f, 0.01f, -3.4f), new Vector3(1.3f, 0.04f, 2.2f), c["wake"]);
        return k.Build("Ship");
    }

    public static Mesh Reef(ModelColours c)
    {
        var k = new ModelKit();
        k.Sphere(new Vector3(0f, 0f, 0f), new Vector3(5.5f, 0.3f, 4f), c["sand"], 1);
        k.Sphere(new Vector3(-1.2f, 0.3f, 0.4f), new Vector3(1.2f, 0.8f, 1.2f), c["coral"], 0);
        k.Sphere(new Vector3(1.0f, 0.3f, -0.6f), new Vector3(1.4f, 0.7f, 1.1f), c["coral2"], 0);
        k.Sphere(new Vector3(0.3f, 0.25f, 1.1f), new Vector3(0.9f, 0.6f, 0.9f), c["coral3"], 0);
        // Three coral stalks fan out: x goes from -0.2 to 0.8 while the tilt goes from -20 through
        // 0 to 20 degrees.
        for (int i = 0; i < 3; i++)
            k.Cylinder(new Vector3(-0.2f + i * 0.5f, 0.6f, -1.2f + i * 0.3f), 0.12f, 1.0f, 0.05f, VMath.Euler(0f, 0f, -20f + i * 20f), c["coral"], 4);
        return k.Build("Reef");
    }

    /// <summary>
    /// Nothing is cut into the ground. Depth is suggested by a dark strip between two raised walls,
    /// and the strip tucks 0.05 under each wall so no ground shows at the seam. The right wall is
    /// shorter and shifted by 0.3, which makes the ends uneven.
    /// </summary>
    public static Mesh Canyon(ModelColours c)
    {
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0.01f, 0f), new Vector3(2.4f, 0.04f, 12f), c["shadow"]);
        k.Box(new Vector3(-1.6f, 0.35f, 0f), new Vector3(0.9f, 0.7f, 12.4f), c["rock"]);
        k.Box(new Vector3(1.6f, 0.35f, 0.3f), new Vector3(0.9f, 0.7f, 11.6f), c["rock"]);
        k.Box(new Vector3(-1.6f, 0.72f, 0f), new Vector3(0.95f, 0.06f, 12.4f), c["rim"]);
        k.Box(new Vector3(1.6f, 0.72f, 0.3f), new Vector3(0.95f, 0.06f, 11.6f), c["rim"]);
        return k.Build("Canyon");
    }

    public static Mesh Cactus(ModelColours c)
    {
        var k = new ModelKit();
        Color body = c["body"];
        k.Cylinder(new Vector3(0f, 1.0f, 0f), 0.3f, 2.0f, 0.25f, Quaternion.Identity, body, 6);
        // Each arm is a horizontal piece that starts inside the trunk and an upright that begins
        // at the horizontal piece's height: 1.0 on this side, 1.4 on the other.
        k.Cylinder(new Vector3(0.45f, 1.0f, 0f), 0.15f, 0.6f, 0.15f, ModelKit.AlongX, body, 5);
        k.Cylinder(new Vector3(0.7f, 1.35f, 0f), 0.15f, 0.7f, 0.12f, Quaternion.Identity, body, 5);
        k.Cylinder(new Vector3(-0.4f, 1.4f, 0f), 0.13f, 0.5f, 0.13f, ModelKit.AlongX, body, 5);
        k.Cylinder(new Vector3(-0.6f, 1.7f, 0f), 0.13f, 0.6f, 0.1f, Quaternion.Identity, body, 5);
        k.Sphere(new Vector3(0f, 2.05f, 0f), new Vector3(0.3f), c["flower"], 0);
        k.Sphere(new Vector3(0f, 0f, 0f), new Vector3(1.2f, 0.15f, 1.2f), c["shadow"], 0);
        return k.Build("Cactus");
    }

    public static Mesh Pine(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0.4f, 0f), 0.18f, 0.8f, 0.15f, Quaternion.Identity, c["trunk"], 5);
        // The tiers overlap in height, 0.6 to 2.0, 1.6 to 2.8 and 2.6 to 3.3, and each starts
        // wider than the one below is at that height. That gives the stepped outline; the snow
        // tier closes to a point.
        k.Cylinder(new Vector3(0f, 1.3f, 0f), 1.2f, 1.4f, 0.3f, Quaternion.Identity, c["needles"], 7);
        k.Cylinder(new Vector3(0f, 2.2f, 0f), 0.9f, 1.2f, 0.1f, Quaternion.Identity, c["needles"], 7);
        k.Cylinder(new Vector3(0f, 2.95f, 0f), 0.45f, 0.7f, 0f, Quaternion.Identity, c["snow"], 7);
        return k.Build("Pine");
    }

    public static Mesh Hut(ModelColours c)
    {
        var k = new ModelKit();
        k.Box(new Vector3(0f, 0.6f, 0f), new Vector3(2.0f, 1.2f, 2.4f), c["walls"]);
        // As with the farm house, two mirrored wedges form the roof. They overlap by 0.06 at the
        // ridge and reach 0.07 past the walls.
        k.Wedge(new Vector3(0f, 1.55f, 0.62f), new Vector3(2.3f, 0.7f, 1.3f), Quaternion.Identity, c["roof"]);
        k.Wedge(new Vector3(0f, 1.55f, -0.62f), new Vector3(2.3f, 0.7f, 1.3f), VMath.Euler(0f, 180f, 0f), c["roof"]);
        k.Box(new Vector3(0.5f, 0.5f, 1.22f), new Vector3(0.45f, 0.4f, 0.05f), c["window"]);
        k.Box(new Vector3(-0.6f, 1.9f, -0.4f), new Vector3(0.3f, 0.6f, 0.3f), c["walls"]);
        return k.Build("Hut");
    }

    public static Mesh IceFloe(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0.12f, 0f), 2.6f, 0.24f, 2.4f, Quaternion.Identity, c["ice"], 6);
        // The side floe overlaps the main one but is 0.04 lower, so their upper faces do not lie
        // in the same plane.
        k.Cylinder(new Vector3(1.9f, 0.1f, 1.4f), 1.1f, 0.2f, 1.0f, Quaternion.Identity, c["ice"], 5);
        k.Cylinder(new Vector3(0f, 0.01f, 0f), 2.9f, 0.04f, 2.9f, Quaternion.Identity, c["edge"], 6);
        return k.Build("IceFloe");
    }

    public static Mesh Iceberg(ModelColours c)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, 0.8f, 0f), 1.6f, 1.6f, 0.6f, Quaternion.Identity, c["ice"], 5);
        // The shaded peak is offset far enough to stick out of the main one, reaching about 1.78
        // from the centre against its 1.6 at the foot.
        k.Cylinder(new Vector3(0.5f, 0.5f, 0.6f), 1.0f, 1.0f, 0.3f, Quaternion.Identity, c["shade"], 5);
        k.Cylinder(new Vector3(0f, 0.02f, 0f), 2.3f, 0.04f, 2.3f, Quaternion.Identity, c["foam"], 7);
        return k.Build("Iceberg");
    }
}
