/*
 * Builds bounded spheres and oriented boxes and answers the geometric questions asked of them:
 * overlap, nearest point and ray hit. Sphere and Box are the factories that fill in the fields and
 * the bounds together, and the other methods rely on what they establish: unit axes, non-negative
 * sizes and bounds that enclose the shape. Nothing recomputes the bounds later, so a moved or
 * resized collider needs a newly built shape. BoundsOverlap is the cheap test on those bounds,
 * while Overlap and Raycast choose an exact routine by isBox and ignore the bounds.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Flapzor.Engine;

/// <summary>A collider's world-space shape as the physics world caches it: a sphere (centre, radius) or an
/// oriented box (centre, unit axes, half extents), with its world bounding box.</summary>
internal struct Shape
{
    public Vector3 min, max;
    public Vector3 center;
    public Vector3 ax, ay, az; // box axes (unit length)
    public Vector3 half;       // box half extents
    public float radius;       // sphere radius
    public bool isBox;

    /// <summary>
    /// Looking at the bounds is enough to catch a NaN or infinite centre, radius or half extent,
    /// because both factories derive min and max from them.
    /// </summary>
    public readonly bool IsFinite
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => float.IsFinite(min.X) && float.IsFinite(min.Y) && float.IsFinite(min.Z) &&
            float.IsFinite(max.X) && float.IsFinite(max.Y) && float.IsFinite(max.Z);
    }

    public static Shape Sphere(Vector3 c, float r)
    {
        // A negative radius counts as its magnitude, which keeps min at or below max.
        r = MathF.Abs(r);
        var e = new Vector3(r);
        return new Shape { center = c, radius = r, min = c - e, max = c + e };
    }

    public static Shape Box(Vector3 c, Quaternion rot, Vector3 half)
    {
        var s = new Shape { center = c, isBox = true, half = Vector3.Abs(half) };
        Axes(rot, out s.ax, out s.ay, out s.az);
        var h = s.half;
        // The reach along a world axis is the sum of what each box axis contributes to it. Half
        // extents (2, 1, 1) turned 45 degrees about Y reach 2 × 0.707 + 1 × 0.707 = 2.12 along X
        // and Z, and 1 along Y.
        var e = Vector3.Abs(s.ax) * h.X + Vector3.Abs(s.ay) * h.Y + Vector3.Abs(s.az) * h.Z;
        s.min = c - e;
        s.max = c + e;
        return s;
    }

    /// <summary>The images of the unit X, Y and Z axes under <paramref name="q"/>.</summary>
    public static void Axes(Quaternion q, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        float n = q.LengthSquared();
        // The negated comparison also catches a NaN length, so a zero or NaN quaternion gives the
        // unrotated axes instead of a division by zero.
        if (!(n > 1e-12f)) { x = Vector3.UnitX; y = Vector3.UnitY; z = Vector3.UnitZ; return; }
        // Dividing by the squared length makes the axes unit length even when q is not normalized.
        float s = 2f / n;
        float xx = q.X * q.X * s, yy = q.Y * q.Y * s, zz = q.Z * q.Z * s;
        float xy = q.X * q.Y * s, xz = q.X * q.Z * s, yz = q.Y * q.Z * s;
        float wx = q.W * q.X * s, wy = q.W * q.Y * s, wz = q.W * q.Z * s;
        x = new Vector3(1f - yy - zz, xy + wz, xz - wy);
        y = new Vector3(xy - wz, 1f - xx - zz, yz + wx);
        z = new Vector3(xz + wy, yz - wx, 1f - xx - yy);
    }

    /// <summary>
    /// Touching bounds count as overlapping; a NaN bound fails its comparison and gives false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool BoundsOverlap(in Shape o) =>
        min.X <= o.max.X && max.X >= o.min.X &&
        min.Z <= o.max.Z && max.Z >= o.min.Z &&
        min.Y <= o.max.Y && max.Y >= o.min.Y;

    /// <summary>The point of the box nearest to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPointOnBox(Vector3 p)
    {
        var d = p - center;
        // Each coordinate in the box's own frame is clamped to its extent. The extents must not be
        // negative, since Math.Clamp throws when the minimum exceeds the maximum; Box ensures this
        // with Abs.
        float x = Math.Clamp(Vector3.Dot(d, ax), -half.X, half.X);
        float y = Math.Clamp(Vector3.Dot(d, ay), -half.Y, half.Y);
        float z = Math.Clamp(Vector3.Dot(d, az), -half.Z, half.Z);
        return center + ax * x + ay * y + az * z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (isBox) return ClosestPointOnBox(p);
        var d = p - center;
        float l2 = d.LengthSquared();
        // Returning here for inside points also keeps the division below away from a zero length.
        if (l2 <= radius * radius) return p;
        return center + d * (radius / MathF.Sqrt(l2));
    }

    /// <summary>Exact overlap of two shapes (touching counts).</summary>
    public static bool Overlap(in Shape a, in Shape b)
    {
        if (!a.isBox)
        {
            if (!b.isBox)
            {
                float r = a.radius + b.radius;
                return Vector3.DistanceSquared(a.center, b.center) <= r * r;
            }
            return SphereBox(a.center, a.radius, b);
        }
        if (!b.isBox) return SphereBox(b.center, b.radius, a);
        return BoxBox(a, b);
    }

    private static bool SphereBox(Vector3 c, float r, in Shape box) =>
        Vector3.DistanceSquared(box.ClosestPointOnBox(c), c) <= r * r;

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    private static bool BoxBox(in Shape a, in Shape b)
    {
        // When two edges are parallel their cross product is nearly zero, and rounding could then
        // show a gap that is not there. The padding tips such cases towards overlap, at the cost
        // of accepting gaps of a few millionths of the box size.
        const float eps = 1e-6f;
        // Rotation of b in a's frame, and its absolute value padded against parallel edges.
        float r00 = Vector3.Dot(a.ax, b.ax), r01 = Vector3.Dot(a.ax, b.ay), r02 = Vector3.Dot(a.ax, b.az);
        float r10 = Vector3.Dot(a.ay, b.ax), r11 = Vector3.Dot(a.ay, b.ay), r12 = Vector3.Dot(a.ay, b.az);
        float r20 = Vector3.Dot(a.az, b.ax), r21 = Vector3.Dot(a.az, b.ay), r22 = Vector3.Dot(a.az, b.az);
        float q00 = MathF.Abs(r00) + eps, q01 = MathF.Abs(r01) + eps, q02 = MathF.Abs(r02) + eps;
        float q10 = MathF.Abs(r10) + eps, q11 = MathF.Abs(r11) + eps, q12 = MathF.Abs(r12) + eps;
        float q20 = MathF.Abs(r20) + eps, q21 = MathF.Abs(r21) + eps, q22 = MathF.Abs(r22) + eps;
        var d = b.center - a.center;
        // The centre offset in a's frame. Each test below compares its length along one axis with
        // the summed reach of both boxes: aligned boxes of half extent 1 with centres 3 apart on X
        // give 3 > 1 + 1, so they are separate.
        float t0 = Vector3.Dot(d, a.ax), t1 = Vector3.Dot(d, a.ay), t2 = Vector3.Dot(d, a.az);
        float a0 = a.half.X, a1 = a.half.Y, a2 = a.half.Z;
        float b0 = b.half.X, b1 = b.half.Y, b2 = b.half.Z;

        // a's axes
        if (MathF.Abs(t0) > a0 + b0 * q00 + b1 * q01 + b2 * q02) return false;
        if (MathF.Abs(t1) > a1 + b0 * q10 + b1 * q11 + b2 * q12) return false;
        if (MathF.Abs(t2) > a2 + b0 * q20 + b1 * q21 + b2 * q22) return false;
        // b's axes
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > a0 * q00 + a1 * q10 + a2 * q20 + b0) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > a0 * q01 + a1 * q11 + a2 * q21 + b1) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > a0 * q02 + a1 * q12 + a2 * q22 + b2) return false;
        // cross products a_i x b_j
        if (MathF.Abs(t2 * r10 - t1 * r20) > a1 * q20 + a2 * q10 + b1 * q02 + b2 * q01) return false;
        // These axes are not normalized; both sides scale by the same length, so the comparison
        // still holds.
        if (MathF.Abs(t2 * r11 - t1 * r21) > a1 * q21 + a2 * q11 + b0 * q02 + b2 * q00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > a1 * q22 + a2 * q12 + b0 * q01 + b1 * q00) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > a0 * q20 + a2 * q00 + b1 * q12 + b2 * q11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > a0 * q21 + a2 * q01 + b0 * q12 + b2 * q10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > a0 * q22 + a2 * q02 + b0 * q11 + b1 * q10) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > a0 * q10 + a1 * q00 + b1 * q22 + b2 * q21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > a0 * q11 + a1 * q01 + b0 * q22 + b2 * q20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > a0 * q12 + a1 * q02 + b0 * q21 + b1 * q20) return false;
        return true;
    }

    /// <summary>Ray (unit direction) against the shape. A ray starting inside hits at distance 0 with the
    /// normal facing back along the ray.</summary>
    public readonly bool Raycast(Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        return isBox ? RayBox(o, dir, maxDistance, out t, out normal) : RaySphere(o, dir, maxDistance, out t, out normal);
    }

    /// <summary>
    /// Solves t² + 2bt + c = 0, which needs dir to be unit length. From 5 units before the centre
    /// of a sphere of radius 2, b = -5, c = 21 and disc = 4, so t = 3.
    /// </summary>
    private readonly bool RaySphere(Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var m = o - center;
        float b = Vector3.Dot(m, dir);
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0f) { normal = -dir; return true; }
        // The start is outside here, so a ray heading away from the centre cannot hit.
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        // t already holds the too-distant hit, so callers should read it only when the result is
        // true.
        if (t > maxDistance) return false;
        normal = radius > 0f ? (o + dir * t - center) / radius : -dir;
        return true;
    }

    /// <summary>
    /// Clips the ray against the three pairs of faces: tmin is the latest entry, tmax the earliest
    /// exit, and the ray misses once entry comes after exit.
    /// </summary>
    private readonly bool RayBox(Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var m = o - center;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        Vector3 enterNormal = default;
        for (int i = 0; i < 3; i++)
        {
            Vector3 axis = i == 0 ? ax : i == 1 ? ay : az;
            float h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            float lo = Vector3.Dot(m, axis), ld = Vector3.Dot(dir, axis);
            // A ray parallel to this pair of faces never crosses them, so it must already start
            // between them.
            if (MathF.Abs(ld) < 1e-9f)
            {
                if (lo < -h || lo > h) return false;
                continue;
            }
            float inv = 1f / ld;
            float t1 = (-h - lo) * inv, t2 = (h - lo) * inv;
            var n = ld > 0f ? -axis : axis; // the face entered first
            // The swap leaves n valid because n was chosen from the ray's direction, not from t1.
            // With lo = 5, h = 1 and ld = -1, t1 = 6 and t2 = 4 become 4 and 6, and the normal is
            // +axis.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) { tmin = t1; enterNormal = n; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax || tmax < 0f) return false;
        }
        // tmax is not negative at this point, so a start exactly on a face also counts, whatever
        // maxDistance is.
        if (tmin <= 0f) { normal = -dir; return true; } // started inside
        if (tmin > maxDistance) return false;
        t = tmin;
        normal = enterNormal;
        return true;
    }
}
