using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Flapzor.Engine;

/// <summary>A picture read from a PNG file: 4 bytes a pixel (RGBA), the first row is the top row.</summary>
public sealed record PngPicture(int Width, int Height, byte[] Rgba);

/// <summary>
/// PNG files, read and written in one place (StbImageSharp and StbImageWriteSharp): the game-over
/// picture, the host's --screenshot and anything that shows a picture from a file.
/// </summary>
public static class PngImage
{
    /// <summary>How the rows of a pixel buffer run.</summary>
    public enum Rows { TopDown, BottomUp }

    /// <summary>
    /// PNG bytes of <paramref name="width"/> x <paramref name="height"/> RGBA pixels. With
    /// <paramref name="opaque"/> the file holds no alpha (RGB), as a screen shows the picture.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba, Rows rows = Rows.TopDown, bool opaque = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length < (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes do not hold {width}x{height} RGBA pixels", nameof(rgba));

        int channels = opaque ? 3 : 4;
        byte[] pixels;
        if (!opaque && rows == Rows.TopDown)
        {
            pixels = rgba;
        }
        else
        {
            pixels = new byte[width * height * channels];
            for (int y = 0; y < height; y++)
            {
                int src = (rows == Rows.TopDown ? y : height - 1 - y) * width * 4;
                int dst = y * width * channels;
                if (!opaque)
                {
                    Buffer.BlockCopy(rgba, src, pixels, dst, width * 4);
                    continue;
                }
                for (int x = 0; x < width; x++, src += 4, dst += 3)
                {
                    pixels[dst] = rgba[src];
                    pixels[dst + 1] = rgba[src + 1];
                    pixels[dst + 2] = rgba[src + 2];
                }
            }
        }
        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, opaque ? WriteComponents.RedGreenBlue : WriteComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>
    /// Writes a PNG file, creating its folder: first to a temporary file beside it, then renamed over
    /// the old one, so a reader never sees half a picture. Throws on a file that cannot be written.
    /// </summary>
    public static void Write(string path, int width, int height, byte[] rgba, Rows rows = Rows.TopDown, bool opaque = false)
    {
        var bytes = Encode(width, height, rgba, rows, opaque);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Writes a captured camera picture (rows from the bottom) as an opaque PNG file.</summary>
    public static void Write(string path, CapturedImage image) =>
        Write(path, image.Width, image.Height, image.Rgba, Rows.BottomUp, opaque: true);

    /// <summary>Decodes PNG (or other common picture) bytes into RGBA rows from the top; null when they are not a picture.</summary>
    public static PngPicture? Decode(byte[] bytes)
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, ReadComponents.RedGreenBlueAlpha);
            if (image is null || image.Width <= 0 || image.Height <= 0 || image.Data is null) return null;
            return new PngPicture(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged data with plain exceptions of several kinds.
            _ = e;
            return null;
        }
    }

    /// <summary>Reads a PNG file; throws <see cref="InvalidDataException"/> when it holds no readable picture.</summary>
    public static PngPicture Read(string path) =>
        Decode(File.ReadAllBytes(path)) ?? throw new InvalidDataException("Not a readable PNG file: " + path);
}
