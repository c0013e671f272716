/*
 * Builds a PNG in memory, then saves it in one write. Encode lays down the signature and the
 * header, pixel and end chunks in that order, each framed by Chunk with its length and checksum.
 * The checksums use a table filled once at type initialisation and only read afterwards.
 */
using System.IO.Compression;

namespace Desktop;

/// <summary>Writes RGBA pixels (rows top to bottom) as a PNG file.</summary>
internal static class Png
{
    private static readonly uint[] CrcTable = MakeTable();

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(width, height, rgba));
    }

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("too few pixels for the size");
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)width); BE(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Disposing the compressor writes its last block and checksum, so this scope must
            // close before raw is read.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * stride, stride);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, (uint)data.Length);
        s.Write(len);
        var head = new byte[] { (byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3] };
        s.Write(head);
        s.Write(data);
        // The length stays out of the checksum. Seeding the second call with the first result
        // equals one pass over head and data joined, so the inversion comes only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, head), data) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        BE(c, 0, crc);
        s.Write(c);
    }

    /// <summary>
    /// Most significant byte first, as PNG requires: 258 becomes 0, 0, 1, 2.
    /// </summary>
    private static void BE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit: 128 halves seven times to 1, whose set low bit makes the eighth
            // step give 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
