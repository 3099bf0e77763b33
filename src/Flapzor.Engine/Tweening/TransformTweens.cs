/*
 * Drives a Transform's position, scale and rotation from the tween clock. The Tweener subclasses
 * only read and write one property, while the vibrate and jump tweens extend Tween directly and
 * work out their own path. Tween.SeekTo calls Startup once, before the first Apply, and the start
 * state captured there is the base of each later value. As Apply computes from that start and not
 * from the previous frame, a sequence can seek a tween forward or back without drift. ResetToStart
 * depends on the same captured state.
 */
using System.Numerics;

namespace Flapzor.Engine;

internal enum TransformProp : byte
{
    Position, LocalPosition, Scale,
    PosX, PosY, PosZ, LocalPosX, LocalPosY, LocalPosZ, ScaleX, ScaleY, ScaleZ,
    Rotation, LocalRotation, Euler, LocalEuler,
}

/// <summary>Position, local position or scale of a transform.</summary>
internal sealed class TransformVector3Tweener : Tweener<Vector3>
{
    private readonly Transform tr;
    /// <summary>
    /// Must be Position, LocalPosition or Scale: the switches below treat any other member as the
    /// local scale.
    /// </summary>
    private readonly TransformProp prop;

    public TransformVector3Tweener(Transform tr, TransformProp prop) { this.tr = tr; this.prop = prop; }

    internal override Vector3 GetValue() => prop switch
    {
        TransformProp.Position => tr.position,
        TransformProp.LocalPosition => tr.localPosition,
        _ => tr.localScale,
    };

    internal override void SetValue(Vector3 v)
    {
        switch (prop)
        {
            case TransformProp.Position: tr.position = v; break;
            case TransformProp.LocalPosition: tr.localPosition = v; break;
            default: tr.localScale = v; break;
        }
    }
}

/// <summary>One axis of the position, local position or scale of a transform.</summary>
internal sealed class TransformAxisTweener : Tweener<float>
{
    private readonly Transform tr;
    private readonly TransformProp prop;

    public TransformAxisTweener(Transform tr, TransformProp prop) { this.tr = tr; this.prop = prop; }

    internal override float GetValue() => prop switch
    {
        TransformProp.PosX => tr.position.X,
        TransformProp.PosY => tr.position.Y,
        TransformProp.PosZ => tr.position.Z,
        TransformProp.LocalPosX => tr.localPosition.X,
        TransformProp.LocalPosY => tr.localPosition.Y,
        TransformProp.LocalPosZ => tr.localPosition.Z,
        TransformProp.ScaleX => tr.localScale.X,
        TransformProp.ScaleY => tr.localScale.Y,
        _ => tr.localScale.Z,
    };

    /// <summary>
    /// Vector3 is a struct, so the vector is read, changed in one component and written back.
    /// Reading it afresh at each write keeps what other code did to the other two axes, so separate
    /// tweens on X and Y can run together.
    /// </summary>
    internal override void SetValue(float v)
    {
        Vector3 p;
        switch (prop)
        {
            case TransformProp.PosX: p = tr.position; p.X = v; tr.position = p; break;
            case TransformProp.PosY: p = tr.position; p.Y = v; tr.position = p; break;
            case TransformProp.PosZ: p = tr.position; p.Z = v; tr.position = p; break;
            case TransformProp.LocalPosX: p = tr.localPosition; p.X = v; tr.localPosition = p; break;
            case TransformProp.LocalPosY: p = tr.localPosition; p.Y = v; tr.localPosition = p; break;
            case TransformProp.LocalPosZ: p = tr.localPosition; p.Z = v; tr.localPosition = p; break;
            case TransformProp.ScaleX: p = tr.localScale; p.X = v; tr.localScale = p; break;
            case TransformProp.ScaleY: p = tr.localScale; p.Y = v; tr.localScale = p; break;
            default: p = tr.localScale; p.Z = v; tr.localScale = p; break;
        }
    }
}

/// <summary>World or local rotation of a transform as a quaternion.</summary>
internal sealed class TransformRotationTweener : Tweener<Quaternion>
{
    private readonly Transform tr;
    private readonly bool local;

    public TransformRotationTweener(Transform tr, bool local) { this.tr = tr; this.local = local; }

    internal override Quaternion GetValue() => local ? tr.localRotation : tr.rotation;

    internal override void SetValue(Quaternion q)
    {
        if (local) tr.localRotation = q; else tr.rotation = q;
    }
}

/// <summary>World or local rotation of a transform through Euler angles (degrees).</summary>
internal sealed class TransformEulerTweener : Tweener<Vector3>
{
    private readonly Transform tr;
    private readonly bool local;
    private readonly RotateMode mode;

    public TransformEulerTweener(Transform tr, bool local, RotateMode mode) { this.tr = tr; this.local = local; this.mode = mode; }

    internal override Vector3 GetValue() => local ? tr.localEulerAngles : tr.eulerAngles;

