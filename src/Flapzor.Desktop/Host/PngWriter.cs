/*
 * Turns a block of RGBA pixels into a PNG file and turns such a file back into pixels. Writing
 * goes from the file step to the encoder, which emits the signature and then the IHDR, IDAT and
 * IEND chunks, each framed with its length and CRC by one helper. Reading walks the same chunk
 * layout, gathers the IDAT bodies, inflates them and undoes the row filters. Nothing is shared
 * between calls but the constant signature and the CRC table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Flapzor.Desktop.Host;

/// <summary>Writes 8-bit RGBA pixels (rows top to bottom) as a PNG file, and reads such files back for tests.</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <param name="opaque">Writes every pixel with full alpha, as the screen shows it.</param>
    public static void Write(string path, int width, int height, byte[] rgba, bool opaque = true)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var bytes = Encode(width, height, rgba, opaque);
        // The bytes go to a temporary file beside the target and are then moved over it, so a
        // write that fails midway leaves an earlier image at the path intact.
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }

    public static byte[] Encode(int width, int height, byte[] rgba, bool opaque = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // A longer buffer is accepted; only the first width * height * 4 bytes are used.
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the size", nameof(rgba));

        using var output = new MemoryStream();
        output.Write(Signature);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type RGBA
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // The compressor must be closed before the bytes are taken, since closing writes the
            // last block and checksum; leaveOpen keeps the buffer usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                var row = new byte[stride + 1];
                for (int y = 0; y < height; y++)
                {
                    row[0] = 0; // no filter
                    Buffer.BlockCopy(rgba, y * stride, row, 1, stride);
                    // The filter byte shifts each pixel by one, so alpha sits at 4, 8, 12 and so
                    // on, up to and including stride. Only the row copy changes, not the caller's
                    // pixels.
                    if (opaque)
                        for (int i = 4; i <= stride; i += 4) row[i] = 255;
                    z.Write(row, 0, row.Length);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    /// <summary>Reads a PNG this writer made (8-bit RGBA, no interlace; any filter) into RGBA rows.</summary>
    public static (int Width, int Height, byte[] Rgba) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file: " + path);
        int pos = 8, width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                colourType = body[9];
                if (body[8] != 8 || (colourType != 6 && colourType != 2) || body[12] != 0)
                    throw new InvalidDataException("Only 8-bit RGB/RGBA PNGs without interlace are read");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and CRC take 4 bytes each around the body, so the 13-byte IHDR advances
            // 25.
            pos += 12 + len;
        }
        // RGB files are read too; their pixels get alpha 255 below.
        int bpp = colourType == 6 ? 4 : 3;
        int stride = width * bpp;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left (a), above (b) and above-left (c) are bytes already restored, so the row
                // must be undone from left to right. The sum wraps at 256: 200 + 100 gives 44.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = (byte)(cur[i] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                pixels[o] = cur[x * bpp];
                pixels[o + 1] = cur[x * bpp + 1];
                pixels[o + 2] = cur[x * bpp + 2];
                pixels[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        // The CRC covers type and body but not the length; the running value passes through both
        // calls and is inverted only once, at the end.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(body, crc) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each entry is a byte pushed through eight bit steps: 128 shifts down to 1 in seven,
            // and the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
