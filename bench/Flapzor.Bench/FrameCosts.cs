using Flapzor.Combat;
using Flapzor.Engine;

namespace Flapzor.Bench;

/// <summary>
/// Adds up what the frame's parts cost (bytes and time) by component type and phase, through the
/// scene's profiler hook. Its table is filled during warm-up so that recording allocates nothing.
/// </summary>
internal sealed class FrameCosts : IFrameProfiler
{
    private sealed class Entry
    {
        public long bytes, ticks, frameBytes, frameTicks, calls, frameCalls;
    }

    private readonly Dictionary<object, Entry> byWhat = new(256);
    public bool recording;
    /// <summary>Put before each printed line (the window run's lines are read back by the parent).</summary>
    public string Prefix = "";

    public void Record(object what, long bytes, long ticks)
    {
        if (!byWhat.TryGetValue(what, out var e))
        {
            e = new Entry();
            byWhat[what] = e;
        }
        if (!recording)
            return;
        e.frameBytes += bytes;
        e.frameTicks += ticks;
        e.frameCalls++;
    }

    /// <summary>The part that took longest in the frame being recorded, and its milliseconds.</summary>
    public (object? what, double ms) TopOfFrame()
    {
        object? top = null;
        long best = 0;
        foreach (var kv in byWhat)
            if (kv.Value.frameTicks > best)
            {
                best = kv.Value.frameTicks;
                top = kv.Key;
            }
        return (top, Ms(best));
    }

    /// <summary>The costliest parts of the frame being recorded, with their milliseconds ("tweens 12.1, Enemy 0.4").</summary>
    public string TopParts(int n)
    {
        var list = new List<KeyValuePair<object, Entry>>(byWhat);
        list.Sort(static (a, b) => b.Value.frameTicks.CompareTo(a.Value.frameTicks));
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < Math.Min(n, list.Count) && list[i].Value.frameTicks > 0; i++)
            sb.Append(i > 0 ? ", " : "").Append(list[i].Key is Type t ? t.Name : list[i].Key.ToString())
                .Append(' ').Append((Ms(list[i].Value.frameTicks)).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>The parts that allocated in the frame being recorded, with their bytes ("Enemy contacts 96, GameManager 312").</summary>
    public string AllocatingParts()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var kv in byWhat)
            if (kv.Value.frameBytes > 0)
                sb.Append(sb.Length > 0 ? ", " : "").Append(kv.Key is Type t ? t.Name : kv.Key.ToString()).Append(' ').Append(kv.Value.frameBytes);
        return sb.ToString();
    }

    /// <summary>Ends a frame: its figures count when <paramref name="keep"/> (a steady frame, no pool grew).</summary>
    public void EndFrame(bool keep)
    {
        foreach (var e in byWhat.Values)
        {
            if (keep)
            {
                e.bytes += e.frameBytes;
                e.ticks += e.frameTicks;
                e.calls += e.frameCalls;
            }
            e.frameBytes = 0;
            e.frameTicks = 0;
            e.frameCalls = 0;
        }
    }

    public void Clear()
    {
        foreach (var e in byWhat.Values)
        {
            e.bytes = 0;
            e.ticks = 0;
            e.calls = 0;
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Milliseconds spent in the frame steps of the UI: the toolkit's components, the screens'
    /// and the per-character bars, numbers, markers and radar.</summary>
    public double UiMilliseconds
    {
        get
        {
            long t = 0;
            foreach (var kv in byWhat)
                if (kv.Key is Type type && IsUi(type))
                    t += kv.Value.ticks;
            return Ms(t);
        }
    }

    public static bool IsUi(Type t) =>
        t.Namespace?.StartsWith("Flapzor.Frontend", StringComparison.Ordinal) == true
        || typeof(Graphic).IsAssignableFrom(t) || typeof(LayoutGroup).IsAssignableFrom(t)
        || typeof(ScrollRect).IsAssignableFrom(t) || typeof(Selectable).IsAssignableFrom(t)
        || t == typeof(Canvas) || t == typeof(CanvasGroup) || t == typeof(UiSystem) || t == typeof(ContentSizeFitter)
        || t == typeof(HealthBar) || t == typeof(HealthBars) || t == typeof(FloatingText) || t == typeof(TargetIndicator) || t == typeof(Radar);

    /// <summary>The costliest parts, by time, with the bytes each allocated.</summary>
    public void Print(int frames, int top = 15)
    {
        var list = new List<KeyValuePair<object, Entry>>(byWhat);
        list.Sort(static (a, b) => b.Value.ticks.CompareTo(a.Value.ticks));
        Console.WriteLine(Prefix + "  part of the frame                         ms/frame   bytes/frame   calls/frame");
        for (int i = 0; i < Math.Min(top, list.Count); i++)
        {
            var name = list[i].Key is Type t ? t.Name : list[i].Key.ToString();
            Console.WriteLine($"{Prefix}  {name,-40} {Ms(list[i].Value.ticks) / frames,9:0.0000} {list[i].Value.bytes / (double)frames,12:0.0} {list[i].Value.calls / (double)frames,13:0.0}");
        }
        foreach (var kv in list)
            if (kv.Value.bytes > 0 && list.IndexOf(kv) >= top)
                Console.WriteLine($"{Prefix}  {(kv.Key is Type t ? t.Name : kv.Key.ToString()),-40} {Ms(kv.Value.ticks) / frames,9:0.0000} {kv.Value.bytes / (double)frames,12:0.0}");
    }
}