    /// <summary>
    /// The angles are turned into a quaternion before writing, so full turns vanish from the stored
    /// rotation. They survive only in the tweened angles, which is why the start and end are kept
    /// as Euler values.
    /// </summary>
    internal override void SetValue(Vector3 e)
    {
        var q = VMath.Euler(e);
        if (local) tr.localRotation = q; else tr.rotation = q;
    }

    /// <summary>
    /// Picks the short way round for RotateMode.Fast. With start 350 and end 10, DeltaAngle gives
    /// 20, so the start becomes -10 and the change 20 instead of -340. Relative tweens and those
    /// with startFixed set keep their angles as they are.
    /// </summary>
    internal override void Startup()
    {
        // Read before base.Startup() so that the test below sees the flag as it was on entry.
        bool wasRelative = relative;
        base.Startup();
        if (mode == RotateMode.Fast && !wasRelative && !startFixed)
        {
            // Keep the end exact; move the start to the same angle within 180 degrees of it.
            var s = startValue;
            s.X = endValue.X - Mathf.DeltaAngle(s.X, endValue.X);
            s.Y = endValue.Y - Mathf.DeltaAngle(s.Y, endValue.Y);
            s.Z = endValue.Z - Mathf.DeltaAngle(s.Z, endValue.Z);
            startValue = s;
            // Has to follow the shifted start, or start plus change would no longer land on the
            // end value.
            change = endValue - startValue;
        }
    }
}

internal enum VibrateProp : byte { LocalPosition, LocalScale, LocalRotation }

/// <summary>Punch and shake: the transform's local position, scale or rotation (Euler offsets in degrees) runs
/// through a fixed list of offsets from its start value at constant speed and comes back to it exactly.</summary>
internal sealed class TransformVibrateTween : Tween
{
    private readonly Transform tr;
    private readonly VibrateProp prop;
    private readonly Vector3[] points;   // points[0] and the last are zero
    private readonly float[] stops;      // normalised arrival time of each point
    /// <summary>
    /// Only one of the two start fields is filled and used, depending on prop.
    /// </summary>
    private Vector3 startVector;
    private Quaternion startRotation = Quaternion.Identity;

    /// <summary>
    /// Gives each point an arrival time proportional to the path length up to it, which makes the
    /// speed constant. Offsets 0, 2, -1, 0 on one axis have legs of 2, 3 and 1, so the stops are 0,
    /// 1/3, 5/6 and 1. The array is kept, not copied, and needs at least two points for Apply to
    /// have a segment.
    /// </summary>
    public TransformVibrateTween(Transform tr, VibrateProp prop, Vector3[] points, float seconds)
    {
        this.tr = tr;
        this.prop = prop;
        this.points = points;
        duration = TweenManager.SanitizeDuration(seconds);
        stops = new float[points.Length];
        float total = 0f;
        for (int i = 1; i < points.Length; i++) total += Vector3.Distance(points[i - 1], points[i]);
        float run = 0f;
        for (int i = 1; i < points.Length; i++)
        {
            // When all points coincide the total is zero; each leg then counts as 1, which spaces
            // the stops evenly and avoids dividing by zero.
            run += total > 0f ? Vector3.Distance(points[i - 1], points[i]) : 1f;
            stops[i] = run / (total > 0f ? total : points.Length - 1);
        }
        // Summing floats may miss 1 slightly, so the last stop is set outright.
        stops[^1] = 1f;
    }

    /// <summary>Punch: back and forth along <paramref name="punch"/> with linearly shrinking swings; the swings
    /// back reach <paramref name="elasticity"/> of the way out.</summary>
    internal static Vector3[] PunchPoints(Vector3 punch, float seconds, int vibrato, float elasticity)
    {
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        // Number of legs, at least 2 so that there is one swing out and one back. The loop fills
        // only the inner points; the first and last stay zero from the array allocation, which
        // brings the path home.
        int n = Math.Max(2, (int)(Math.Max(0, vibrato) * seconds));
        var pts = new Vector3[n + 1];
        for (int i = 0; i < n - 1; i++)
        {
            // Shrinks from 1 to 2/n. With n = 5 and elasticity 0.5 the points are 0, 1, -0.4, 0.6,
            // -0.2 and 0 times the punch.
            float k = (float)(n - i) / n;
            pts[i + 1] = (i & 1) == 0 ? punch * k : -punch * (k * elasticity);
        }
        return pts;
    }

    /// <summary>Shake: random offsets, each roughly opposite the last (spread by <paramref name="randomness"/>
    /// degrees), scaled per axis by <paramref name="strength"/>, shrinking when <paramref name="fadeOut"/>.</summary>
    internal static Vector3[] ShakePoints(Rng rng, Vector3 strength, float seconds, int vibrato, float randomness, bool fadeOut)
    {
        randomness = Math.Clamp(randomness, 0f, 180f);
        int n = Math.Max(2, (int)(Math.Max(0, vibrato) * seconds));
        var pts = new Vector3[n + 1];
        var dir = rng.OnUnitSphere;
        for (int i = 0; i < n - 1; i++)
        {
            if (i > 0)
            {
                // The cross product is perpendicular to dir, so turning -dir about it deviates by
                // exactly the drawn angle. A randomness of 0 therefore gives a plain reversal.
                var axis = Vector3.Cross(dir, rng.OnUnitSphere);
                // A random vector nearly parallel to dir leaves no usable axis. Y replaces it, or
                // X when dir itself is close to Y, so the second cross product cannot vanish too.
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                float angle = rng.Range(-randomness, randomness);
                dir = Vector3.Transform(-dir, VMath.AngleAxis(angle, axis));
            }
            float k = fadeOut ? (float)(n - i) / n : 1f;
            pts[i + 1] = dir * strength * k;
        }
        return pts;
    }

