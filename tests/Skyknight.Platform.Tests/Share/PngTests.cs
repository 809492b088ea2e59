/*
 * Encodes a tiny picture with Png.EncodeRgb and takes the result apart without the encoder's help:
 * Chunks splits the file, Crc recomputes each checksum, and the pixel data is unpacked with
 * ZLibStream.
 */
using System.IO.Compression;

namespace Skyknight.Platform.Tests.Share;

public class PngTests
{
    [Fact]
    public void A_picture_is_a_valid_png_whose_pixels_read_back()
    {
        // Two by two pixels of three bytes, row by row: red and green, then blue and a mixed
        // colour.
        byte[] rgb = [255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30];
        byte[] png = Png.EncodeRgb(rgb, 2, 2);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // Every PNG ends with the same empty IEND chunk; its checksum is a published constant.
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);

        var chunks = Chunks(png);
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        foreach (var c in chunks) Assert.Equal(Crc(c.Type, c.Data), c.Crc);

        using var z = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        // Each row starts with a filter byte, here 0 for none, so the data is 2 * (1 + 2 * 3) = 14
        // bytes.
        Assert.Equal(new byte[] { 0, 255, 0, 0, 0, 255, 0, 0, 0, 0, 255, 10, 20, 30 }, raw.ToArray());
    }

    static List<(string Type, byte[] Data, uint Crc)> Chunks(byte[] png)
    {
        var list = new List<(string, byte[], uint)>();
        // Starts after the 8-byte signature. A chunk is a big-endian length, a type, the data and
        // a checksum, so it takes 12 bytes more than its data.
        for (int at = 8; at < png.Length;)
        {
            int length = (png[at] << 24) | (png[at + 1] << 16) | (png[at + 2] << 8) | png[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            byte[] data = png[(at + 8)..(at + 8 + length)];
            int c = at + 8 + length;
            uint crc = (uint)((png[c] << 24) | (png[c + 1] << 16) | (png[c + 2] << 8) | png[c + 3]);
            list.Add((type, data, crc));
            at = c + 4;
        }
        return list;
    }

    /// <summary>The bit-by-bit CRC-32, written independently of the encoder's table.</summary>
    static uint Crc(string type, byte[] data)
    {
        // The checksum covers the type and the data but not the length.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in System.Text.Encoding.ASCII.GetBytes(type).Concat(data))
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
