/*
 * Turns a captured picture into the bytes of a complete PNG file, held in memory. Encode first
 * lays the pixels out as PNG scanlines, then writes the signature and the IHDR, IDAT and IEND
 * chunks in that order, which the format requires. WriteChunk frames each chunk with its length
 * and checksum, and Crc computes that checksum from a table built once when the class is first
 * used.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Flapzor.Social;

/// <summary>Writes pictures as PNG files: 8-bit RGB, no alpha, one unfiltered scanline after another.</summary>
public static class PngFile
{
    private static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>PNG bytes of a captured picture (its rows run bottom-up; the file's run top-down).</summary>
    public static byte[] Encode(CapturedImage image)
    {
        int w = image.Width, h = image.Height;
        // Each row takes three bytes per pixel plus one leading filter byte, so a 2 by 2 picture
        // needs (2 * 3 + 1) * 2 = 14 bytes.
        var raw = new byte[(w * 3 + 1) * h];
        var src = image.Rgba;
        int o = 0;
        for (int y = h - 1; y >= 0; y--)
        {
            raw[o++] = 0; // filter: none
            // Source pixels are four bytes wide, so s advances by 4 while o advances by 3, and the
            // fourth byte is dropped.
            int s = y * w * 4;
            for (int x = 0; x < w; x++, s += 4)
            {
                raw[o++] = src[s];
                raw[o++] = src[s + 1];
                raw[o++] = src[s + 2];
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // colour type: RGB
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(png, "IHDR", header);

        using (var packed = new MemoryStream())
        {
            // The compressor must be closed before the result is read, because closing writes the
            // last block and the trailing checksum; leaveOpen keeps packed usable afterwards.
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                z.Write(raw);
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, so it is cut to Length.
            WriteChunk(png, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        }
        WriteChunk(png, "IEND", ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
            typeBytes[i] = (byte)type[i];
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length. The running value passes
        // from the first call into the second and is inverted only once, at the end.
        uint crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        for (int i = 0; i < data.Length; i++)
            crc = CrcTable[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the checksum remainder of the single byte n, worked out bit by bit from the low
    /// end; entry 0 is 0 and entry 1 is 0x77073096.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