    internal override void Startup()
    {
        switch (prop)
        {
            case VibrateProp.LocalPosition: startVector = tr.localPosition; break;
            case VibrateProp.LocalScale: startVector = tr.localScale; break;
            default: startRotation = tr.localRotation; break;
        }
    }

    /// <summary>
    /// Ignores the loop number, so each cycle swings around the same start values.
    /// </summary>
    internal override void Apply(int loop, float cyclePos, bool silent)
    {
        float t01 = duration > 0f ? cyclePos / duration : 1f;
        float u = customEase is not null ? customEase(t01) : Eases.Evaluate(ease, t01, easeParam, easePeriod);
        // At either end, or when an ease overshoots, the captured start is written itself, so no
        // rounding is left behind.
        if (u <= 0f || u >= 1f) { ResetToStart(); return; }
        // Finds the leg that contains u; the bound stops at the last one. With stops 0, 1/3, 5/6,
        // 1 and u = 0.5, i is 2 and f is 1/3, so offsets 2 and -1 blend to 1.
        int i = 1;
        while (i < stops.Length - 1 && stops[i] < u) i++;
        float a = stops[i - 1], b = stops[i];
        // Coinciding points can share a stop; taking the later point avoids a division by zero.
        float f = b > a ? (u - a) / (b - a) : 1f;
        var offset = points[i - 1] + (points[i] - points[i - 1]) * f;
        switch (prop)
        {
            case VibrateProp.LocalPosition: tr.localPosition = startVector + offset; break;
            case VibrateProp.LocalScale: tr.localScale = startVector + offset; break;
            // The offset is the right-hand factor, so it turns about the start rotation's own
            // axes.
            default: tr.localRotation = Quaternion.Normalize(startRotation * VMath.Euler(offset)); break;
        }
    }

    /// <summary>
    /// Apply uses this as well. It must not run before Startup, since it would write the fields'
    /// initial values to the transform.
    /// </summary>
    internal override void ResetToStart()
    {
        switch (prop)
        {
            case VibrateProp.LocalPosition: tr.localPosition = startVector; break;
            case VibrateProp.LocalScale: tr.localScale = startVector; break;
            default: tr.localRotation = startRotation; break;
        }
    }
}

/// <summary>Jumps: moves the (local) position to the end while hopping <c>numJumps</c> parabolic hops of
/// height <c>jumpPower</c> on top of the straight path.</summary>
internal sealed class TransformJumpTween : Tween
{
    private readonly Transform tr;
    private readonly bool local;
    private readonly Vector3 endValue;
    private readonly float power;
    private readonly int jumps;
    private Vector3 startValue;

    public TransformJumpTween(Transform tr, bool local, Vector3 end, float power, int jumps, float seconds)
    {
        this.tr = tr;
        this.local = local;
        endValue = end;
        this.power = power;
        // At least one hop, so zero or negative counts still give an arc.
        this.jumps = Math.Max(1, jumps);
        duration = TweenManager.SanitizeDuration(seconds);
    }

    internal override void Startup() => startValue = local ? tr.localPosition : tr.position;

    internal override void Apply(int loop, float cyclePos, bool silent)
    {
        float t01 = duration > 0f ? cyclePos / duration : 1f;
        float e = customEase is not null ? customEase(t01) : Eases.Evaluate(ease, t01, easeParam, easePeriod);
        Vector3 s = startValue, en = endValue;
        if (loopType == LoopType.Incremental && loop > 0)
        {
            // Each incremental cycle starts where the last one ended: from 0 to 5, loop 2 runs
            // from 10 to 15.
            var offset = (endValue - startValue) * loop;
            s += offset; en += offset;
        }
        // Both ends are written directly, as interpolating could miss them by a rounding error.
        if (e == 1f) { Set(en); return; }
        if (e == 0f) { Set(s); return; }
        var p = s + (en - s) * e;
        // Clamped for the hops only: an overshooting ease still carries the straight path past its
        // end, but adds no extra hop there.
        float x = Math.Clamp(e, 0f, 1f) * jumps;
        float f = x - MathF.Floor(x);
        // The parabola 4f(1 - f) is 0 at both ends of a hop and 1 in the middle. With 2 jumps, e =
        // 0.25 gives f = 0.5 and the full power, while e = 0.5 gives f = 0, a landing between
        // hops.
        p.Y += power * 4f * f * (1f - f);
        Set(p);
    }

    internal override void ResetToStart() => Set(startValue);

    private void Set(Vector3 p)
    {
        if (local) tr.localPosition = p; else tr.position = p;
    }
}
