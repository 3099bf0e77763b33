using System.Reflection;
using System.Runtime.CompilerServices;
using Flapzor.Engine;

namespace Flapzor.Desktop.UI;

/// <summary>
/// Compiles the game's code ahead on a background thread, so that the first opening of a screen in a
/// session (the results, the character choice, the mission select) runs compiled code instead of
/// compiling its controllers, layouts and services in the frame it appears. Started once, when the
/// game scene is first drawn, behind the loading splash; every method that can be prepared on its own
/// (not generic, not abstract) is, and one that cannot is passed over.
/// </summary>
public static class CodeWarmup
{
    private static int started;

    /// <summary>Methods compiled so far (read by the benchmark).</summary>
    public static int Prepared => prepared;

    private static int prepared;

    /// <summary>True once the background compiling has gone through every type.</summary>
    public static bool Done { get; private set; }

    /// <summary>Starts compiling the methods of <paramref name="assemblies"/>; later calls do nothing.</summary>
    public static void StartOnce(params Assembly[] assemblies)
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(() => Run(assemblies))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Code warm-up",
        };
        thread.Start();
    }

    private static void Run(Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        try
        {
            foreach (var assembly in assemblies)
            {
                Type[] types;
                try { types = assembly.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var type in types)
                {
                    if (type.ContainsGenericParameters) continue;
                    foreach (var method in type.GetMethods(all))
                        Prepare(method);
                    foreach (var ctor in type.GetConstructors(all))
                        Prepare(ctor);
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Code warm-up stopped ({e.Message}); the rest compiles when first used");
        }
        Done = true;
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            Interlocked.Increment(ref prepared);
        }
        catch (Exception)
        {
            // Some methods cannot be compiled apart from their callers; they compile when first used.
        }
    }
}
