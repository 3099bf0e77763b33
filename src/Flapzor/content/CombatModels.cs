/*
 * Turns fixed lists of coloured boxes, cylinders and spheres into the meshes of the fight. A
 * builder method starts a fresh ModelKit, adds parts to it and ends with Build, which returns one
 * named mesh; no kit is kept between calls, so the only shared state is the read-only palette. The
 * pick-up icons take their kit from Token, which has already laid a two-layer disc, and put their
 * symbol on top before building. Orb joins two versions of one shape so that a cheaper one can be
 * drawn when small. Parts are placed by their centre and given full sizes, and they overlap or
 * stand slightly proud of each other instead of sharing visible surfaces, so moving one usually
 * means checking its neighbours.
 */
namespace Flapzor.Content;

/// <summary>
/// The low-poly models of the fight: bullets, missiles and laser beams, coins, the power-up box and
/// the pick-up icons, the shield bubble, the magnet, the ice shell and the off-screen arrow. Each is
/// one vertex-coloured mesh; models face +Z with +Y up.
/// </summary>
public static class CombatModels
{
    private static Color C(string hex) => Color.FromHex(hex);

    public static readonly Color Gold = C("#FFC83D");
    /// <summary>
    /// BulletIcon writes this same hex value out for its cases, so a change here recolours the
    /// coin's rim but not that icon.
    /// </summary>
    public static readonly Color GoldDark = C("#E09A12");
    /// <summary>
    /// Used for the crate's body; the fuse in BombIcon repeats the value as a literal and does not
    /// follow a change here.
    /// </summary>
    public static readonly Color Wood = C("#B9773A");
    public static readonly Color WoodDark = C("#7A4A22");
    public static readonly Color PlayerShot = C("#FFE45C");
    public static readonly Color PlayerShotCore = C("#FFFFFF");
    public static readonly Color EnemyShot = C("#FF3B4A");
    public static readonly Color EnemyShotCore = C("#FFC2C7");
    public static readonly Color PlayerBeam = C("#4DF3FF");
    public static readonly Color EnemyBeam = C("#FF3355");
    public static readonly Color Ice = C("#BDEFFF");

    /// <summary>A tracer: a glowing streak with a white core, <paramref name="length"/> long along +Z.</summary>
    public static Mesh Tracer(Color color, Color core, float length, float width)
    {
        var k = new ModelKit();
        k.Box(Vector3.Zero, new Vector3(width, width * 0.5f, length), color);
        // The core spans 0.15 to 0.45 of the width in height while the streak's top is at 0.25, so
        // it shows from above and is buried from below. Along Z it runs from -0.25 to 0.45 of the
        // length, leaving coloured ends, the longer one at the tail.
        k.Box(new Vector3(0f, width * 0.3f, length * 0.1f), new Vector3(width * 0.45f, width * 0.3f, length * 0.7f), core);
        return k.Build("Tracer");
    }

    /// <summary>A round energy shot (the heavier bullet types).
    /// <para>Hundreds fly at once and each covers few pixels, so below <see cref="OrbDetailPixels"/> it is
    /// drawn with a twenty-faced body (half the faces).</para></summary>
    public static Mesh Orb(Color color, Color core, float radius) =>
        OrbShape(color, core, radius, 1).AddSimplerForm(OrbShape(color, core, radius, 0), OrbDetailPixels);

    /// <summary>The size on screen (pixels across the orb's bounds) under which its simpler body is drawn.</summary>
    public const float OrbDetailPixels = 40f;

