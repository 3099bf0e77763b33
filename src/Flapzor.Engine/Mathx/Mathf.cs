/*
 * Supplies stateless scalar maths in Mathf and vector and quaternion maths in VMath, which builds
 * on Mathf's constants and clamps. Angle helpers take and return degrees, but Mathf's Sin, Cos and
 * Atan2 work in radians, so VMath converts around its trigonometric calls. Repeat is the base of
 * PingPong and DeltaAngle, and DeltaAngle in turn gives LerpAngle and MoveTowardsAngle the short
 * way round. SmoothDamp leaves its running velocity with the caller.
 */
using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Single-precision math helpers used throughout the game.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// Smallest normal float, far larger than float.Epsilon; Approximately uses it for its
    /// tolerance floor near zero.
    /// </summary>
    public const float Epsilon = 1.17549435E-38f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Also works with a above b: InverseLerp(10, 0, 2.5) is -7.5 / -10 = 0.75. Equal ends return 0
    /// instead of dividing by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    /// <summary>
    /// Zero counts as positive, unlike MathF.Sign, which returns 0 for it.
    /// </summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;
    public static float Abs(float f) => MathF.Abs(f);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2.
    /// </summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);
    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, so it grows with the values; the
    /// Epsilon term takes over when both are almost zero.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>t wrapped into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    public static float PingPong(float t, float length)
    {
        // One full cycle is there and back, hence twice the length. With length 3, t = 4 gives 3 -
        // |4 - 3| = 2, on the way back.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the difference -340 wraps to 20; from 10 to 350 it is 340, which the next
        // line turns into -20.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The result is not wrapped: going from 350 to 10 with t = 1 returns 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + Sign(target - current) * maxDelta;

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        // Within reach the caller's own target is returned, so 350 to 10 with a step of 30 gives
        // 10. A step of 5 heads for 370 and gives 355.
        if (-maxDelta < d && d < maxDelta) return target;
        return MoveTowards(current, current + d, maxDelta);
    }

    /// <summary>
    /// Follows the target like a critically damped spring. The caller must keep velocity between
    /// calls, one variable per smoothed value, because each step continues from it.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Cheap approximation of e^-x: for x = 1 it gives 1 / 2.715, about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Limits speed by capping the distance the spring sees and moving target to match;
        // originalTo keeps the real goal for the overshoot test.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // The comparisons bind before ==, so this asks whether output has passed the goal on the
        // side away from current; if so, it snaps to the goal.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }
}

/// <summary>Vector and rotation helpers in the engine's conventions: +Y up, +Z forward, yaw about +Y
/// (positive yaw turns from +Z towards +X), angles in degrees.</summary>
public static class VMath
{
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Right = Vector3.UnitX;

    /// <summary>Rotation from Euler angles in degrees, applied roll (Z), then pitch (X), then yaw (Y).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>
    /// The axis may have any length except zero, since normalising divides by it.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    /// <summary>Euler angles in degrees (each in [0, 360)) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for the Y * X * Z order.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Close to straight up or down, yaw and roll turn about the same line and cannot be told
        // apart. Yaw takes the whole turn and roll is 0: pitch 90, yaw 30, roll 10 comes back as
        // 90, 20, 0. The branch also keeps rounding from pushing Asin past 1.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            // Asin only reaches -90 to 90, so a steeper pitch returns as an equal rotation with
            // other angles: (100, 0, 0) becomes (80, 180, 180).
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Mathf.Rad2Deg), Wrap360(y * Mathf.Rad2Deg), Wrap360(z * Mathf.Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        // The remainder keeps the sign of a, so -90 needs 360 added to become 270.
        if (a < 0) a += 360f;
        // A tiny negative such as -0.000001 rounds to exactly 360 after the addition; this brings
        // it back to 0.
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>Yaw in degrees of a direction on the horizontal plane (0 = +Z, 90 = +X).</summary>
    public static float YawOf(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;

    /// <summary>Unit direction on the horizontal plane for a yaw in degrees.</summary>
    public static Vector3 DirFromYaw(float yawDeg)
    {
        float r = yawDeg * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
    }

    /// <summary>Rotation that looks along <paramref name="forward"/> with <paramref name="up"/> as up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // Up parallel to forward leaves no sideways direction, so the X axis stands in for up.
        // Looking along +Y then gives r = +Z and u = +X.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        // Already unit length, because f and r are perpendicular unit vectors.
        var u = Vector3.Cross(f, r);
        // Columns (r, u, f) form the rotation that maps X->r, Y->u, Z->f.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Unsigned angle in degrees between two vectors.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        // Rounding can push the cosine slightly past 1, where Acos would return NaN.
        return MathF.Acos(Mathf.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Signed angle in degrees from a to b about an axis.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        float ang = Angle(a, b);
        // The cross product points along the axis for a positive turn: +Z to +X about +Y gives
        // +90.
        float s = Vector3.Dot(axis, Vector3.Cross(a, b));
        return s < 0 ? -ang : ang;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        // Returning target itself makes the move end exactly there, without overshoot or a
        // division by a near-zero length.
        if (len <= maxDelta || len < 1e-9f) return target;
        return current + d / len * maxDelta;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = QuatAngle(from, to);
        if (angle <= 1e-5f) return to;
        // Turns the step into a fraction of the remaining angle: 30 of 90 degrees is a third. The
        // cap at 1 stops it at the target.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float QuatAngle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, so the sign is dropped. Both inputs
        // must be unit length.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        // The dot product is the cosine of half the angle, hence the doubling. Rotations within
        // about 0.16 degrees count as equal, which makes RotateTowards jump to its target.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float l2 = v.LengthSquared();
        // Comparing squares avoids the square root for vectors already short enough.
        return l2 > max * max ? v / MathF.Sqrt(l2) * max : v;
    }

    public static Vector2 ClampMagnitude(Vector2 v, float max)
    {
        float l2 = v.LengthSquared();
        return l2 > max * max ? v / MathF.Sqrt(l2) * max : v;
    }

    public static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        // Lengths up to 1e-6 give zero rather than NaN or a direction made of rounding noise, so
        // callers can get a vector that is not unit length.
        return l > 1e-6f ? v / l : Vector3.Zero;
    }
}
