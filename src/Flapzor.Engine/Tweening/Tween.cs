using System.Numerics;

namespace Flapzor.Engine;

/// <summary>
/// A running animation: a single value tween (<see cref="Tweener{T}"/>), a <see cref="Sequence"/> or one of
/// the special transform tweens (punch, shake, jump). Tweens belong to a scene's <see cref="TweenManager"/>
/// and advance in the frame's tween step. Options are set with the fluent extensions of
/// <see cref="TweenSettingsExtensions"/> (SetEase, SetDelay, SetLoops, OnComplete...).
/// <para>The static members are the entry points bound to <see cref="Scene.Current"/>:
/// <c>Tween.To(...)</c>, <c>Tween.Sequence()</c>, <c>Tween.Kill(target)</c>, <c>Tween.KillAll()</c>.</para>
/// <para>Timing: a tween starts counting at the first tween step after it was made; its first step
/// already advances it by that frame's time. Reaching the end applies the end value exactly, then
/// OnComplete runs, then (auto-kill, the default) the tween is killed. A tween whose target (an engine
/// object given to SetTarget, or the transform of a DO* call) is destroyed ends silently: no more value
/// changes and no callbacks.</para>
/// </summary>
public abstract class Tween
{
    internal enum PendingOp : byte { None, Restart, RestartNoDelay, Rewind, RewindNoDelay, Complete, CompleteAndKill, Goto }

    internal TweenManager? manager;
    internal Sequence? parent;

    // Settings.
    internal float delay;
    internal float duration;
    internal int loops = 1; // -1: forever
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal Func<float, float>? customEase;
    internal float easeParam = float.NaN, easePeriod = float.NaN;
    internal bool autoKill = true;
    internal object? target;
    internal EngineObject? targetObject;
    internal GameObject? targetGameObject;
    internal object? id;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    // State.
    internal bool killed;
    internal bool playing = true;
    internal bool started;
    internal bool completed;
    internal double elapsed;  // top-level clock, delay included
    internal double lastT;    // local time of the last seek, delay included
    internal int curLoop;
    internal bool busy;
    internal PendingOp pending;
    internal double pendingTime;

    internal Tween() { }

    // ----- static entry points bound to the current scene -----

    private static TweenManager CurrentManager => Scene.RequireCurrent().Tweens;

    /// <summary>A float tween from the getter's value (read when the tween starts) to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);

    /// <summary>A rotation tween (spherical interpolation).</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        CurrentManager.To(getter, setter, endValue, duration);

    /// <summary>Tweens only the alpha of a colour property (opacity).</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        CurrentManager.ToAlpha(getter, setter, endAlpha, duration);

    /// <summary>A float that runs from <paramref name="from"/> to <paramref name="to"/>, reported to <paramref name="onValue"/>.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue) =>
        CurrentManager.Float(from, to, duration, onValue);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (unless killed first).</summary>
    public static Tween DelayedCall(float delay, Action callback) => CurrentManager.DelayedCall(delay, callback);

    /// <summary>A new empty sequence in the current scene.</summary>
    public static Sequence Sequence() => CurrentManager.Sequence();

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/> (a tween given here is
    /// killed itself). Returns how many were killed. Without a current scene nothing happens.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId is Tween t)
        {
            bool was = t.IsActive();
            t.Kill(complete);
            return was ? 1 : 0;
        }
        return Scene.Current?.Tweens.KillTweensOf(targetOrId, complete) ?? 0;
    }

    /// <summary>Kills every tween of the current scene.</summary>
    public static void KillAll(bool complete = false) => Scene.Current?.Tweens.KillAll(complete);

    /// <summary>True when a running (not finished, not killed) tween has this target or id.</summary>
    public static bool IsTweening(object targetOrId) => Scene.Current?.Tweens.IsTweening(targetOrId) ?? false;

    // ----- state -----

    public object? Target => target;
    public object? Id => id;
    public bool IsNested => parent is not null;

