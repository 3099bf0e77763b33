using System.Numerics;

namespace Flapzor.Engine;

/// <summary>
/// The tweens of one scene. <see cref="Scene.Step"/> calls <see cref="Step"/> once per frame after the
/// scheduled calls and routines. Top-level tweens are kept in one list in creation order (a later tween
/// wins when two touch the same value); killed and nested entries are compacted out after the step.
/// A steady step allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly Scene scene;
    private readonly List<Tween> tweens = new(64);
    private int holes;
    private int activeCount;
    private bool stepping;

    public TweenManager(Scene scene) { this.scene = scene; }

    public Scene Scene => scene;

    /// <summary>Live top-level tweens (a sequence counts once, its children not at all).</summary>
    public int ActiveCount => activeCount;

    internal static float SanitizeDuration(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    internal T Register<T>(T t) where T : Tween
    {
        t.manager = this;
        tweens.Add(t);
        activeCount++;
        return t;
    }

    /// <summary>A top-level tween was killed or moved into a sequence: it leaves the list at the next compaction.</summary>
    internal void OnTopLevelGone()
    {
        activeCount--;
        holes++;
    }

    internal void Step(float dt)
    {
        if (!(dt > 0f)) dt = 0f;
        stepping = true;
        try
        {
            // Tweens made during this step wait for the next one.
            int n = tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = tweens[i];
                if (t.killed || t.parent is not null) continue;
                if (t.targetObject is not null && t.TargetGone) { t.KillSilently(); continue; }
                if (!t.playing || t.completed) continue;
                t.StepRoot(dt);
            }
        }
        finally
        {
            stepping = false;
        }
        if (holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.killed || t.parent is not null) continue;
            tweens[w++] = t;
        }
        tweens.RemoveRange(w, tweens.Count - w);
        holes = 0;
    }

    // ----- making tweens -----

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(new DelegateTweener<float>(getter, setter), setter, endValue, duration);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(new DelegateTweener<Vector2>(getter, setter), setter, endValue, duration);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(new DelegateTweener<Vector3>(getter, setter), setter, endValue, duration);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(new DelegateTweener<Color>(getter, setter), setter, endValue, duration);

    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Make(new DelegateTweener<Quaternion>(getter, setter), setter, endValue, duration);

    public Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        Make(new AlphaTweener(getter, setter), setter, endAlpha, duration);

    public Tweener<float> Float(float from, float to, float duration, Action<float> onValue) =>
        Make(new VirtualFloatTweener(from, onValue), null, to, duration);

    public Tween DelayedCall(float delay, Action callback)
    {
        var t = Register(new EmptyTween { duration = SanitizeDuration(delay), ease = Ease.Linear });
        t.onComplete = callback;
        return t;
    }

    public Sequence Sequence() => Register(new Sequence());

    private Tweener<T> Make<T>(Tweener<T> t, Delegate? setter, T end, float duration) where T : struct
    {
        t.Init(end, duration);
        // A setter that is a method of an engine object (image.SetAlpha) makes that object the target.
        if (setter?.Target is EngineObject owner) t.SetTargetInternal(owner);
        return Register(t);
    }

    // ----- by target -----

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>, also inside sequences
    /// (those children stop, their sequence runs on). Returns how many were killed.</summary>
    public int KillTweensOf(object targetOrId, bool complete = false)
    {
        if (targetOrId is null || !Tween.MayBeNamed(targetOrId)) return 0;
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null) continue;
            if (t.Matches(targetOrId)) { t.Kill(complete); n++; }
            else if (t is Sequence s) n += s.KillChildrenOf(targetOrId, complete);
        }
        return n;
    }

    /// <summary>Completes the top-level tweens with this target or id.</summary>
    public int CompleteTweensOf(object targetOrId)
    {
        if (targetOrId is null || !Tween.MayBeNamed(targetOrId)) return 0;
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null || !t.Matches(targetOrId)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    public int PauseTweensOf(object targetOrId) => SetPlaying(targetOrId, false);
    public int PlayTweensOf(object targetOrId) => SetPlaying(targetOrId, true);

    private int SetPlaying(object targetOrId, bool play)
    {
        if (targetOrId is null || !Tween.MayBeNamed(targetOrId)) return 0;
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null || !t.Matches(targetOrId)) continue;
            t.playing = play;
            n++;
        }
        return n;
    }

    /// <summary>True when a live, unfinished tween (or sequence child) has this target or id.</summary>
    public bool IsTweening(object targetOrId)
    {
        if (targetOrId is null || !Tween.MayBeNamed(targetOrId)) return false;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null) continue;
            if (t.Matches(targetOrId) && !t.completed) return true;
            if (t is Sequence s && !t.completed && s.HasRunningChildOf(targetOrId)) return true;
        }
        return false;
    }

    /// <summary>Adds the live top-level tweens with this target or id to <paramref name="results"/>.</summary>
    public int TweensOf(object targetOrId, List<Tween> results)
    {
        if (targetOrId is not null && !Tween.MayBeNamed(targetOrId)) return 0;
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent is not null || !t.Matches(targetOrId!)) continue;
            results.Add(t);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween (OnKill runs; with <paramref name="complete"/> they first jump to their end).
    /// Scene.Unload calls it.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.killed && t.parent is null) t.Kill(complete);
        }
        if (!stepping)
        {
            tweens.Clear();
            holes = 0;
            activeCount = 0;
        }
    }
}
