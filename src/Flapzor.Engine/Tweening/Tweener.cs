using System.Numerics;

namespace Flapzor.Engine;

/// <summary>A tween of one value of type <typeparamref name="T"/> (float, Vector2, Vector3, Color or
/// Quaternion) from a start value to an end value. The start is read when the tween starts (after its
/// delay) unless set by <see cref="From(T)"/>.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private static readonly TweenOps<T> Ops = TweenOps<T>.Instance;

    internal T startValue, endValue, change;
    internal bool relative;
    internal bool startFixed;

    internal Tweener() { }

    public T StartValue => startValue;
    public T EndValue => endValue;

    internal abstract T GetValue();
    internal abstract void SetValue(T value);

    internal void Init(T end, float seconds)
    {
        endValue = end;
        duration = TweenManager.SanitizeDuration(seconds);
    }

    /// <summary>Swaps the ends: the given end value becomes the start (applied at once) and the property's
    /// current value the end. A relative end value is taken from the current value.</summary>
    public Tweener<T> From()
    {
        if (!CanChangeStart("From")) return this;
        var current = GetValue();
        var from = relative ? Ops.Add(current, endValue) : endValue;
        relative = false;
        endValue = current;
        return SetFrom(from);
    }

    /// <summary>Starts from <paramref name="fromValue"/> (applied at once) instead of the current value.</summary>
    public Tweener<T> From(T fromValue)
    {
        if (!CanChangeStart("From")) return this;
        return SetFrom(fromValue);
    }

    private Tweener<T> SetFrom(T from)
    {
        startValue = from;
        startFixed = true;
        if (!TargetGone) SetValue(from);
        return this;
    }

    private bool CanChangeStart(string what)
    {
        if (!started && !killed) return true;
        Log.Warning("Tweener." + what + " ignored: the tween has already started");
        return false;
    }

    /// <summary>Changes the end value; the timeline goes on. With <paramref name="snapStartValue"/> the start is
    /// re-read from the property.</summary>
    public Tweener<T> ChangeEndValue(T newEnd, bool snapStartValue = false)
    {
        endValue = newEnd;
        if (started)
        {
            if (snapStartValue && !TargetGone) startValue = GetValue();
            change = Ops.Sub(endValue, startValue);
        }
        return this;
    }

    /// <summary>Changes the start value (fixed from now on); the timeline goes on.</summary>
    public Tweener<T> ChangeStartValue(T newStart)
    {
        startValue = newStart;
        startFixed = true;
        if (started) change = Ops.Sub(endValue, startValue);
        return this;
    }

    internal override void Startup()
    {
        if (!startFixed) startValue = GetValue();
        if (relative) { endValue = Ops.Add(startValue, endValue); relative = false; }
        change = Ops.Sub(endValue, startValue);
    }

    internal float EvaluateEase(float t01) =>
        customEase is not null ? customEase(t01) : Eases.Evaluate(ease, t01, easeParam, easePeriod);

    internal override void Apply(int loop, float cyclePos, bool silent)
    {
        float t01 = duration > 0f ? cyclePos / duration : 1f;
        float e = EvaluateEase(t01);
        T s = startValue, en = endValue;
        if (loopType == LoopType.Incremental && loop > 0)
        {
            var offset = Ops.Scale(change, loop);
            s = Ops.Add(s, offset);
            en = Ops.Add(en, offset);
        }
        // The ends are applied exactly, not through the interpolation.
        if (e == 1f) SetValue(en);
        else if (e == 0f) SetValue(s);
        else SetValue(Ops.Lerp(s, en, e));
    }

    internal override void ResetToStart() => SetValue(startValue);
}

/// <summary>A tween reading and writing its value through two delegates.</summary>
internal sealed class DelegateTweener<T> : Tweener<T> where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;

    public DelegateTweener(Func<T> getter, Action<T> setter)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    internal override T GetValue() => getter();
    internal override void SetValue(T value) => setter(value);
}