    /// <summary>False once the tween has been killed (auto-killed at its end, killed by hand, or its target destroyed).</summary>
    public bool IsActive()
    {
        for (var t = this; t is not null; t = t.parent)
            if (t.killed) return false;
        return true;
    }

    /// <summary>Active, not paused and not at its end.</summary>
    public bool IsPlaying()
    {
        if (!IsActive() || completed) return false;
        for (var t = this; t is not null; t = t.parent)
            if (!t.playing) return false;
        return true;
    }

    public bool IsComplete() => completed;

    /// <summary>Seconds played, not counting the delay; with <paramref name="includeLoops"/> false, within the current cycle.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        double local = Math.Max(0.0, lastT - delay);
        if (loops > 0) local = Math.Min(local, (double)duration * loops);
        if (includeLoops) return (float)local;
        if (completed) return duration;
        return duration <= 0f ? 0f : (float)(local - (double)curLoop * duration);
    }

    /// <summary>Length of one cycle, or of all of them (infinity for endless loops); the delay is not included.</summary>
    public float Duration(bool includeLoops = true)
    {
        if (!includeLoops) return duration;
        return loops < 0 ? float.PositiveInfinity : duration * loops;
    }

    /// <summary>Elapsed divided by duration, in [0, 1].</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        bool perCycle = !includeLoops || loops < 0;
        float d = perCycle ? duration : Duration(true);
        if (d <= 0f) return completed || started ? 1f : 0f;
        return Math.Clamp(Elapsed(!perCycle) / d, 0f, 1f);
    }

    public float Delay() => delay;
    public int Loops() => loops;
    public int CompletedLoops() => completed ? Math.Max(1, loops) : curLoop;

    // ----- control -----

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its end
    /// (end values applied, remaining callbacks and OnComplete run). OnKill runs last.
    /// A tween inside a sequence stops touching its values while the sequence runs on.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !EndedByGoneTarget())
        {
            if (parent is not null)
            {
                try { SeekTo(SpanOf(), true); }
                catch (Exception e) { Log.Error("Exception while completing a tween", e); }
            }
            else if (busy)
            {
                pending = PendingOp.CompleteAndKill;
                return;
            }
            else
            {
                DoComplete();
                if (killed) return;
            }
        }
        MarkKilled(true);
    }

    /// <summary>Jumps to the end: end values applied, remaining sequence callbacks and OnComplete run.
    /// An endless tween ends after its current cycle.</summary>
    public void Complete()
    {
        if (killed) return;
        if (parent is not null) { Log.Warning("Tween.Complete: a tween inside a sequence is controlled by its sequence"); return; }
        if (EndedByGoneTarget()) return;
        if (busy) { if (pending == PendingOp.None) pending = PendingOp.Complete; return; }
        DoComplete();
    }

    /// <summary>Back to the start (start values applied) and playing again; the start values read when it
    /// first started are kept.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (killed) return;
        if (parent is not null) { Log.Warning("Tween.Restart: a tween inside a sequence is controlled by its sequence"); return; }
        if (EndedByGoneTarget()) return;
        if (busy) { pending = includeDelay ? PendingOp.Restart : PendingOp.RestartNoDelay; return; }
        DoRestart(includeDelay);
        playing = true;
    }

    /// <summary>Back to the start and paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (killed || parent is not null || EndedByGoneTarget()) return;
        if (busy) { pending = includeDelay ? PendingOp.Rewind : PendingOp.RewindNoDelay; return; }
        DoRestart(includeDelay);
        playing = false;
    }

    /// <summary>Jumps to <paramref name="time"/> seconds (delay not counted) and plays or pauses.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (killed) return;
        if (parent is not null) { Log.Warning("Tween.Goto: a tween inside a sequence is controlled by its sequence"); return; }
        if (EndedByGoneTarget()) return;
        playing = andPlay;
        double t = delay + Math.Max(0f, time);
        if (busy) { pending = PendingOp.Goto; pendingTime = t; return; }
        DoGoto(t);
    }

    /// <summary>A tween is never moved by hand onto a destroyed target: it ends silently instead.</summary>
    private bool EndedByGoneTarget()
    {
        if (!TargetGone) return false;
        KillSilently();
        return true;
    }

    internal void PauseInternal() { if (!killed) playing = false; }
    internal void PlayInternal() { if (!killed) playing = true; }

    // ----- internals -----

    internal abstract void Startup();

    /// <summary>Applies cycle <paramref name="loop"/> at position <paramref name="cyclePos"/> (already mirrored for yoyo).</summary>
    internal abstract void Apply(int loop, float cyclePos, bool silent);

    /// <summary>Puts the values back to where the tween started (only called once started).</summary>
    internal abstract void ResetToStart();

    internal void SetTargetInternal(object? value)
    {
        if (!killed)
        {
            if (targetObject is not null) targetObject.tweenRefs--;
            if (value is EngineObject counted) counted.tweenRefs++;
        }
        target = value;
        targetObject = value as EngineObject;
        targetGameObject = value switch
        {
            Transform t => t.gameObject,
            Component c => c.gameObject,
            _ => null,
        };
    }

    internal bool TargetGone
    {
        get
        {
            var o = targetObject;
            if (o is null) return false;
            if (o.destroyed || o.destroyPending) return true;
            var g = targetGameObject;
            return g is not null && (g.destroyed || g.destroyPending);
        }
    }

    internal bool Aborted
    {
        get
        {
            for (var t = this; t is not null; t = t.parent)
                if (t.killed) return true;
            return false;
        }
    }

    /// <summary>Time the tween spans inside a sequence: delay plus all cycles.</summary>
    internal float SpanOf() => delay + duration * Math.Max(1, loops);

    internal void SetIdInternal(object? value)
    {
        if (!killed)
        {
            if (id is EngineObject old) old.tweenRefs--;
            if (value is EngineObject counted) counted.tweenRefs++;
        }
        id = value;
    }

    /// <summary>The tween was killed: its target and id no longer count it.</summary>
    internal void ReleaseRefs()
    {
        if (targetObject is not null) targetObject.tweenRefs--;
        if (id is EngineObject counted) counted.tweenRefs--;
    }

    /// <summary>False when <paramref name="targetOrId"/> is an engine object that no live tween names:
    /// the walks by target or id can be skipped.</summary>
    internal static bool MayBeNamed(object targetOrId) => targetOrId is not EngineObject o || o.tweenRefs > 0;

    internal bool Matches(object targetOrId) =>
        ReferenceEquals(target, targetOrId) || (id is not null && id.Equals(targetOrId));

    internal static void Fire(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { Log.Error("Exception in a tween callback", e); }
    }

    /// <summary>Moves the tween to local time <paramref name="t"/> (delay included) from wherever it is,
    /// forward or backward, firing the callbacks that are crossed unless <paramref name="silent"/>.</summary>
    internal void SeekTo(double t, bool silent)
    {
        double prevT = lastT;
        lastT = t;
        if (t < delay || t < 0.0)
        {
            // Moved back before the start (a sequence rewinding): show the start values once.
            if (started && prevT >= delay && prevT >= 0.0)
            {
                ResetToStart();
                curLoop = 0;
                completed = false;
            }
            return;
        }
        if (!started)
        {
            started = true;
            Startup();
            if (!silent) Fire(onStart);
            if (Aborted) return;
        }

        double local = t - delay;
        int loop;
        double pos;
        bool done;
        if (duration <= 0f)
        {
            loop = 0; pos = 0.0; done = true;
        }
        else
        {
            double full = (double)duration * loops;
            if (loops > 0 && local >= full - 1e-6 * Math.Max(1.0, full))
            {
                loop = loops - 1; pos = duration; done = true;
            }
            else
            {
                double cycles = local / duration;
                loop = cycles >= int.MaxValue ? int.MaxValue - 1 : (int)cycles;
                pos = local - (double)loop * duration;
                if (pos >= duration) pos = duration;
                done = false;
            }
        }

        int prevLoop = curLoop;
        float cyclePos = (float)pos;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) cyclePos = duration - cyclePos;
        Apply(loop, cyclePos, silent);
        if (Aborted) return;
        curLoop = loop;

        if (!silent)
        {
            if (onStepComplete is not null)
                for (int i = prevLoop; i < loop && !Aborted; i++) Fire(onStepComplete);
            Fire(onUpdate);
            if (Aborted) return;
        }
        if (done)
        {
            if (!completed)
            {
                completed = true;
                if (!silent)
                {
                    Fire(onStepComplete);
                    if (!Aborted) Fire(onComplete);
                }
            }
        }
        else completed = false;
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void StepRoot(float dt)
    {
        busy = true;
        try
        {
            elapsed += dt;
            SeekTo(elapsed, false);
        }
        catch (Exception e)
        {
            Log.Error("Exception while stepping a tween; the tween is killed", e);
            busy = false;
            KillSilently();
            return;
        }
        busy = false;
        if (pending != PendingOp.None) RunPending();
        if (!killed && completed && autoKill) MarkKilled(true);
    }

    private void RunPending()
    {
        for (int guard = 0; guard < 8 && pending != PendingOp.None && !killed; guard++)
        {
            var op = pending;
            pending = PendingOp.None;
            switch (op)
            {
                case PendingOp.Restart: DoRestart(true); playing = true; break;
                case PendingOp.RestartNoDelay: DoRestart(false); playing = true; break;
                case PendingOp.Rewind: DoRestart(true); playing = false; break;
                case PendingOp.RewindNoDelay: DoRestart(false); playing = false; break;
                case PendingOp.Complete: DoComplete(); break;
                case PendingOp.CompleteAndKill: DoComplete(); if (!killed) MarkKilled(true); break;
                case PendingOp.Goto: DoGoto(pendingTime); break;
            }
        }
        pending = PendingOp.None;
    }

    private void DoComplete()
    {
        if (loops < 0) loops = Math.Max(1, curLoop + 1);
        double full = delay + (double)duration * loops;
        elapsed = full;
        Guarded(full);
        if (pending != PendingOp.None) RunPending();
        if (!killed && completed && autoKill) MarkKilled(true);
    }

    private void DoRestart(bool includeDelay)
    {
        if (started) ResetToStart();
        curLoop = 0;
        completed = false;
        elapsed = includeDelay ? 0.0 : delay;
        lastT = elapsed;
    }

    private void DoGoto(double t)
    {
        elapsed = t;
        Guarded(t);
        if (pending != PendingOp.None) RunPending();
        if (!killed && completed && autoKill) MarkKilled(true);
    }

    private void Guarded(double t)
    {
        busy = true;
        try { SeekTo(t, false); }
        catch (Exception e)
        {
            Log.Error("Exception while moving a tween; the tween is killed", e);
            busy = false;
            KillSilently();
            return;
        }
        busy = false;
    }

    /// <summary>Kill after the target was destroyed (or a setter failed): no callbacks at all.</summary>
    internal void KillSilently() => MarkKilled(false);

    internal void MarkKilled(bool fireOnKill)
    {
        if (killed) return;
        killed = true;
        ReleaseRefs();
        playing = false;
        if (parent is null) manager?.OnTopLevelGone();
        KillChildrenSilently();
        if (fireOnKill) Fire(onKill);
    }

    internal virtual void KillChildrenSilently() { }

    /// <summary>A sequence taking its child back to the start for the next cycle.</summary>
    internal void RewindState()
    {
        if (started) ResetToStart();
        curLoop = 0;
        completed = false;
        lastT = -1.0;
    }
}
