using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Skyknight.Platform.Replays;

/// <summary>
/// A byte stream that only grows, kept in large chunks so a long recording never copies what it
/// already holds and writing a frame allocates nothing (a new chunk comes every few minutes of play).
/// </summary>
internal sealed class ReplayBuffer
{
    public const int ChunkBytes = 256 * 1024;

    readonly List<byte[]> _chunks = new(16);
    byte[] _chunk;
    int _pos;

    public ReplayBuffer()
    {
        _chunk = new byte[ChunkBytes];
        _chunks.Add(_chunk);
    }

    /// <summary>Bytes written so far.</summary>
    public long Length { get; private set; }

    public void Byte(byte b)
    {
        if (_pos == _chunk.Length) NextChunk();
        _chunk[_pos++] = b;
        Length++;
    }

    public void Op(ReplayOp op) => Byte((byte)op);

    public void Bool(bool b) => Byte(b ? (byte)1 : (byte)0);

    /// <summary>An unsigned number in 7-bit groups, low first.</summary>
    public void Varint(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    public void Varint(int v) => Varint((ulong)(uint)v);

    public void Float(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        Byte((byte)bits);
        Byte((byte)(bits >> 8));
        Byte((byte)(bits >> 16));
        Byte((byte)(bits >> 24));
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            if (_pos == _chunk.Length) NextChunk();
            int n = Math.Min(bytes.Length, _chunk.Length - _pos);
            bytes[..n].CopyTo(_chunk.AsSpan(_pos));
            _pos += n;
            Length += n;
            bytes = bytes[n..];
        }
    }

    /// <summary>A string as its UTF-8 byte count and bytes.</summary>
    public void Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        Varint(n);
        if (n <= 256)
        {
            Span<byte> small = stackalloc byte[256];
            Encoding.UTF8.GetBytes(s, small);
            Bytes(small[..n]);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(n);
        try
        {
            Encoding.UTF8.GetBytes(s, rented);
            Bytes(rented.AsSpan(0, n));
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>Copies everything written into <paramref name="target"/>, which must hold <see cref="Length"/> bytes.</summary>
    public void CopyTo(Span<byte> target)
    {
        long left = Length;
        int at = 0;
        foreach (var chunk in _chunks)
        {
            int n = (int)Math.Min(left, chunk.Length);
            chunk.AsSpan(0, n).CopyTo(target[at..]);
            at += n;
            left -= n;
            if (left == 0) break;
        }
    }

    void NextChunk()
    {
        _chunk = new byte[ChunkBytes];
        _chunks.Add(_chunk);
        _pos = 0;
    }

    internal static void WriteU32(Span<byte> at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(at, v);
}
