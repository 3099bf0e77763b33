using System.Collections;
using System.Reflection;

namespace Flapzor.Engine;

/// <summary>Lets a field value take part in template copies: it returns its own copy, with engine
/// references pointing into the copied tree remapped through <paramref name="remap"/>.</summary>
public interface ICopyRemappable
{
    object CopyRemapped(Func<object?, object?> remap);
}

/// <summary>Deep-copies an object tree: new objects, new transforms, new components whose fields are copied;
/// references to objects, transforms and components inside the tree are remapped to the copies, references
/// outside are kept; arrays and lists are copied (with their engine references remapped); delegates bound to
/// objects of the tree are rebound to the copies; any other reference is shared.</summary>
internal static class TemplateCopier
{
    private sealed class FieldPlan
    {
        public FieldInfo[] fields = Array.Empty<FieldInfo>();
    }

    private static readonly Dictionary<Type, FieldPlan> plans = new();

    public static GameObject Copy(GameObject original, Scene scene)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var objs = new List<(GameObject src, GameObject dst)>();
        var root = CopyStructure(original, map, objs);
        object? remap(object? o) => o is not null && map.TryGetValue(o, out var c) ? c : o;

        foreach (var (src, dst) in objs)
        {
            FixFields(src.transform, dst.transform, remap, typeof(Transform));
            for (int i = 0; i < src.components.Count; i++)
                FixFields(src.components[i], dst.components[i], remap, typeof(Component));
        }
        return root;
    }

    private static GameObject CopyStructure(GameObject src, Dictionary<object, object> map, List<(GameObject, GameObject)> objs)
    {
        var t = (Transform)src.transform.ShallowCopy();
        // A copy keeps the room its template made for children (pooled effects hung under it later).
        t.children = new List<Transform>(src.transform.children.Capacity);
        t.parent = null;
        t.destroyed = false; t.destroyPending = false;
        t.ForgetWatch();
        var go = new GameObject(src.name, t, null)
        {
            tag = src.tag,
            layer = src.layer,
            activeSelf = src.activeSelf,
            isTemplate = false,
        };
        map[src] = go;
        map[src.transform] = t;
        objs.Add((src, go));
        foreach (var c in src.components)
        {
            if (c.destroyed) { go.components.Add(null!); continue; }
            var cc = (Component)c.ShallowCopy();
            cc.ResetEngineState();
            cc.gameObject = go;
            go.components.Add(cc);
            map[c] = cc;
        }
        go.components.RemoveAll(static c => c is null);
        go.ComponentsChanged();
        foreach (var ch in src.transform.children)
        {
            var chCopy = CopyStructure(ch.gameObject, map, objs);
            chCopy.transform.parent = t;
            t.children.Add(chCopy.transform);
        }
        return go;
    }

    /// <summary>Copies with destroyed components dropped: indices between source and copy then differ, so
    /// fields are matched by the map rather than by index.</summary>
    private static void FixFields(object src, object dst, Func<object?, object?> remap, Type stopAt)
    {
        var plan = PlanFor(dst.GetType(), stopAt);
        foreach (var f in plan.fields)
        {
            var v = f.GetValue(dst);
            if (v is null) continue;
            var nv = CopyValue(v, f.FieldType, remap);
            if (!ReferenceEquals(nv, v)) f.SetValue(dst, nv);
        }
    }

    private static object? CopyValue(object v, Type declared, Func<object?, object?> remap)
    {
        switch (v)
        {
            case EngineObject:
                return remap(v);
            case string:
                return v;
            case Delegate d:
                return RebindDelegate(d, remap);
            case ICopyRemappable cr:
                return cr.CopyRemapped(remap);
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                var copy = (Array)arr.Clone();
                if (!et.IsValueType && et != typeof(string))
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e is not null) copy.SetValue(CopyElement(e, remap), i);
                    }
                return copy;
            }
            case IDictionary dict when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(v.GetType())!;
                foreach (DictionaryEntry e in dict) copy[e.Key] = e.Value is null ? null : CopyElement(e.Value, remap);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // The copy gets the room the original made, so a list sized ahead for its working
                // contents does not grow in the copy's first use.
                var copy = (IList)Activator.CreateInstance(v.GetType(), Math.Max(list.Count, ListCapacity(v)))!;
                foreach (var e in list) copy.Add(e is null ? null : CopyElement(e, remap));
                return copy;
            }
            default:
                return v;
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.PropertyInfo> capacities = new();

    private static int ListCapacity(object list) =>
        (int)capacities.GetOrAdd(list.GetType(), static t => t.GetProperty(nameof(List<int>.Capacity))!).GetValue(list)!;

    private static object? CopyElement(object e, Func<object?, object?> remap) => e switch
    {
        EngineObject => remap(e),
        Delegate d => RebindDelegate(d, remap),
        ICopyRemappable cr => cr.CopyRemapped(remap),
        _ => e,
    };

    private static Delegate? RebindDelegate(Delegate d, Func<object?, object?> remap)
    {
        var list = d.GetInvocationList();
        Delegate? result = null;
        bool changed = false;
        foreach (var part in list)
        {
            var target = part.Target;
            var nt = target is EngineObject ? remap(target) : target;
            Delegate np = part;
            if (!ReferenceEquals(nt, target) && nt is not null)
            {
                np = Delegate.CreateDelegate(part.GetType(), nt, part.Method);
                changed = true;
            }
            result = Delegate.Combine(result, np);
        }
        return changed ? result : d;
    }

    private static FieldPlan PlanFor(Type t, Type stopAt)
    {
        lock (plans)
        {
            if (plans.TryGetValue(t, out var p)) return p;
            var list = new List<FieldInfo>();
            for (var bt = t; bt is not null && bt != stopAt && bt != typeof(EngineObject) && bt != typeof(object); bt = bt.BaseType)
                foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                    if (f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
                    list.Add(f);
                }
            p = new FieldPlan { fields = list.ToArray() };
            plans[t] = p;
            return p;
        }
    }

    /// <summary>Calls OnCopied on every component of a fresh copy, parents first.</summary>
    public static void NotifyCopied(GameObject go)
    {
        foreach (var c in go.components)
        {
            try { c.OnCopied(); }
            catch (Exception e) { Scene.ReportException(c, e); }
        }
        foreach (var ch in go.transform.children) NotifyCopied(ch.gameObject);
    }
}

