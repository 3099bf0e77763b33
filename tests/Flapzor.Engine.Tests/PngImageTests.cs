/*
 * Checks PNG encoding, decoding and file writing against a small RGBA picture held as four bytes
 * per pixel. Encoded bytes go straight back through the decoder, so the comparisons are of pixels
 * and not of compressed file contents. Undecodable bytes must come back as null, while impossible
 * sizes or buffers given to the encoder must throw.
 */
using Flapzor.Engine;

namespace Flapzor.Engine.Tests;

public class PngImageTests
{
    // 3 x 2 pixels, rows from the top: red green blue / white black half-transparent grey.
    private static readonly byte[] Pixels =
    {
        255, 0, 0, 255,   0, 255, 0, 255,   0, 0, 255, 255,
        255, 255, 255, 255,   0, 0, 0, 255,   128, 128, 128, 64,
    };

    [Fact]
    public void Pictures_survive_a_round_trip_in_either_row_order_and_opaque_files_drop_the_alpha()
    {
        var same = PngImage.Decode(PngImage.Encode(3, 2, Pixels))!;
        Assert.Equal((3, 2), (same.Width, same.Height));
        Assert.Equal(Pixels, same.Rgba);

        // A camera capture runs from the bottom row: the file still starts with the top row.
        var bottomUp = new byte[Pixels.Length];
        // One row is 3 pixels x 4 bytes = 12 bytes, so these two copies swap the rows.
        Buffer.BlockCopy(Pixels, 12, bottomUp, 0, 12);
        Buffer.BlockCopy(Pixels, 0, bottomUp, 12, 12);
        var flipped = PngImage.Decode(PngImage.Encode(3, 2, bottomUp, PngImage.Rows.BottomUp))!;
        Assert.Equal(Pixels, flipped.Rgba);

        var opaque = PngImage.Decode(PngImage.Encode(3, 2, Pixels, opaque: true))!;
        // Index 23 is the alpha of the last pixel, 64 in the source, and must come back as 255.
        Assert.Equal(255, opaque.Rgba[23]);
        Assert.Equal(Pixels.AsSpan(0, 20).ToArray(), opaque.Rgba.AsSpan(0, 20).ToArray());
    }

    [Fact]
    public void Writing_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flapzor-png-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the scratch folder nor "sub" exists yet, so the write has to create both.
            var path = Path.Combine(dir, "sub", "shot.png");
            PngImage.Write(path, 3, 2, Pixels);
            PngImage.Write(path, new CapturedImage(1, 1, new byte[] { 9, 8, 7, 0 }));
            var read = PngImage.Read(path);
            Assert.Equal((1, 1), (read.Width, read.Height));
            // The capture had alpha 0 and reads back as 255, so this overload stores an opaque
            // picture.
            Assert.Equal(new byte[] { 9, 8, 7, 255 }, read.Rgba);
            Assert.Equal(new[] { "shot.png" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Bad_input_is_refused_clearly()
    {
        Assert.Null(PngImage.Decode(Array.Empty<byte>()));
        Assert.Null(PngImage.Decode(System.Text.Encoding.ASCII.GetBytes("not a picture at all")));
        // Twenty bytes hold the 8-byte signature and the header chunk only as far as the width, so
        // decoding starts well and then runs out of data.
        var truncated = PngImage.Encode(3, 2, Pixels)[..20];
        Assert.Null(PngImage.Decode(truncated));
        // A 3 x 2 picture needs 24 bytes. Assert.Throws wants the exact type, so the derived
        // ArgumentOutOfRangeException would not pass here.
        Assert.Throws<ArgumentException>(() => PngImage.Encode(3, 2, new byte[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngImage.Encode(0, 2, Pixels));
    }
}
