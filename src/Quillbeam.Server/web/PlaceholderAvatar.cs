/*
 * Draws the fallback avatar in memory and encodes it as a PNG without an imaging library. Png asks
 * Pixel for the colour of each point, compresses the rows and has Chunk frame the header, data and
 * end sections, each with a checksum from Crc32.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quillbeam.Server.Web;

/// <summary>A plain 128 x 128 avatar (a light head and shoulders on blue), written as a PNG.</summary>
internal static class PlaceholderAvatar
{
    private const int Size = 128;

    public static byte[] Png()
    {
        // Each row is one filter byte and 128 RGB triples, 385 bytes, so the buffer holds 49280.
        var raw = new byte[Size * (1 + Size * 3)];
        var i = 0;
        for (var y = 0; y < Size; y++)
        {
            raw[i++] = 0; // filter: none
            for (var x = 0; x < Size; x++)
            {
                var (r, g, b) = Pixel(x, y);
                raw[i++] = r;
                raw[i++] = g;
                raw[i++] = b;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bits per sample
        header[9] = 2; // truecolour
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The compressor must be disposed before packed is read, because disposal writes the
            // last block and the zlib checksum.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static (byte, byte, byte) Pixel(int x, int y)
    {
        double dx = x - 64, dyHead = y - 50, dyBody = y - 128;
        // The head is a circle of radius 24 around (64, 50). The body is an ellipse centred on y =
        // 128, just below the last row, so its upper half alone shows, from row 85 down.
        var head = dx * dx + dyHead * dyHead < 24 * 24;
        var body = dx * dx / (46.0 * 46.0) + dyBody * dyBody / (44.0 * 44.0) < 1;
        return head || body ? ((byte)226, (byte)232, (byte)240) : ((byte)52, (byte)92, (byte)140);
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers type and data but not the length. Crc32 returns its raw state so
        // that the two calls can be chained; the starting value and the final inversion belong
        // here.
        var crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