/// <summary>A float with no property behind it; every value goes to a callback.</summary>
internal sealed class VirtualFloatTweener : Tweener<float>
{
    private readonly Action<float> onValue;
    private float value;

    public VirtualFloatTweener(float from, Action<float> onValue)
    {
        this.onValue = onValue ?? throw new ArgumentNullException(nameof(onValue));
        value = from;
        startValue = from;
        startFixed = true;
    }

    internal override float GetValue() => value;
    internal override void SetValue(float v) { value = v; onValue(v); }
}

/// <summary>Tweens only the alpha of a colour property.</summary>
internal sealed class AlphaTweener : Tweener<float>
{
    private readonly Func<Color> getter;
    private readonly Action<Color> setter;

    public AlphaTweener(Func<Color> getter, Action<Color> setter)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    internal override float GetValue() => getter().a;
    internal override void SetValue(float v) { var c = getter(); c.a = v; setter(c); }
}

/// <summary>Nothing to animate: a timed callback (the delayed call).</summary>
internal sealed class EmptyTween : Tween
{
    internal override void Startup() { }
    internal override void Apply(int loop, float cyclePos, bool silent) { }
    internal override void ResetToStart() { }
}

/// <summary>Interpolation, difference and repetition for one value type, without boxing.</summary>
internal abstract class TweenOps<T> where T : struct
{
    public static readonly TweenOps<T> Instance = Create();

    public abstract T Lerp(T a, T b, float t);
    public abstract T Add(T a, T b);
    /// <summary>The change that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    public abstract T Sub(T to, T from);
    /// <summary>The change applied <paramref name="times"/> times.</summary>
    public abstract T Scale(T change, int times);

    private static TweenOps<T> Create()
    {
        object ops;
        if (typeof(T) == typeof(float)) ops = new FloatOps();
        else if (typeof(T) == typeof(Vector2)) ops = new Vector2Ops();
        else if (typeof(T) == typeof(Vector3)) ops = new Vector3Ops();
        else if (typeof(T) == typeof(Color)) ops = new ColorOps();
        else if (typeof(T) == typeof(Quaternion)) ops = new QuaternionOps();
        else throw new NotSupportedException("No tween support for " + typeof(T).Name);
        return (TweenOps<T>)ops;
    }
}

internal sealed class FloatOps : TweenOps<float>
{
    public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    public override float Add(float a, float b) => a + b;
    public override float Sub(float to, float from) => to - from;
    public override float Scale(float c, int n) => c * n;
}

internal sealed class Vector2Ops : TweenOps<Vector2>
{
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Sub(Vector2 to, Vector2 from) => to - from;
    public override Vector2 Scale(Vector2 c, int n) => c * n;
}

internal sealed class Vector3Ops : TweenOps<Vector3>
{
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Sub(Vector3 to, Vector3 from) => to - from;
    public override Vector3 Scale(Vector3 c, int n) => c * n;
}

internal sealed class ColorOps : TweenOps<Color>
{
    public override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public override Color Add(Color a, Color b) => a + b;
    public override Color Sub(Color to, Color from) => new(to.r - from.r, to.g - from.g, to.b - from.b, to.a - from.a);
    public override Color Scale(Color c, int n) => c * n;
}

/// <summary>Rotations: changes are local (end = start * change), interpolation is spherical.</summary>
internal sealed class QuaternionOps : TweenOps<Quaternion>
{
    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    public override Quaternion Sub(Quaternion to, Quaternion from) => Quaternion.Normalize(Quaternion.Inverse(from) * to);

    public override Quaternion Scale(Quaternion c, int n)
    {
        c = Quaternion.Normalize(c);
        float w = Math.Clamp(c.W, -1f, 1f);
        float half = MathF.Acos(w);
        float s = MathF.Sin(half);
        if (MathF.Abs(s) < 1e-6f) return Quaternion.Identity;
        var axis = new Vector3(c.X, c.Y, c.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, 2f * half * n);
    }
}
