namespace Flapzor.Content;

/// <summary>
/// Puts a low-poly model together from primitive parts into one vertex-coloured mesh (so that every
/// aircraft draws with the same material). Models face +Z with +Y up and wings along X.
/// </summary>
public sealed class ModelKit
{
    private readonly MeshBuilder builder = new();

    /// <summary>Builds the plainer form of a model, for when it is drawn small: its round parts with a
    /// quarter fewer sides, its small rounded parts (under <see cref="PlainSphereBelow"/> across) with one
    /// subdivision less. Boxes, wings and fins, which carry the silhouette, stay as they are.</summary>
    public bool Plain { get; init; }

    /// <summary>The largest size of a rounded part that the plain form builds with fewer faces.</summary>
    public const float PlainSphereBelow = 0.8f;

    /// <summary>Pitch that turns a part built along +Y (cylinders, cones) to point along +Z.</summary>
    public static readonly Quaternion AlongZ = VMath.Euler(90f, 0f, 0f);
    /// <summary>Pitch that turns a part built along +Y to point along −Z (toward the tail).</summary>
    public static readonly Quaternion AlongMinusZ = VMath.Euler(-90f, 0f, 0f);
    /// <summary>Roll that lays a part built along +Y along +X.</summary>
    public static readonly Quaternion AlongX = VMath.Euler(0f, 0f, -90f);

    private static readonly Mesh UnitBox = MeshBuilder.Box(Vector3.One);
    private static readonly Mesh UnitWedge = MeshBuilder.Wedge(Vector3.One);

    public ModelKit Box(Vector3 center, Vector3 size, Color color) => Box(center, size, Quaternion.Identity, color);

    public ModelKit Box(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        builder.Add(UnitBox, center, rotation, size, color);
        return this;
    }

    /// <summary>A ramp (see <see cref="MeshBuilder.AddWedge"/>): full at the back (+Z), sloping to the front.</summary>
    public ModelKit Wedge(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        builder.Add(UnitWedge, center, rotation, size, color);
        return this;
    }

    public ModelKit Cylinder(Vector3 center, float radius, float length, float topRadius, Quaternion rotation, Color color, int sides = 8)
    {
        if (Plain && sides >= 8) sides = sides * 3 / 4;
        builder.Add(MeshBuilder.Cylinder(radius, length, sides, topRadius, Color.white), center, rotation, Vector3.One, color);
        return this;
    }

    public ModelKit Sphere(Vector3 center, Vector3 scale, Color color, int subdivisions = 1)
    {
        if (Plain && subdivisions > 0 && MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) < PlainSphereBelow) subdivisions--;
        builder.Add(MeshBuilder.Sphere(0.5f, subdivisions, Color.white), center, Quaternion.Identity, scale, color);
        return this;
    }

    /// <summary>A flat wing panel: a quad outline extruded to <paramref name="thickness"/>, root at x = 0 going out to +x
    /// (mirrored with a negative <paramref name="side"/>). Root chord from rootFront to rootBack (z), tip chord likewise at the span.</summary>
    public ModelKit Wing(float side, float y, float span, float rootFront, float rootBack, float tipFront, float tipBack, float thickness, Color color, float dihedral = 0f, float rootX = 0f)
    {
        float s = MathF.Sign(side);
        float h = thickness * 0.5f;
        float tipY = y + dihedral;
        Span<Vector3> top = stackalloc Vector3[4];
        Span<Vector3> bot = stackalloc Vector3[4];
        top[0] = new Vector3(s * rootX, y + h, rootFront);
        top[1] = new Vector3(s * (rootX + span), tipY + h, tipFront);
        top[2] = new Vector3(s * (rootX + span), tipY + h, tipBack);
        top[3] = new Vector3(s * rootX, y + h, rootBack);
        for (int i = 0; i < 4; i++)
            bot[i] = top[i] - new Vector3(0f, thickness, 0f);
        builder.AddPolygon(top, Vector3.UnitY, color);
        builder.AddPolygon(bot, -Vector3.UnitY, color);
        var centre = (top[0] + top[1] + top[2] + top[3]) * 0.25f;
        Span<Vector3> side4 = stackalloc Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            side4[0] = top[i]; side4[1] = top[j]; side4[2] = bot[j]; side4[3] = bot[i];
            var outward = (top[i] + top[j]) * 0.5f - centre;
            outward.Y = 0f;
            builder.AddPolygon(side4, outward, color);
        }
        return this;
    }

    /// <summary>Both wings of a pair, mirrored about the centre line.</summary>
    public ModelKit Wings(float y, float span, float rootFront, float rootBack, float tipFront, float tipBack, float thickness, Color color, float dihedral = 0f, float rootX = 0f)
    {
        Wing(1f, y, span, rootFront, rootBack, tipFront, tipBack, thickness, color, dihedral, rootX);
        Wing(-1f, y, span, rootFront, rootBack, tipFront, tipBack, thickness, color, dihedral, rootX);
        return this;
    }

    /// <summary>An upright fin on the centre line (or at <paramref name="x"/>): root chord at the body, swept top.</summary>
    public ModelKit Fin(float x, float y, float height, float rootFront, float rootBack, float tipFront, float tipBack, float thickness, Color color)
    {
        float h = thickness * 0.5f;
        Span<Vector3> right = stackalloc Vector3[4];
        Span<Vector3> left = stackalloc Vector3[4];
        right[0] = new Vector3(x + h, y, rootFront);
        right[1] = new Vector3(x + h, y + height, tipFront);
        right[2] = new Vector3(x + h, y + height, tipBack);
        right[3] = new Vector3(x + h, y, rootBack);
        for (int i = 0; i < 4; i++)
            left[i] = right[i] - new Vector3(thickness, 0f, 0f);
        builder.AddPolygon(right, Vector3.UnitX, color);
        builder.AddPolygon(left, -Vector3.UnitX, color);
        Span<Vector3> cap = stackalloc Vector3[4];
        cap[0] = right[1]; cap[1] = right[2]; cap[2] = left[2]; cap[3] = left[1];
        builder.AddPolygon(cap, Vector3.UnitY, color);
        cap[0] = right[0]; cap[1] = right[1]; cap[2] = left[1]; cap[3] = left[0];
        builder.AddPolygon(cap, new Vector3(0f, 0f, 1f), color);
        cap[0] = right[2]; cap[1] = right[3]; cap[2] = left[3]; cap[3] = left[2];
        builder.AddPolygon(cap, new Vector3(0f, 0f, -1f), color);
        return this;
    }

    public ModelKit Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color)
    {
        builder.Add(mesh, position, rotation, scale, color);
        return this;
    }

    public Mesh Build(string name) => builder.Build(name);
}