    /// <summary>
    /// Both detail levels come from here, so they keep the same colours, places and nominal sizes
    /// and the switch between them shows little. Only the body changes: with 80 faces at one
    /// subdivision and 20 at none, plus two 20-faced spheres, the totals are 120 and 60.
    /// </summary>
    private static Mesh OrbShape(Color color, Color core, float radius, int bodySubdivisions)
    {
        var k = new ModelKit();
        // The tail reaches from -2.1 to 0.9 radii along Z: its front hides inside the body and 1.1
        // radii trail behind. The blend weights add up to 1, which tints the tail towards the core
        // without brightening it past both colours.
        k.Sphere(new Vector3(0f, 0f, -radius * 0.6f), new Vector3(radius * 1.3f, radius * 0.8f, radius * 3f), color * 0.9f + core * 0.1f, 0);
        k.Sphere(Vector3.Zero, new Vector3(radius * 2f), color, bodySubdivisions);
        k.Sphere(new Vector3(0f, radius * 0.4f, 0f), new Vector3(radius * 1.1f), core, 0);
        return k.Build("Orb");
    }

    /// <summary>A small missile: body, warhead and four fins.</summary>
    public static Mesh MissileBody(Color body, Color tip)
    {
        var k = new ModelKit();
        k.Cylinder(Vector3.Zero, 0.1f, 0.75f, 0.1f, ModelKit.AlongZ, body, 6);
        // The body is 0.75 long around the origin and ends at z = 0.375, exactly where this 0.25
        // long cone around 0.5 begins. A longer body needs the warhead moved forward by half the
        // added length.
        k.Cylinder(new Vector3(0f, 0f, 0.5f), 0.1f, 0.25f, 0f, ModelKit.AlongZ, tip, 6);
        // One box through the body makes two opposite fins: 0.42 across a body 0.2 thick leaves
        // 0.11 showing on each side. The next box does the same upright.
        k.Box(new Vector3(0f, 0f, -0.3f), new Vector3(0.42f, 0.03f, 0.18f), tip);
        k.Box(new Vector3(0f, 0f, -0.3f), new Vector3(0.03f, 0.42f, 0.18f), tip);
        // AlongMinusZ turns the taper round, so the nozzle narrows from 0.07 to 0.05 towards the
        // rear. It starts at z = -0.37, just inside the body's end at -0.375, which leaves no gap.
        k.Cylinder(new Vector3(0f, 0f, -0.42f), 0.07f, 0.1f, 0.05f, ModelKit.AlongMinusZ, C("#FF9A1F"), 6);
        return k.Build("Missile");
    }

    /// <summary>
    /// The beam's visible part: 1/100 of <paramref name="length"/> along +Z, so that the beam's
    /// on-scale of 100 along Z stretches it to full length.
    /// </summary>
    public static Mesh Beam(Color color, float length, float width)
    {
        // A length of 50 gives a mesh 0.5 long, which the scale of 100 brings back to 50. Changing
        // this divisor without that scale would make the beam's visible length wrong.
        float l = length / 100f;
        var k = new ModelKit();
        // Centring the box at half its length puts its near end at z = 0, so scaling along Z
        // lengthens the beam forwards only and leaves its start in place.
        k.Box(new Vector3(0f, 0f, l * 0.5f), new Vector3(width, width * 0.6f, l), color);
        k.Box(new Vector3(0f, width * 0.25f, l * 0.5f), new Vector3(width * 0.4f, width * 0.3f, l), Color.white);
        return k.Build("Beam");
    }

    /// <summary>A gold coin standing on its edge (it spins about the vertical axis), with a star.</summary>
    public static Mesh Coin()
    {
        var k = new ModelKit();
        // The layers get thicker towards the middle, 0.09, 0.11 and 0.13, so each stands 0.01
        // proud of the one below on both faces. Equal thicknesses would put their surfaces in one
        // plane and make them flicker.
        k.Cylinder(Vector3.Zero, 0.36f, 0.09f, 0.36f, ModelKit.AlongZ, GoldDark, 14);
        k.Cylinder(Vector3.Zero, 0.3f, 0.11f, 0.3f, ModelKit.AlongZ, Gold, 14);
        k.Box(new Vector3(0f, 0f, 0f), new Vector3(0.08f, 0.3f, 0.13f), C("#FFF2B0"));
        k.Box(new Vector3(0f, 0f, 0f), new Vector3(0.2f, 0.08f, 0.13f), C("#FFF2B0"));
        return k.Build("Coin");
    }

