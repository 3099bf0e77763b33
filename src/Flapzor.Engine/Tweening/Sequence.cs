namespace Flapzor.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween (it can loop, be delayed, eased
/// by its children only, killed and nested in another sequence). Build it completely before it starts:
/// once it is running, changes are ignored with a warning. Children are placed by their own delay plus
/// all their loops; endless loops are not allowed inside a sequence (they play once).
/// <para>Every frame the children are set from the sequence's own position on its timeline (they are
/// seeked, not advanced), so long sequences do not drift. Callbacks run when the timeline passes
/// them going forward, in the order they were added; children later in the list win when two touch the
/// same value at the same time. A child whose target is destroyed (or whose setter throws) stops; the
/// sequence goes on. Incremental loops play as restarting loops for a sequence.</para>
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float start;
        public float span;
        public Tween? tween;
        public Action? callback;
    }

    private Item[] items = new Item[4];
    private int count;
    private float lastStart;
    private float pos = -1f;   // position on the cycle of the last seek; -1 = a fresh cycle, nothing run yet
    private int seqLoop;

    internal Sequence() { }

    /// <summary>Adds <paramref name="t"/> at the end of the timeline.</summary>
    public Sequence Append(Tween t)
    {
        if (!CanModify("Append")) return this;
        AddTween(duration, t);
        return this;
    }

    /// <summary>Adds <paramref name="t"/> at the start time of the tween added last (they play together).</summary>
    public Sequence Join(Tween t)
    {
        if (!CanModify("Join")) return this;
        AddTween(lastStart, t);
        return this;
    }

    /// <summary>Adds <paramref name="t"/> at <paramref name="atTime"/> seconds; the sequence grows if needed.</summary>
    public Sequence Insert(float atTime, Tween t)
    {
        if (!CanModify("Insert")) return this;
        AddTween(Math.Max(0f, atTime), t);
        return this;
    }

    /// <summary>Adds <paramref name="t"/> at the very start, pushing everything else later by its length.</summary>
    public Sequence Prepend(Tween t)
    {
        if (!CanModify("Prepend") || !CanAdopt(t)) return this;
        float span = t.SpanOf();
        Shift(span);
        Adopt(t);
        InsertItemAt(0, new Item { start = 0f, span = span, tween = t });
        duration += span;
        lastStart = 0f;
        return this;
    }

    /// <summary>Adds a wait at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanModify("AppendInterval")) return this;
        duration += TweenManager.SanitizeDuration(seconds);
        return this;
    }

    /// <summary>Adds a wait at the start, pushing everything else later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanModify("PrependInterval")) return this;
        float s = TweenManager.SanitizeDuration(seconds);
        Shift(s);
        duration += s;
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline (as it is now).</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (!CanModify("AppendCallback") || callback is null) return this;
        AddItem(new Item { start = duration, callback = callback });
        lastStart = duration;
        return this;
    }

    /// <summary>Adds a callback at <paramref name="atTime"/> seconds.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (!CanModify("InsertCallback") || callback is null) return this;
        atTime = Math.Max(0f, atTime);
        AddItem(new Item { start = atTime, callback = callback });
        duration = Math.Max(duration, atTime);
        lastStart = atTime;
        return this;
    }

    /// <summary>Adds a callback at time 0 that runs before everything else there; nothing moves.</summary>
    public Sequence PrependCallback(Action callback)
    {
        if (!CanModify("PrependCallback") || callback is null) return this;
        InsertItemAt(0, new Item { start = 0f, callback = callback });
        return this;
    }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int ItemCount => count;

    private bool CanModify(string what)
    {
        if (!started && !killed) return true;
        Log.Warning("Sequence." + what + " ignored: the sequence has already " + (killed ? "been killed" : "started"));
        return false;
    }

    private bool CanAdopt(Tween? t)
    {
        string? why = null;
        if (t is null) why = "no tween";
        else if (t == this) why = "a sequence cannot hold itself";
        else if (t.killed) why = "the tween was killed";
        else if (t.parent is not null) why = "the tween is already in a sequence";
        else if (t.started) why = "the tween has already started";
        else
        {
            for (var p = parent; p is not null; p = p.parent)
                if (p == t) { why = "a sequence cannot hold its own parent"; break; }
        }
        if (why is null) return true;
        Log.Warning("Sequence: tween not added (" + why + ")");
        return false;
    }

    private void AddTween(float at, Tween t)
    {
        if (!CanAdopt(t)) return;
        Adopt(t);
        float span = t.SpanOf();
        AddItem(new Item { start = at, span = span, tween = t });
        duration = Math.Max(duration, at + span);
        lastStart = at;
    }

    private void Adopt(Tween t)
    {
        if (t.loops < 0)
        {
            Log.Warning("Sequence: a tween with endless loops plays once inside a sequence");
            t.loops = 1;
        }
        t.manager?.OnTopLevelGone();
        t.parent = this;
        t.playing = true;
    }

    private void Shift(float by)
    {
        for (int i = 0; i < count; i++) items[i].start += by;
    }

    private void AddItem(Item item)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = item;
    }

    private void InsertItemAt(int index, Item item)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        Array.Copy(items, index, items, index + 1, count - index);
        items[index] = item;
        count++;
    }

    internal override void Startup() { }

    internal override void ResetToStart()
    {
        for (int i = count - 1; i >= 0; i--)
        {
            var t = items[i].tween;
            if (t is not null && !t.killed) t.RewindState();
        }
        pos = -1f;
        seqLoop = 0;
    }

    private bool Backward(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;

    internal override void Apply(int loop, float cyclePos, bool silent)
    {
        if (loop < seqLoop)
        {
            // Going back over whole cycles (a parent yoyo or a jump back): rebuild from the start, quietly.
            ResetToStart();
            silent = true;
        }
        while (seqLoop < loop)
        {
            bool back = Backward(seqLoop);
            SeekCycle(pos, back ? 0f : duration, silent);
            if (Aborted) return;
            seqLoop++;
            if (loopType == LoopType.Yoyo) pos = back ? 0f : duration;
            else
            {
                for (int i = count - 1; i >= 0; i--)
                {
                    var t = items[i].tween;
                    if (t is not null && !t.killed) t.RewindState();
                }
                pos = -1f;
            }
        }
        SeekCycle(pos, cyclePos, silent);
        pos = cyclePos;
    }

    private void SeekCycle(float from, float to, bool silent)
    {
        if (to >= from)
        {
            for (int i = 0; i < count; i++)
            {
                ref Item it = ref items[i];
                if (it.callback is not null)
                {
                    if (!silent && from < it.start && it.start <= to)
                    {
                        Fire(it.callback);
                        if (Aborted) return;
                    }
                    continue;
                }
                var t = it.tween!;
                if (t.killed || to < it.start || from >= it.start + it.span) continue;
                if (t.targetObject is not null && t.TargetGone) { t.KillSilently(); continue; }
                SeekChild(t, Math.Min((double)to - it.start, it.span), silent);
                if (Aborted) return;
            }
        }
        else
        {
            for (int i = count - 1; i >= 0; i--)
            {
                ref Item it = ref items[i];
                var t = it.tween;
                if (t is null || t.killed || from <= it.start || to >= it.start + it.span) continue;
                if (t.targetObject is not null && t.TargetGone) { t.KillSilently(); continue; }
                SeekChild(t, (double)to - it.start, silent);
                if (Aborted) return;
            }
        }
    }

    /// <summary>A child that throws (a failing setter) is stopped; the rest of the sequence goes on.</summary>
    private static void SeekChild(Tween t, double localTime, bool silent)
    {
        try { t.SeekTo(localTime, silent); }
        catch (Exception e)
        {
            Log.Error("Exception in a tween inside a sequence; that tween is stopped", e);
            t.KillSilently();
        }
    }

    internal override void KillChildrenSilently()
    {
        for (int i = 0; i < count; i++)
        {
            var t = items[i].tween;
            if (t is not null && !t.killed)
            {
                t.killed = true;
                t.ReleaseRefs();
                t.playing = false;
                t.KillChildrenSilently();
            }
        }
    }

    /// <summary>Kills the children (at any depth) whose target or id matches; the sequence runs on.</summary>
    internal int KillChildrenOf(object targetOrId, bool complete)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var t = items[i].tween;
            if (t is null || t.killed) continue;
            if (t.Matches(targetOrId)) { t.Kill(complete); n++; }
            else if (t is Sequence s) n += s.KillChildrenOf(targetOrId, complete);
        }
        return n;
    }

    internal bool HasRunningChildOf(object targetOrId)
    {
        for (int i = 0; i < count; i++)
        {
            var t = items[i].tween;
            if (t is null || t.killed) continue;
            if (t.Matches(targetOrId) && !t.completed) return true;
            if (t is Sequence s && s.HasRunningChildOf(targetOrId)) return true;
        }
        return false;
    }
}
