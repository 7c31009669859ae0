/*
 * Builds a PNG in memory from a texture's packed pixels, and Save passes the result to AtomicFile.
 * Encode lays the rows out as raw bytes, then writes the signature and the IHDR, IDAT and IEND
 * chunks in that order. Chunk frames each one with its length and a checksum from the table-driven
 * Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lumora.Engine;

/// <summary>Writes RGBA pictures as PNG files (8-bit RGBA, no interlace).</summary>
public static class Png
{
    public static byte[] Encode(Texture2D image)
    {
        int w = image.Width, h = image.Height;
        // Each row takes one filter byte plus four per pixel: a 2 × 2 picture needs (2 * 4 + 1) *
        // 2 = 18 bytes.
        var raw = new byte[(w * 4 + 1) * h];
        var px = image.Pixels;
        int o = 0;
        for (int y = 0; y < h; y++)
        {
            // Filter type 0: the row's bytes are stored unfiltered.
            raw[o++] = 0;
            for (int x = 0; x < w; x++)
            {
                uint p = px[y * w + x];
                raw[o++] = (byte)p; raw[o++] = (byte)(p >> 8); raw[o++] = (byte)(p >> 16); raw[o++] = (byte)(p >> 24);
            }
        }
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, as that flushes its last block and
            // checksum; leaveOpen keeps z usable afterwards.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    public static void Save(Texture2D image, string path) => Device.AtomicFile.WriteAllBytes(path, Encode(image));

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; feeding the first result into the
        // second call treats both as one run.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Shifts out one bit per round, low bit first, applying the reflected CRC-32
            // polynomial when that bit is set.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