    /// <summary>A wooden crate with dark battens and a yellow question mark on top.</summary>
    public static Mesh Crate()
    {
        const float s = 1.3f;
        var k = new ModelKit();
        k.Box(Vector3.Zero, new Vector3(s), Wood);
        float h = s * 0.5f;
        // Stepping by 2 visits only -1 and 1, giving the four upright edges. The posts stand 0.08
        // out from the sides and the battens below 0.07, so their faces do not coincide where they
        // cross.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                k.Box(new Vector3(sx * h, 0f, sz * h), new Vector3(0.16f, s + 0.04f, 0.16f), WoodDark);
        // Each pass frames one face with four battens, first the bottom and then the top; with the
        // four posts they cover the cube's twelve edges.
        for (int sy = -1; sy <= 1; sy += 2)
        {
            k.Box(new Vector3(0f, sy * h, h), new Vector3(s, 0.14f, 0.14f), WoodDark);
            k.Box(new Vector3(0f, sy * h, -h), new Vector3(s, 0.14f, 0.14f), WoodDark);
            k.Box(new Vector3(h, sy * h, 0f), new Vector3(0.14f, 0.14f, s), WoodDark);
            k.Box(new Vector3(-h, sy * h, 0f), new Vector3(0.14f, 0.14f, s), WoodDark);
        }
        k.Box(new Vector3(0f, 0f, 0f), new Vector3(s * 1.02f, 0.12f, s * 0.12f), WoodDark, VMath.Euler(0f, 45f, 0f));
        var q = C("#FFE14D");
        // With h at 0.65 the strokes are centred at 0.7 and span 0.67 to 0.73, clear of the lid's
        // surface. The mark is drawn flat with its top towards +Z, and its dot is the last box,
        // 0.08 behind the stem.
        float y = h + 0.05f;
        k.Box(new Vector3(0f, y, 0.32f), new Vector3(0.5f, 0.06f, 0.12f), q);
        k.Box(new Vector3(0.22f, y, 0.16f), new Vector3(0.12f, 0.06f, 0.35f), q);
        k.Box(new Vector3(0.05f, y, 0.0f), new Vector3(0.35f, 0.06f, 0.12f), q);
        k.Box(new Vector3(-0.05f, y, -0.12f), new Vector3(0.12f, 0.06f, 0.2f), q);
        k.Box(new Vector3(-0.05f, y, -0.36f), new Vector3(0.12f, 0.06f, 0.12f), q);
        return k.Build("Crate");
    }

    // ----- pick-up icons (about 1 unit across, floating) -----

    private static ModelKit Token(Color rim)
    {
        var k = new ModelKit();
        k.Cylinder(new Vector3(0f, -0.05f, 0f), 0.6f, 0.1f, 0.6f, Quaternion.Identity, rim, 12);
        k.Cylinder(new Vector3(0f, 0.0f, 0f), 0.5f, 0.1f, 0.5f, Quaternion.Identity, Color.white, 12);
        return k;
    }

    public static Mesh DroneIcon()
    {
        var k = Token(C("#FF4D9D"));
        var m = C("#5A6270");
        k.Cylinder(new Vector3(0f, 0.12f, 0f), 0.18f, 0.1f, 0.15f, Quaternion.Identity, m, 8);
        k.Box(new Vector3(0f, 0.12f, 0f), new Vector3(0.75f, 0.05f, 0.08f), m);
        // The rotors sit near the ends of the 0.75 wide arm and reach x = 0.5, just to the edge of
        // the white face.
        k.Cylinder(new Vector3(0.36f, 0.16f, 0f), 0.14f, 0.03f, 0.14f, Quaternion.Identity, C("#FFD23F"), 8);
        k.Cylinder(new Vector3(-0.36f, 0.16f, 0f), 0.14f, 0.03f, 0.14f, Quaternion.Identity, C("#FFD23F"), 8);
        return k.Build("DroneIcon");
    }

