/*
 * Runs delayed calls and coroutine-style routines on the scene's game time. Scheduled calls sit in
 * a growable array of slots, where cancelling or finishing one only clears its live flag and
 * Compact later squeezes out the dead slots. A routine runs to its first yield inside
 * StartRoutine. After that, Step first runs the calls that are due, then asks Ready whether each
 * routine's last yielded value allows it to go on, and has Advance move it to the next yield.
 * Stopped routines stay listed until the end of Step.
 */
using System.Collections;

namespace Flapzor.Engine;

/// <summary>Wait a number of seconds of game time inside a routine.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Wait until the condition is true (checked once per frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

/// <summary>Wait while the condition is true (checked once per frame).</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal Component? owner;
    internal IEnumerator? body;
    internal float resumeAt;
    /// <summary>
    /// The last value the body yielded, which Ready tests by type. Null means resume on the next
    /// step.
    /// </summary>
    internal object? waitingOn;
    internal bool running = true;

    public bool IsRunning => running;
    /// <summary>
    /// Only marks the routine and drops its body, so it can be called while the lists are being
    /// walked. Step removes the entry afterwards.
    /// </summary>
    public void Stop() { running = false; body = null; }
}

/// <summary>Scheduled calls by name and routines of one scene, run in the frame's routine step.</summary>
public sealed class Scheduler
{
    private struct Call
    {
        public Component owner;
        public string name;
        public Action action;
        public double at;
        /// <summary>
        /// Negative means the call runs once. Zero or more means it repeats.
        /// </summary>
        public float interval;
        public bool live;
    }

    private readonly Scene scene;
    private Call[] calls = new Call[64];
    private int callCount;
    private readonly List<Routine> routines = new();
    /// <summary>
    /// Holds routines started while Step runs, so that the list being walked doesn't grow. They are
    /// merged at the end of Step.
    /// </summary>
    private readonly List<Routine> newRoutines = new();
    private bool stepping;

    public Scheduler(Scene scene) { this.scene = scene; }

    /// <summary>
    /// Counts live slots because callCount also includes cancelled and finished ones.
    /// </summary>
    public int PendingCalls { get { int n = 0; for (int i = 0; i < callCount; i++) if (calls[i].live) n++; return n; } }
    public int RunningRoutines { get { int n = 0; foreach (var r in routines) if (r.running) n++; foreach (var r in newRoutines) if (r.running) n++; return n; } }

    /// <summary>Makes room for <paramref name="count"/> scheduled calls pending at once, so that scheduling that
    /// many (pooled effects and coins timing their return) grows nothing mid-game.</summary>
    public void Reserve(int count)
    {
        if (count > calls.Length) Array.Resize(ref calls, count);
    }

    internal void Schedule(Component owner, string name, Action action, float delay, float interval)
    {
        // Lets Cancel, CancelAll and IsInvoking skip the scan for owners that never scheduled
        // anything.
        owner.scheduledAny = true;
        // Reclaims dead slots first. The array doubles only if every slot is still live.
        if (callCount == calls.Length) Compact(true);
        if (callCount == calls.Length) Array.Resize(ref calls, calls.Length * 2);
        calls[callCount++] = new Call
        {
            owner = owner, name = name, action = action,
            at = scene.Time.timeAsDouble + Math.Max(0f, delay),
            interval = interval, live = true,
        };
    }

    internal void Cancel(Component owner, string name)
    {
        if (!owner.scheduledAny) return;
        for (int i = 0; i < callCount; i++)
            if (calls[i].live && calls[i].owner == owner && calls[i].name == name) calls[i].live = false;
    }

    internal void CancelAll(Component owner)
    {
        if (!owner.scheduledAny) return;
        for (int i = 0; i < callCount; i++)
            if (calls[i].live && calls[i].owner == owner) calls[i].live = false;
    }

