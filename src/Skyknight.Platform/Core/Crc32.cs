/*
 * Folds each byte into a running checksum through a table built once.
 */
namespace Skyknight.Platform;

/// <summary>CRC-32 (the zip and PNG one), table-driven.</summary>
internal static class Crc32
{
    static readonly uint[] Table = Build();

    static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // The low bit leaves first, so the polynomial is bit-reversed.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Append(uint crc, ReadOnlySpan<byte> bytes)
    {
        // Undoes the previous call's final inversion, so passing its result back in continues that
        // checksum; 0 starts a new one.
        uint c = ~crc;
        foreach (byte b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    public static uint Of(ReadOnlySpan<byte> bytes) => Append(0, bytes);
}
