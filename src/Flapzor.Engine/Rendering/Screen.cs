namespace Flapzor.Engine;

/// <summary>Size in pixels of the window the cameras without a target texture draw into. The host writes
/// it whenever the window changes size; tests set it directly. Defaults to a 540 x 960 portrait window.</summary>
public static class Screen
{
    private static int w = 540, h = 960;

    public static int width
    {
        get => w;
        set => w = Math.Max(1, value);
    }

    public static int height
    {
        get => h;
        set => h = Math.Max(1, value);
    }

    public static void SetSize(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
    }

    public static float aspect => (float)w / h;
}