    internal bool IsInvoking(Component owner, string? name)
    {
        if (!owner.scheduledAny) return false;
        for (int i = 0; i < callCount; i++)
            if (calls[i].live && calls[i].owner == owner && (name is null || calls[i].name == name)) return true;
        return false;
    }

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var r = new Routine { owner = owner, body = body };
        owner.routinesAny = true;
        // Runs at once up to its first wait, as callers expect.
        Advance(r);
        // A body that ended without waiting is never listed. The caller still gets a Routine, with
        // IsRunning false.
        if (r.running) (stepping ? newRoutines : routines).Add(r);
        return r;
    }

    internal void StopRoutines(Component owner)
    {
        if (!owner.routinesAny) return;
        foreach (var r in routines) if (r.owner == owner) r.Stop();
        foreach (var r in newRoutines) if (r.owner == owner) r.Stop();
    }

    /// <summary>
    /// Matches by game object, so it stops the routines of all components on it, where StopRoutines
    /// matches a single component.
    /// </summary>
    internal void StopRoutinesOf(GameObject go)
    {
        if (routines.Count == 0 && newRoutines.Count == 0) return;
        foreach (var r in routines) if (r.owner is not null && r.owner.gameObject == go) r.Stop();
        foreach (var r in newRoutines) if (r.owner is not null && r.owner.gameObject == go) r.Stop();
    }

    internal void Step()
    {
        stepping = true;
        double now = scene.Time.timeAsDouble;
        // Calls appended beyond this count wait for a later step, so an action that reschedules
        // itself with no delay can't keep the loop going.
        int n = callCount;
        for (int i = 0; i < n; i++)
        {
            if (!calls[i].live || calls[i].at > now + 1e-9) continue;
            var owner = calls[i].owner;
            if (owner.destroyed) { calls[i].live = false; continue; }
            var action = calls[i].action;
            // Updated before the action runs, so a one-shot call no longer counts as pending
            // inside its own action and may schedule itself again. Repeats advance from the due
            // time, not from now, and run once per step: with due time 1.0, interval 0.5 and now
            // 2.2, it runs and becomes due at 1.5, then catches up over the next steps. The 1e-4
            // minimum keeps the due time moving when the interval is zero.
            if (calls[i].interval < 0f) calls[i].live = false;
            else calls[i].at += Math.Max(calls[i].interval, 1e-4f);
            var profiler = scene.Profiler;
            long b0 = profiler is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            long t0 = profiler is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            try { action(); }
            catch (Exception e) { Scene.ReportException(owner, e); }
            profiler?.Record(calls[i].name, GC.GetAllocatedBytesForCurrentThread() - b0, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        }
        if (callCount > 32) Compact(false);

        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.running) continue;
            if (!Ready(r, now)) continue;
            var profiler = scene.Profiler;
            if (profiler is null) { Advance(r); continue; }
            var what = r.body?.GetType() ?? typeof(Routine);
            long b0 = GC.GetAllocatedBytesForCurrentThread(), t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Advance(r);
            profiler.Record(what, GC.GetAllocatedBytesForCurrentThread() - b0, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        }
        // Removal waits until the walk is over, so indexes stay valid during it.
        routines.RemoveAll(static r => !r.running);
        if (newRoutines.Count > 0) { routines.AddRange(newRoutines); newRoutines.Clear(); }
        stepping = false;
    }

    private void Compact(bool force)
    {
        int live = 0;
        for (int i = 0; i < callCount; i++) if (calls[i].live) live++;
        // Unforced, it works only when at least half the slots are dead: 21 live of 40 returns, 20
        // of 40 compacts.
        if (!force && live * 2 > callCount) return;
        int w = 0;
        for (int i = 0; i < callCount; i++) if (calls[i].live) calls[w++] = calls[i];
        // Clears the leftover tail so the array no longer keeps those owners and actions alive.
        // Live calls keep their order.
        for (int i = w; i < callCount; i++) calls[i] = default;
        callCount = w;
    }

    private static bool Ready(Routine r, double now)
    {
        switch (r.waitingOn)
        {
            case null: return true;
            case WaitForSeconds: return now + 1e-9 >= r.resumeAt;
            case WaitUntil u: return u.condition();
            case WaitWhile w: return !w.condition();
            case Routine other: return !other.running;
            // Any other yielded object acts like null and waits for one step.
            default: return true;
        }
    }

    private void Advance(Routine r)
    {
        if (r.owner is not null && r.owner.destroyed) { r.Stop(); return; }
        bool more;
        try { more = r.body!.MoveNext(); }
        catch (Exception e)
        {
            if (r.owner is not null) Scene.ReportException(r.owner, e);
            r.Stop();
            return;
        }
        // The body may have stopped its own routine during MoveNext, which sets body to null, so
        // this must come before Current is read.
        if (!more || !r.running) { r.Stop(); return; }
        var y = r.body!.Current;
        r.waitingOn = y;
        if (y is WaitForSeconds w) r.resumeAt = (float)(scene.Time.timeAsDouble + w.seconds);
        else if (y is IEnumerator nested && r.owner is not null)
            r.waitingOn = StartRoutine(r.owner, nested);
    }
}