    public static Mesh GunIcon()
    {
        var k = Token(C("#FF8C1A"));
        var m = C("#3A3F4B");
        for (int i = -1; i <= 1; i++)
            k.Box(new Vector3(i * 0.2f, 0.13f, 0.05f), new Vector3(0.1f, 0.1f, 0.6f), m);
        // Reaches forward to z = -0.21, past the barrels' rear ends at -0.25, so it joins all
        // three into one gun.
        k.Box(new Vector3(0f, 0.13f, -0.3f), new Vector3(0.55f, 0.12f, 0.18f), C("#FF8C1A"));
        return k.Build("GunIcon");
    }

    public static Mesh SpeedIcon()
    {
        var k = Token(C("#3DDC84"));
        var g = C("#1E9E5A");
        for (int i = 0; i < 2; i++)
        {
            float z = -0.15f + i * 0.3f;
            // The opposite yaws lean the front ends of the two bars together near x = 0, so each
            // pass makes one chevron pointing along +Z; the second lies 0.3 further forward.
            k.Box(new Vector3(0.12f, 0.13f, z), new Vector3(0.09f, 0.08f, 0.32f), g, VMath.Euler(0f, -40f, 0f));
            k.Box(new Vector3(-0.12f, 0.13f, z), new Vector3(0.09f, 0.08f, 0.32f), g, VMath.Euler(0f, 40f, 0f));
        }
        return k.Build("SpeedIcon");
    }

    public static Mesh FlameIcon()
    {
        var k = Token(C("#FF5A1F"));
        k.Cylinder(new Vector3(0f, 0.15f, -0.05f), 0.26f, 0.1f, 0.26f, Quaternion.Identity, C("#FF5A1F"), 8);
        k.Cylinder(new Vector3(0f, 0.18f, 0.18f), 0.2f, 0.1f, 0f, ModelKit.AlongZ, C("#FF5A1F"), 8);
        k.Cylinder(new Vector3(0f, 0.22f, 0f), 0.13f, 0.1f, 0.13f, Quaternion.Identity, C("#FFD23F"), 8);
        return k.Build("FlameIcon");
    }

    public static Mesh BombIcon()
    {
        var k = Token(C("#E8323C"));
        // The ball's lowest point is at about y = 0.005, slightly sunk into the white face at
        // 0.05, so it looks as if it rests there.
        k.Sphere(new Vector3(0f, 0.28f, -0.05f), new Vector3(0.55f), C("#2B2D33"), 1);
        k.Box(new Vector3(0.1f, 0.55f, 0.12f), new Vector3(0.08f, 0.08f, 0.25f), C("#B9773A"), VMath.Euler(-30f, 20f, 0f));
        // Placed by hand at the raised end of the tilted fuse, roughly (0.14, 0.61, 0.22). Moving
        // or turning the fuse means moving the spark too.
        k.Sphere(new Vector3(0.15f, 0.62f, 0.25f), new Vector3(0.14f), C("#FFD23F"), 0);
        return k.Build("BombIcon");
    }

    public static Mesh SnowflakeIcon()
    {
        var k = Token(C("#39A9FF"));
        var ice = C("#39A9FF");
        // A bar through the centre makes two arms, so three bars at 0, 60 and 120 degrees give all
        // six; a fourth at 180 would only repeat the first.
        for (int i = 0; i < 3; i++)
            k.Box(new Vector3(0f, 0.14f, 0f), new Vector3(0.09f, 0.07f, 0.8f), ice, VMath.Euler(0f, i * 60f, 0f));
        k.Sphere(new Vector3(0f, 0.16f, 0f), new Vector3(0.2f), Color.white, 0);
        return k.Build("SnowflakeIcon");
    }

