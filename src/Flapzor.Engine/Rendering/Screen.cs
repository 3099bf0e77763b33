namespace Flapzor.Engine;

/// <summary>Size in pixels of the window the cameras without a target texture draw into. The host writes
/// it whenever the window changes size; tests set it directly. Defaults to a 540 x 960 portrait window.
/// Each thread has its own size, like <see cref="Scene.Current"/>, so runs stepped on several threads
/// at once (a server checking recorded runs) each see the screen they were recorded on.</summary>
public static class Screen
{
    private const int DefaultWidth = 540, DefaultHeight = 960;

    // 0 means not set on this thread: the default.
    [ThreadStatic] private static int tw, th;

    private static int w => tw == 0 ? DefaultWidth : tw;
    private static int h => th == 0 ? DefaultHeight : th;

    public static int width
    {
        get => w;
        set => tw = Math.Max(1, value);
    }

    public static int height
    {
        get => h;
        set => th = Math.Max(1, value);
    }

    public static void SetSize(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
    }

    public static float aspect => (float)w / h;
}
