namespace Flapzor.Engine;

/// <summary>The easing curves a tween can follow. The default of every tween is <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Goes back and forth between start and end; the parameter is the number of flashes
    /// (default 3). An odd count ends on the end value, an even one on the start value.</summary>
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle starts over from the start value.</summary>
    Restart,
    /// <summary>Cycles alternate forward and backward.</summary>
    Yoyo,
    /// <summary>Every cycle continues from where the last ended, adding the change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween given in Euler angles turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180 degrees per axis).</summary>
    Fast,
    /// <summary>Interpolates the Euler angles as given, so 0 to 720 turns twice.</summary>
    FastBeyond360,
}

/// <summary>The easing functions: map a normalised time in [0, 1] to a progress value, 0 to 0 and 1 to 1
/// (overshooting curves leave [0, 1] in between).</summary>
public static class Eases
{
    public const float DefaultOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>Evaluates <paramref name="ease"/> at <paramref name="t"/>. <paramref name="param"/> is the
    /// overshoot of the Back curves, the amplitude of the Elastic curves or the flash count of the Flash
    /// curves; <paramref name="period"/> is the period of the Elastic curves. NaN means the curve's default.</summary>
    public static float Evaluate(Ease ease, float t, float param = float.NaN, float period = float.NaN)
    {
        if (ease >= Ease.Flash) return FlashCurve(ease, Math.Clamp(t, 0f, 1f), param);
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) * 0.5f;
            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) * 0.5f;
            case Ease.InQuint: return Sq(t * t) * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - Sq(u * u) * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * Sq(t * t) * t; float u = -2f * t + 2f; return 1f - Sq(u * u) * u * 0.5f; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - Sq(t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - Sq(2f * t)))) * 0.5f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Sq(-2f * t + 2f))) + 1f) * 0.5f;
            case Ease.InBack: { float s = Or(param, DefaultOvershoot); return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = Or(param, DefaultOvershoot); float u = t - 1f; return 1f + u * u * ((s + 1f) * u + s); }
            case Ease.InOutBack:
            {
                float s = Or(param, DefaultOvershoot) * 1.525f;
                return t < 0.5f
                    ? Sq(2f * t) * ((s + 1f) * 2f * t - s) * 0.5f
                    : (Sq(2f * t - 2f) * ((s + 1f) * (t * 2f - 2f) + s) + 2f) * 0.5f;
            }
            case Ease.InElastic: return InElastic(t, param, Or(period, 0.3f));
            case Ease.OutElastic: return 1f - InElastic(1f - t, param, Or(period, 0.3f));
            case Ease.InOutElastic:
            {
                float p = Or(period, 0.45f);
                return t < 0.5f ? InElastic(2f * t, param, p) * 0.5f : 1f - InElastic(2f - 2f * t, param, p) * 0.5f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;
    private static float Or(float v, float fallback) => float.IsNaN(v) ? fallback : v;

    // Penner's elastic with amplitude (at least 1) and period in normalised time.
    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float a = float.IsNaN(amplitude) || amplitude < 1f ? 1f : amplitude;
        float p = period <= 0f ? 0.3f : period;
        float s = p / TwoPi * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p));
    }

    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    private static float FlashCurve(Ease ease, float t, float param)
    {
        int flashes = float.IsNaN(param) ? 3 : Math.Max(1, (int)MathF.Round(param));
        float shaped = ease switch
        {
            Ease.InFlash => t * t,
            Ease.OutFlash => t * (2f - t),
            Ease.InOutFlash => t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) * 0.5f,
            _ => t,
        };
        float x = shaped * flashes;
        float m = x - 2f * MathF.Floor(x * 0.5f); // x mod 2
        return m <= 1f ? m : 2f - m;
    }
}
