using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Fluent options of every tween; each returns the tween itself, typed as given.
/// Options that shape the timeline (delay, loops) must be set before the tween is added to a sequence.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>Easing curve (default <see cref="Ease.OutQuad"/>). Sequences are not eased themselves:
    /// each child follows its own curve.</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        t.customEase = null;
        return t;
    }

    /// <summary>Easing with a parameter: overshoot (Back), amplitude (Elastic) or flash count (Flash).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        t.SetEase(ease);
        t.easeParam = overshootOrAmplitude;
        return t;
    }

    /// <summary>Elastic easing with amplitude and period (in normalised time).</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease);
        t.easeParam = amplitude;
        t.easePeriod = period;
        return t;
    }

    /// <summary>A custom curve (like an animation curve): normalised time in [0, 1] to progress, normally 0 to 0 and 1 to 1.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween
    {
        t.customEase = curve;
        return t;
    }

    /// <summary>Waits this many seconds before starting (once, not before every loop).</summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.started || t.parent is not null) { Log.Warning("Tween.SetDelay ignored: the tween has started or is in a sequence"); return t; }
        t.delay = TweenManager.SanitizeDuration(seconds);
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> cycles (-1: forever) of the given kind.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.parent is not null) { Log.Warning("Tween.SetLoops ignored: the tween is in a sequence"); return t; }
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    /// <summary>The object the tween animates; killing by target finds it, and when it is an engine object
    /// that gets destroyed the tween ends silently.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.SetTargetInternal(target);
        return t;
    }

    /// <summary>An id to kill or find the tween by (compared with Equals).</summary>
    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.SetIdInternal(id);
        return t;
    }

    /// <summary>With false the tween stays alive at its end (it can be restarted) until killed.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>The end value is added to the start value (a move "by" instead of "to").</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        switch (t)
        {
            case Tweener<float> f: f.relative = relative; break;
            case Tweener<Vector2> v2: v2.relative = relative; break;
            case Tweener<Vector3> v3: v3.relative = relative; break;
            case Tweener<Color> c: c.relative = relative; break;
            case Tweener<Quaternion> q: q.relative = relative; break;
        }
        return t;
    }

    /// <summary>Runs once, when the tween first starts (after its delay).</summary>
    public static T OnStart<T>(this T t, Action callback) where T : Tween { t.onStart = callback; return t; }

    /// <summary>Runs every time the tween's values were updated.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.onUpdate = callback; return t; }

    /// <summary>Runs at the end of every cycle.</summary>
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween { t.onStepComplete = callback; return t; }

    /// <summary>Runs when the tween reaches its end (not when it is killed, nor when its target is destroyed).</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.onComplete = callback; return t; }

    /// <summary>Runs when the tween is killed (also the auto-kill at its end; not when its target is destroyed).</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t.onKill = callback; return t; }

    /// <summary>Stops advancing; <see cref="Play{T}"/> resumes.</summary>
    public static T Pause<T>(this T t) where T : Tween { t.PauseInternal(); return t; }

    public static T Play<T>(this T t) where T : Tween { t.PlayInternal(); return t; }

    public static T TogglePause<T>(this T t) where T : Tween
    {
        if (t.playing) t.PauseInternal(); else t.PlayInternal();
        return t;
    }
}

/// <summary>Tween shortcuts on transforms and engine objects. Every DO* tween takes the transform as its
/// target (so <see cref="DOKill"/> and <see cref="Tween.Kill(object, bool)"/> find it, and it ends silently
/// when the object is destroyed) and belongs to the transform's scene.</summary>
public static class TweenExtensions
{
    private static TweenManager ManagerOf(Transform t) => t.gameObject?.scene?.Tweens ?? Scene.RequireCurrent().Tweens;

    private static TweenManager ManagerOf(EngineObject o)
    {
        var scene = o switch
        {
            GameObject g => g.scene,
            Transform t => t.gameObject?.scene,
            Component c => c.gameObject?.scene,
            _ => null,
        };
        return scene?.Tweens ?? Scene.RequireCurrent().Tweens;
    }

    private static TTween Start<TTween>(Transform target, TTween t) where TTween : Tween
    {
        t.SetTargetInternal(target);
        return ManagerOf(target).Register(t);
    }

    private static Tweener<Vector3> Vec(Transform t, TransformProp prop, Vector3 end, float duration)
    {
        var tw = new TransformVector3Tweener(t, prop);
        tw.Init(end, duration);
        return Start(t, tw);
    }

    private static Tweener<float> Axis(Transform t, TransformProp prop, float end, float duration)
    {
        var tw = new TransformAxisTweener(t, prop);
        tw.Init(end, duration);
        return Start(t, tw);
    }