    public static Mesh MagnetIcon()
    {
        var k = Token(C("#B266FF"));
        var red = C("#E8323C"); var steel = C("#D9DEE6");
        k.Box(new Vector3(-0.2f, 0.14f, 0.05f), new Vector3(0.13f, 0.1f, 0.4f), red);
        k.Box(new Vector3(0.2f, 0.14f, 0.05f), new Vector3(0.13f, 0.1f, 0.4f), red);
        // The width of 0.53 is the 0.4 between the legs' centres plus one leg's 0.13, so the bar
        // ends flush with their outer sides.
        k.Box(new Vector3(0f, 0.14f, -0.2f), new Vector3(0.53f, 0.1f, 0.13f), red);
        k.Box(new Vector3(-0.2f, 0.14f, 0.3f), new Vector3(0.13f, 0.1f, 0.12f), steel);
        k.Box(new Vector3(0.2f, 0.14f, 0.3f), new Vector3(0.13f, 0.1f, 0.12f), steel);
        return k.Build("MagnetIcon");
    }

    public static Mesh ShieldIcon()
    {
        var k = Token(C("#1D7BFF"));
        var b = C("#1D7BFF");
        k.Cylinder(new Vector3(0f, 0.14f, 0.05f), 0.3f, 0.08f, 0.3f, Quaternion.Identity, b, 6);
        k.Cylinder(new Vector3(0f, 0.14f, -0.2f), 0.22f, 0.08f, 0f, ModelKit.AlongMinusZ, b, 6);
        k.Box(new Vector3(0f, 0.19f, 0f), new Vector3(0.08f, 0.04f, 0.35f), Color.white);
        return k.Build("ShieldIcon");
    }

    public static Mesh HealthIcon()
    {
        var k = Token(C("#E8323C"));
        var r = C("#E8323C");
        k.Box(new Vector3(0f, 0.14f, 0f), new Vector3(0.18f, 0.1f, 0.6f), r);
        k.Box(new Vector3(0f, 0.14f, 0f), new Vector3(0.6f, 0.1f, 0.18f), r);
        return k.Build("HealthIcon");
    }

    /// <summary>
    /// The given colour marks both the rim and the middle bullet's tip, so one method serves
    /// differently coloured bullet pick-ups; the cases stay the same.
    /// </summary>
    public static Mesh BulletIcon(Color color)
    {
        var k = Token(color);
        k.Cylinder(new Vector3(0f, 0.15f, -0.05f), 0.12f, 0.4f, 0.12f, ModelKit.AlongZ, C("#E09A12"), 8);
        k.Cylinder(new Vector3(0f, 0.15f, 0.25f), 0.12f, 0.2f, 0f, ModelKit.AlongZ, color, 8);
        k.Cylinder(new Vector3(0.3f, 0.15f, -0.05f), 0.09f, 0.3f, 0.09f, ModelKit.AlongZ, C("#E09A12"), 8);
        k.Cylinder(new Vector3(-0.3f, 0.15f, -0.05f), 0.09f, 0.3f, 0.09f, ModelKit.AlongZ, C("#E09A12"), 8);
        return k.Build("BulletIcon");
    }

    // ----- attached power-ups and looks -----

    /// <summary>The shield bubble: a faceted sphere (drawn see-through).</summary>
    public static Mesh ShieldBubble(float radius)
    {
        var k = new ModelKit();
        // Sphere takes full sizes, so the radius is doubled.
        k.Sphere(Vector3.Zero, new Vector3(radius * 2f), C("#7FD4FF"), 1);
        return k.Build("ShieldBubble");
    }

