using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;

namespace Flapzor.Bench;

/// <summary>
/// Times the time the drawing thread spends inside the driver: every GL entry point MonoGame calls
/// (the delegates of its GL class, loaded with the device) is swapped for a wrapper that reads the
/// clock around the call. What the draw build spends outside them is our own code. The wrappers
/// cost two clock reads a call (tens of nanoseconds); the call counts say how much that is.
/// </summary>
internal static class GlCallTimer
{
    /// <summary>One entry point: the driver's delegate and what its calls took.</summary>
    public sealed class Slot
    {
        public Delegate Inner = null!;
        public string Name = "";
        public long Ticks, Calls;
    }

    private static readonly List<Slot> slots = new();

    public static bool Installed => slots.Count > 0;

    /// <summary>Wraps the entry points; false (and nothing changed) when MonoGame's GL class is not found.</summary>
    public static bool TryInstall(out string problem)
    {
        problem = "";
        var gl = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("MonoGame.OpenGL.GL");
        if (gl is null)
        {
            problem = "MonoGame's GL class was not found";
            return false;
        }
        var getTimestamp = typeof(Stopwatch).GetMethod(nameof(Stopwatch.GetTimestamp))!;
        var inner = typeof(Slot).GetField(nameof(Slot.Inner))!;
        var ticks = typeof(Slot).GetField(nameof(Slot.Ticks))!;
        var calls = typeof(Slot).GetField(nameof(Slot.Calls))!;
        foreach (var field in gl.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!typeof(Delegate).IsAssignableFrom(field.FieldType) || field.IsInitOnly)
                continue;
            if (field.GetValue(null) is not Delegate original)
                continue;
            var invoke = field.FieldType.GetMethod("Invoke")!;
            var ps = invoke.GetParameters();
            var types = new Type[ps.Length + 1];
            types[0] = typeof(Slot);
            for (int i = 0; i < ps.Length; i++)
                types[i + 1] = ps[i].ParameterType;
            var dm = new DynamicMethod("timed_" + field.Name, invoke.ReturnType, types, typeof(Slot), skipVisibility: true);
            var il = dm.GetILGenerator();
            var start = il.DeclareLocal(typeof(long));
            var result = invoke.ReturnType == typeof(void) ? null : il.DeclareLocal(invoke.ReturnType);
            il.Emit(OpCodes.Call, getTimestamp);
            il.Emit(OpCodes.Stloc, start);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, inner);
            il.Emit(OpCodes.Castclass, field.FieldType);
            for (int i = 1; i < types.Length; i++)
                il.Emit(OpCodes.Ldarg, (short)i);
            il.Emit(OpCodes.Callvirt, invoke);
            if (result is not null)
                il.Emit(OpCodes.Stloc, result);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, ticks);
            il.Emit(OpCodes.Call, getTimestamp);
            il.Emit(OpCodes.Ldloc, start);
            il.Emit(OpCodes.Sub);
            il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Stfld, ticks);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, calls);
            il.Emit(OpCodes.Ldc_I8, 1L);
            il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Stfld, calls);
            if (result is not null)
                il.Emit(OpCodes.Ldloc, result);
            il.Emit(OpCodes.Ret);
            var slot = new Slot { Inner = original, Name = field.Name };
            field.SetValue(null, dm.CreateDelegate(field.FieldType, slot));
            slots.Add(slot);
        }
        if (slots.Count == 0)
            problem = "no GL entry points were loaded";
        return slots.Count > 0;
    }

    /// <summary>Ticks spent inside GL calls so far, all entry points.</summary>
    public static long TotalTicks
    {
        get
        {
            long t = 0;
            foreach (var s in slots)
                t += s.Ticks;
            return t;
        }
    }

    public static long TotalCalls
    {
        get
        {
            long n = 0;
            foreach (var s in slots)
                n += s.Calls;
            return n;
        }
    }

    /// <summary>Snapshot of every entry point's ticks and calls, for a later <see cref="Top"/>.</summary>
    public static (long ticks, long calls)[] Snapshot()
    {
        var a = new (long, long)[slots.Count];
        for (int i = 0; i < slots.Count; i++)
            a[i] = (slots[i].Ticks, slots[i].Calls);
        return a;
    }

    /// <summary>The costliest entry points since <paramref name="since"/>, per frame ("DrawElements 5.12 ms in 310 calls").</summary>
    public static string Top((long ticks, long calls)[] since, int frames, int n, bool byCalls = false)
    {
        var list = new List<(string name, long ticks, long calls)>();
        for (int i = 0; i < slots.Count; i++)
        {
            long t = slots[i].Ticks - since[i].ticks, c = slots[i].Calls - since[i].calls;
            if (c > 0)
                list.Add((slots[i].Name, t, c));
        }
        if (byCalls)
            list.Sort(static (a, b) => b.calls.CompareTo(a.calls));
        else
            list.Sort(static (a, b) => b.ticks.CompareTo(a.ticks));
        var parts = new List<string>();
        foreach (var (name, t, c) in list.Take(n))
            parts.Add(FormattableString.Invariant($"{name} {t * 1000.0 / Stopwatch.Frequency / frames:0.000} ms in {c / (double)frames:0.#} calls"));
        return string.Join(", ", parts);
    }
}