    // ----- position -----

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration) => Vec(t, TransformProp.Position, endValue, duration);
    public static Tweener<float> DOMoveX(this Transform t, float endValue, float duration) => Axis(t, TransformProp.PosX, endValue, duration);
    public static Tweener<float> DOMoveY(this Transform t, float endValue, float duration) => Axis(t, TransformProp.PosY, endValue, duration);
    public static Tweener<float> DOMoveZ(this Transform t, float endValue, float duration) => Axis(t, TransformProp.PosZ, endValue, duration);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration) => Vec(t, TransformProp.LocalPosition, endValue, duration);
    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration) => Axis(t, TransformProp.LocalPosX, endValue, duration);
    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration) => Axis(t, TransformProp.LocalPosY, endValue, duration);
    public static Tweener<float> DOLocalMoveZ(this Transform t, float endValue, float duration) => Axis(t, TransformProp.LocalPosZ, endValue, duration);

    // ----- scale (local) -----

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) => Vec(t, TransformProp.Scale, endValue, duration);
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) => Vec(t, TransformProp.Scale, new Vector3(endValue), duration);
    public static Tweener<float> DOScaleX(this Transform t, float endValue, float duration) => Axis(t, TransformProp.ScaleX, endValue, duration);
    public static Tweener<float> DOScaleY(this Transform t, float endValue, float duration) => Axis(t, TransformProp.ScaleY, endValue, duration);
    public static Tweener<float> DOScaleZ(this Transform t, float endValue, float duration) => Axis(t, TransformProp.ScaleZ, endValue, duration);

    // ----- rotation -----

    /// <summary>World rotation to Euler angles in degrees (shortest way by default).</summary>
    public static Tweener<Vector3> DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tw = new TransformEulerTweener(t, false, mode);
        tw.Init(endEuler, duration);
        return Start(t, tw);
    }

    /// <summary>Local rotation to Euler angles in degrees (shortest way by default).</summary>
    public static Tweener<Vector3> DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var tw = new TransformEulerTweener(t, true, mode);
        tw.Init(endEuler, duration);
        return Start(t, tw);
    }

    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion endValue, float duration)
    {
        var tw = new TransformRotationTweener(t, false);
        tw.Init(endValue, duration);
        return Start(t, tw);
    }

    public static Tweener<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration)
    {
        var tw = new TransformRotationTweener(t, true);
        tw.Init(endValue, duration);
        return Start(t, tw);
    }

    // ----- punch: out along the vector and back, swinging less each time; ends exactly at the start -----

    /// <summary>Punches the local position by <paramref name="punch"/>: <paramref name="vibrato"/> swings per
    /// second, swings back reaching <paramref name="elasticity"/> (0 to 1) of the way out.</summary>
    public static Tween DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(t, new TransformVibrateTween(t, VibrateProp.LocalPosition, TransformVibrateTween.PunchPoints(punch, duration, vibrato, elasticity), duration));

    public static Tween DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(t, new TransformVibrateTween(t, VibrateProp.LocalScale, TransformVibrateTween.PunchPoints(punch, duration, vibrato, elasticity), duration));

    /// <summary>Punches the local rotation by Euler angles in degrees (about the local axes).</summary>
    public static Tween DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(t, new TransformVibrateTween(t, VibrateProp.LocalRotation, TransformVibrateTween.PunchPoints(punch, duration, vibrato, elasticity), duration));

    // ----- shake: random offsets drawn from the scene's random generator; ends exactly at the start -----

    public static Tween DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        DOShakePosition(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local position: <paramref name="vibrato"/> moves per second of up to
    /// <paramref name="strength"/> per axis, each within <paramref name="randomness"/> degrees of the opposite
    /// of the last, shrinking to nothing when <paramref name="fadeOut"/>.</summary>
    public static Tween DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(t, VibrateProp.LocalPosition, duration, strength, vibrato, randomness, fadeOut);

    public static Tween DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        DOShakeRotation(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by Euler offsets of up to <paramref name="strength"/> degrees.</summary>
    public static Tween DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(t, VibrateProp.LocalRotation, duration, strength, vibrato, randomness, fadeOut);

    public static Tween DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        DOShakeScale(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(t, VibrateProp.LocalScale, duration, strength, vibrato, randomness, fadeOut);

    private static Tween Shake(Transform t, VibrateProp prop, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var m = ManagerOf(t);
        var pts = TransformVibrateTween.ShakePoints(m.Scene.Random, strength, duration, vibrato, randomness, fadeOut);
        return Start(t, new TransformVibrateTween(t, prop, pts, duration));
    }

    // ----- jump -----

    /// <summary>Moves the world position to <paramref name="endValue"/> in <paramref name="numJumps"/> hops of
    /// height <paramref name="jumpPower"/> (on the Y axis).</summary>
    public static Tween DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration) =>
        Start(t, new TransformJumpTween(t, false, endValue, jumpPower, numJumps, duration));

    /// <summary>The same in local position (jumping in place: pass the current local position).</summary>
    public static Tween DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration) =>
        Start(t, new TransformJumpTween(t, true, endValue, jumpPower, numJumps, duration));

    // ----- by target -----

    /// <summary>Kills the tweens that have this object as target (also inside sequences). Returns how many.</summary>
    public static int DOKill(this EngineObject target, bool complete = false) => ManagerOf(target).KillTweensOf(target, complete);

    /// <summary>Completes the tweens that have this object as target.</summary>
    public static int DOComplete(this EngineObject target) => ManagerOf(target).CompleteTweensOf(target);

    public static int DOPause(this EngineObject target) => ManagerOf(target).PauseTweensOf(target);
    public static int DOPlay(this EngineObject target) => ManagerOf(target).PlayTweensOf(target);
}
