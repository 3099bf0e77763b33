namespace Flapzor.Engine;

/// <summary>An off-screen image a camera can draw into instead of the screen. The engine only describes
/// it; the host creates the real surface on first use (and again when the size changes) and keeps it in
/// <see cref="HostHandle"/>.</summary>
public sealed class RenderTexture
{
    private int width, height;

    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        this.name = name;
    }

    public string name;

    public int Width
    {
        get => width;
        set { int v = Math.Max(1, value); if (v != width) { width = v; Version++; } }
    }

    public int Height
    {
        get => height;
        set { int v = Math.Max(1, value); if (v != height) { height = v; Version++; } }
    }

    /// <summary>Bits of depth buffer the surface should have (0, 16 or 24).</summary>
    public int depthBits = 24;

    /// <summary>Bumped when the size changes, so the host knows to rebuild its surface.</summary>
    public int Version { get; private set; }

    /// <summary>The host's surface for this texture (null until it drew into it). Engine code never reads it.</summary>
    public object? HostHandle;

    /// <summary>Set by <see cref="Release"/>; the host frees its surface and clears the flag when it does.</summary>
    public bool ReleaseRequested;

    public float aspect => (float)width / height;

    /// <summary>Asks the host to free the surface; drawing into the texture again makes a new one.</summary>
    public void Release() => ReleaseRequested = true;

    public override string ToString() => $"RenderTexture({name} {width}x{height})";
}

/// <summary>Pixels read back from a camera drawn off-screen: RGBA bytes, rows from the bottom row up.</summary>
public sealed class CapturedImage
{
    public CapturedImage(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>4 bytes a pixel, the first row is the bottom row of the picture.</summary>
    public byte[] Rgba { get; }

    /// <summary>The pixel at (x, y), y counted from the bottom.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>Draws one camera at once into an off-screen image and reads it back (screenshots).
/// The host's renderer implements it and registers it with <see cref="RenderWorld.Capture"/>.</summary>
public interface ICameraCapture
{
    /// <summary>Draws <paramref name="camera"/> into a <paramref name="width"/> x <paramref name="height"/>
    /// image; null when it could not (no graphics device, bad size).</summary>
    CapturedImage? Capture(Camera camera, int width, int height);
}
