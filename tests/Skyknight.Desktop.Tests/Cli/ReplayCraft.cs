using System.Buffers.Binary;
using System.Text;

namespace Skyknight.Desktop.Tests.Cli;

/// <summary>
/// Takes replay files apart and puts them back together as an outsider would: the sections, the
/// operations of the event stream and where their numbers are, and the checksum recomputed, so a
/// changed file is judged by what it says rather than refused for its checksum.
/// </summary>
internal static class ReplayCraft
{
    public const int Preamble = 12, Trailer = 16;

    // The operations and their operands as the format documents them.
    public const byte Frame = 1, FrameAgain = 2, FrameRun = 3, Start = 4, Control = 16, Pointers = 20, ScreenSize = 21,
        Aspect = 22, ShareScreen = 23, Press = 24, Log = 29, Scroll = 32, StringDef = 48, AnswerCapture = 65, AnswerBytes = 67;

    public enum Field { Varint, Float, Byte }

    /// <summary>One operation of a stream: where it starts and ends, and where each of its numbers is.</summary>
    public sealed record Op(int At, int End, byte Code, List<(int At, Field Kind)> Fields);

    public static (byte[] Header, byte[] Stream, byte[] Footer) Split(byte[] file)
    {
        int at = Preamble;
        byte[] Next()
        {
            int n = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
            var s = file.AsSpan(at + 4, n).ToArray();
            at += 4 + n;
            return s;
        }
        return (Next(), Next(), Next());
    }

    /// <summary>The sections as a whole file with its lengths and checksum right.</summary>
    public static byte[] Join(byte[] header, byte[] stream, byte[] footer, ushort format = 1)
    {
        using var ms = new MemoryStream();
        ms.Write("SKREPLAY"u8);
        ms.Write([(byte)format, (byte)(format >> 8), 0, 0]);
        U32(ms, (uint)header.Length);
        ms.Write(header);
        U32(ms, (uint)stream.Length);
        ms.Write(stream);
        U32(ms, (uint)footer.Length);
        ms.Write(footer);
        U32(ms, (uint)footer.Length);
        return Sealed(ms.ToArray());
    }

    /// <summary>A file whose last sixteen bytes are to be its trailer: its checksum put right (the length before it as it is).</summary>
    public static byte[] Reseal(byte[] file)
    {
        if (file.Length < Preamble + Trailer) return file;
        return Sealed(file[..^12]);
    }

    static byte[] Sealed(byte[] upToChecksum)
    {
        var file = new byte[upToChecksum.Length + 12];
        upToChecksum.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(upToChecksum.Length), Crc(upToChecksum));
        "SKRPLEND"u8.CopyTo(file.AsSpan(upToChecksum.Length + 4));
        return file;
    }

    static void U32(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        s.Write(b);
    }

    public static uint Crc(ReadOnlySpan<byte> bytes) => Skyknight.Platform.Crc32.Of(bytes);

    /// <summary>The operations of a stream, up to the first one it does not know (a later format's).</summary>
    public static List<Op> Ops(byte[] s)
    {
        var ops = new List<Op>();
        int p = 0;
        try
        {
            while (p < s.Length)
            {
                int at = p;
                byte code = s[p++];
                var fields = new List<(int, Field)>();
                void V() { fields.Add((p, Field.Varint)); Varint(s, ref p); }
                void F() { fields.Add((p, Field.Float)); p += 4; }
                void B() { fields.Add((p, Field.Byte)); p++; }
                switch (code)
                {
                    case Frame: F(); break;
                    case FrameAgain or Start or 17: break;
                    case FrameRun: V(); break;
                    case Control: V(); F(); break;
                    case 18 or 19 or 33 or 34 or 64: B(); break;
                    case Pointers:
                        {
                            int c = p;
                            ulong n = Varint(s, ref c);
                            V();
                            for (ulong i = 0; i < n; i++) { V(); F(); F(); B(); }
                            break;
                        }
                    case ScreenSize: F(); F(); break;
                    case Aspect or Scroll: F(); break;
                    case ShareScreen: V(); V(); break;
                    case Press or 25 or 30 or 31: V(); break;
                    case 26: V(); F(); F(); break;
                    case 27: V(); F(); break;
                    case 28:
                        {
                            V();
                            byte kind = s[p];
                            B();
                            if (kind == 1) B();
                            else if (kind is 2 or 3) V();
                            break;
                        }
                    case Log: B(); V(); break;
                    case StringDef:
                        {
                            int c = p;
                            ulong n = Varint(s, ref c);
                            V();
                            p += (int)n;
                            break;
                        }
                    case AnswerCapture: B(); V(); V(); V(); break;
                    case 66: B(); V(); break;
                    case AnswerBytes:
                        {
                            int c = p;
                            ulong n = Varint(s, ref c);
                            V();
                            if (n > 0) p += (int)(n - 1);
                            V();
                            break;
                        }
                    default: return ops;
                }
                if (p > s.Length) return ops;
                ops.Add(new Op(at, p, code, fields));
            }
        }
        catch (IndexOutOfRangeException) { }
        return ops;
    }

    public static ulong Varint(byte[] s, ref int p)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = s[p++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        return v;
    }

    public static byte[] VarintBytes(ulong v)
    {
        var b = new List<byte>();
        while (v >= 0x80)
        {
            b.Add((byte)(v | 0x80));
            v >>= 7;
        }
        b.Add((byte)v);
        return [.. b];
    }

    public static byte[] FloatBytes(float f)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, f);
        return b;
    }

    /// <summary>The stream with the bytes from <paramref name="at"/> to <paramref name="end"/> replaced.</summary>
    public static byte[] Splice(byte[] s, int at, int end, ReadOnlySpan<byte> with)
    {
        var r = new byte[s.Length - (end - at) + with.Length];
        s.AsSpan(0, at).CopyTo(r);
        with.CopyTo(r.AsSpan(at));
        s.AsSpan(end).CopyTo(r.AsSpan(at + with.Length));
        return r;
    }

    public static byte[] Concat(params byte[][] parts) => [.. parts.SelectMany(p => p)];

    public static byte[] Text(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        return Concat([StringDef], VarintBytes((ulong)bytes.Length), bytes);
    }

    /// <summary>The footer with its frame count (and nothing else) changed.</summary>
    public static byte[] Footer(long frames) => Encoding.UTF8.GetBytes("{\"frames\":" + frames + ",\"truncated\":false,\"marks\":[]}");

    /// <summary>Frames a stream holds, counted as the format says (as far as it could be walked).</summary>
    public static long FramesOf(byte[] s, List<Op> ops)
    {
        long n = 0;
        foreach (var o in ops)
        {
            if (o.Code is Frame or FrameAgain) n++;
            else if (o.Code == FrameRun)
            {
                int p = o.At + 1;
                n += (long)Math.Min(Varint(s, ref p), long.MaxValue / 2);
            }
        }
        return n;
    }
}
