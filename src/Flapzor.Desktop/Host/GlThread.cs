using System.Runtime.InteropServices;

namespace Flapzor.Desktop.Host;

/// <summary>
/// Asks Mesa to run GL on a thread of its own (<c>mesa_glthread</c>): the game's thread then only
/// records each GL call and the driver validates and draws on its thread, which under a software
/// renderer is where a frame's vertex work goes (llvmpipe transforms and sets up triangles on the thread
/// that runs the GL calls). The uploads and draws of a frame queue without waiting (mapped buffers, see
/// <see cref="Rendering.MappedBuffers"/>), so the game steps while the driver draws, and waits only at
/// the present.
///
/// Mesa reads the variable when the GL context is made, before the renderer can be known, so it is set
/// for every driver: Mesa's hardware drivers gain the same (their CPU side leaves the game's thread),
/// and other vendors' drivers do not read it. It has to go into the process's own environment (native
/// setenv), which .NET's Environment.SetEnvironmentVariable does not reach. A value the user set is kept;
/// FLAPZOR_GLTHREAD=0 leaves it unset.
/// </summary>
public static class GlThread
{
    public const string Variable = "mesa_glthread";
    public const string OptOut = "FLAPZOR_GLTHREAD";

    /// <summary>Whether the GL thread was asked for (by the game or the user).</summary>
    public static bool On { get; private set; }

    /// <summary>What was decided and why, for the log ("GL thread on (mesa_glthread set by the game)").</summary>
    public static string Decision { get; private set; } = "GL thread off (not asked for)";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetEnv([MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.LPStr)] string value, int overwrite);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetEnv([MarshalAs(UnmanagedType.LPStr)] string name);

    /// <summary>Decides and sets the variable; call before the window (and its GL context) is made.</summary>
    public static void Apply()
    {
        var user = Environment.GetEnvironmentVariable(Variable);
        var optOut = Environment.GetEnvironmentVariable(OptOut);
        if (TryNative(out var setenv, out var getenv))
        {
            var native = getenv(Variable);
            if (native != IntPtr.Zero) user = Marshal.PtrToStringAnsi(native);
        }
        var (on, decision, set) = Decide(user, optOut, setenv is not null);
        if (set && setenv!(Variable, "true", 0) != 0)
        {
            on = false;
            decision = "GL thread off (mesa_glthread could not be set)";
        }
        On = on;
        Decision = decision;
    }

    /// <summary>The decision from the user's own <c>mesa_glthread</c>, the opt-out and whether the variable
    /// can be set: (on, what to log, set it).</summary>
    public static (bool on, string decision, bool set) Decide(string? user, string? optOut, bool canSet)
    {
        if (user is not null)
        {
            bool on = IsTrue(user);
            return (on, $"GL thread {(on ? "on" : "off")} (mesa_glthread={user} as set by the user)", false);
        }
        if (optOut == "0") return (false, $"GL thread off ({OptOut}=0)", false);
        if (!canSet) return (false, "GL thread off (the process environment cannot be set here)", false);
        return (true, "GL thread on (mesa_glthread set by the game)", true);
    }

    // Mesa's reading of a boolean option.
    private static bool IsTrue(string value) => value.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";

    private static bool TryNative(out SetEnv? setenv, out GetEnv getenv)
    {
        setenv = null;
        getenv = null!;
        if (OperatingSystem.IsWindows()) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) && !NativeLibrary.TryLoad("libc", out libc))
            return false;
        if (!NativeLibrary.TryGetExport(libc, "setenv", out var set) || !NativeLibrary.TryGetExport(libc, "getenv", out var get))
            return false;
        setenv = Marshal.GetDelegateForFunctionPointer<SetEnv>(set);
        getenv = Marshal.GetDelegateForFunctionPointer<GetEnv>(get);
        return true;
    }
}
