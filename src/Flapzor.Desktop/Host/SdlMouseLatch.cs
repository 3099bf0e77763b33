using System.Runtime.InteropServices;
using Flapzor.Engine;

namespace Flapzor.Desktop.Host;

/// <summary>
/// Counts left-button presses as SDL sees them, so a click that goes down and up between two
/// frames (MonoGame only reports the button's state at the time of the poll) still reaches the game.
/// Uses SDL's event watch on the SDL library MonoGame already loaded; when that is not possible the
/// count stays 0 and only polled presses are seen.
/// </summary>
internal static class SdlMouseLatch
{
    private const uint SdlMouseButtonDown = 0x401;
    private const int ButtonOffset = 16; // type, timestamp, windowID, which (4 bytes each), then button
    private const byte SdlButtonLeft = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(IntPtr filter, IntPtr userdata);

    private static EventFilter? filter; // kept alive for as long as SDL may call it
    private static int leftPresses;
    private static bool tried;

    public static bool Installed { get; private set; }

    public static void TryInstall()
    {
        if (tried) return;
        tried = true;
        try
        {
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)
                && !NativeLibrary.TryLoad("SDL2", typeof(Microsoft.Xna.Framework.Game).Assembly, null, out lib)
                && !NativeLibrary.TryLoad("libSDL2.dylib", typeof(Microsoft.Xna.Framework.Game).Assembly, null, out lib))
                return;
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) return;
            filter = OnEvent;
            var addWatch = Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add);
            addWatch(Marshal.GetFunctionPointerForDelegate(filter), IntPtr.Zero);
            Installed = true;
        }
        catch (Exception e)
        {
            Log.Info("Input: quick clicks between frames are not latched (" + e.Message + ")");
        }
    }

    /// <summary>Left presses since the last call.</summary>
    public static int TakeLeftPresses() => Interlocked.Exchange(ref leftPresses, 0);

    private static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        if ((uint)Marshal.ReadInt32(ev) == SdlMouseButtonDown && Marshal.ReadByte(ev, ButtonOffset) == SdlButtonLeft)
            Interlocked.Increment(ref leftPresses);
        return 1;
    }
}