    /// <summary>A horseshoe magnet hovering over the aircraft.</summary>
    public static Mesh Magnet()
    {
        var k = new ModelKit();
        var red = C("#E8323C"); var steel = C("#D9DEE6");
        // The height of 1.3 is built into the mesh, so it hovers when placed at the aircraft's own
        // origin with no extra offset.
        k.Box(new Vector3(-0.3f, 1.3f, 0.1f), new Vector3(0.18f, 0.14f, 0.55f), red);
        k.Box(new Vector3(0.3f, 1.3f, 0.1f), new Vector3(0.18f, 0.14f, 0.55f), red);
        k.Box(new Vector3(0f, 1.3f, -0.25f), new Vector3(0.78f, 0.14f, 0.18f), red);
        k.Box(new Vector3(-0.3f, 1.3f, 0.45f), new Vector3(0.18f, 0.14f, 0.16f), steel);
        k.Box(new Vector3(0.3f, 1.3f, 0.45f), new Vector3(0.18f, 0.14f, 0.16f), steel);
        return k.Build("Magnet");
    }

    /// <summary>A flat ring on the ground plane (the magnet's reach, the heal glow).</summary>
    public static Mesh Ring(float radius, float width, Color color, int segments = 24)
    {
        var k = new ModelKit();
        // Each box gets its share of the circumference plus 8 percent, so that neighbours overlap:
        // radius 5 with 24 segments gives 1.31, lengthened to 1.41. At 24 segments this closes the
        // wedge gaps on the outer edge while the width stays below about a seventh of the radius;
        // wider rings or fewer segments open them.
        float chord = 2f * MathF.PI * radius / segments * 1.08f;
        for (int i = 0; i < segments; i++)
        {
            float a = i * 360f / segments;
            var dir = VMath.DirFromYaw(a);
            // The box is turned by the same angle as its direction, which lays its X side along
            // the circle and its width across it. The width is centred on the radius, so the ring
            // reaches half a width beyond it.
            k.Box(dir * radius, new Vector3(chord, 0.04f, width), VMath.Euler(0f, a, 0f), color);
        }
        return k.Build("Ring");
    }

    /// <summary>The icy shell shown over a frozen enemy.</summary>
    public static Mesh IceShell(float radius)
    {
        var k = new ModelKit();
        // Slightly wider than the given radius, at 1.05 of it, and flattened to about half that
        // height. The white splinters below are centred near its surface and tilted differently,
        // so they break through the top.
        k.Sphere(Vector3.Zero, new Vector3(radius * 2.1f, radius * 1.1f, radius * 2.1f), Ice, 0);
        k.Box(new Vector3(radius * 0.5f, radius * 0.45f, 0f), new Vector3(radius * 0.25f, radius * 0.5f, radius * 0.25f), Color.white, VMath.Euler(20f, 30f, 10f));
        k.Box(new Vector3(-radius * 0.4f, radius * 0.4f, radius * 0.4f), new Vector3(radius * 0.2f, radius * 0.45f, radius * 0.2f), Color.white, VMath.Euler(-15f, 10f, 25f));
        return k.Build("IceShell");
    }

    /// <summary>The off-screen arrow: a flat chevron pointing along +Z.</summary>
    public static Mesh Arrow(Color color)
    {
        var k = new ModelKit();
        // Half the bar's length times the sine of 35 degrees is about 0.26, just over the 0.25
        // offset, so the two front ends meet in the middle and form the tip. A different angle or
        // length needs a new offset.
        k.Box(new Vector3(0.25f, 0f, 0f), new Vector3(0.18f, 0.1f, 0.9f), color, VMath.Euler(0f, -35f, 0f));
        k.Box(new Vector3(-0.25f, 0f, 0f), new Vector3(0.18f, 0.1f, 0.9f), color, VMath.Euler(0f, 35f, 0f));
        return k.Build("Arrow");
    }
}

/// <summary>
/// Lets the builders above keep the colour in third place whether or not a box is turned. It only
/// swaps the last two arguments and passes the call on to ModelKit's own Box, which takes the
/// rotation first, the order Ring uses directly.
/// </summary>
internal static class ModelKitRotatedBox
{
    /// <summary>A box turned by <paramref name="rotation"/>, colour first.</summary>
    public static ModelKit Box(this ModelKit k, Vector3 center, Vector3 size, Color color, Quaternion rotation) =>
        k.Box(center, size, rotation, color);
}
