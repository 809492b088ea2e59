using System.Buffers.Binary;
using System.Text;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>Reads the samples of a WAV file (16-bit or 32-bit PCM, 32-bit float, plain or extensible) as -1..1.</summary>
internal static class Wav
{
    public sealed record Sound(int SampleRate, int Channels, float[] Samples)
    {
        public double Rms()
        {
            if (Samples.Length == 0) return 0;
            double sum = 0;
            foreach (var s in Samples) sum += (double)s * s;
            return Math.Sqrt(sum / Samples.Length);
        }

        public double Seconds => SampleRate > 0 && Channels > 0 ? Samples.Length / (double)(SampleRate * Channels) : 0;
    }

    public static Sound Read(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || Encoding.ASCII.GetString(span[..4]) != "RIFF" || Encoding.ASCII.GetString(span.Slice(8, 4)) != "WAVE")
            throw new InvalidDataException("not a RIFF/WAVE file (" + span.Length + " bytes)");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= span.Length)
        {
            string id = Encoding.ASCII.GetString(span.Slice(pos, 4));
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                // Extensible: the real format is the first two bytes of the sub-format GUID.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
            }
            else if (id == "data")
            {
                // The writer starts its file again when the device is reset (the game does that once, to turn
                // its limiter on): a second header soon after the first one begins the real recording.
                int again = RestartAt(span, body);
                if (again > 0) return Read(bytes[again..]);
                // A writer that was stopped early leaves the size at 0 (or too large): take what is there.
                long available = span.Length - body;
                long length = size == 0 || size > available ? available : size;
                return new Sound(rate, channels, Decode(span.Slice(body, (int)length), format, bits));
            }
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    static int RestartAt(ReadOnlySpan<byte> span, int from)
    {
        int end = Math.Min(span.Length - 12, from + 256);
        for (int i = from; i < end; i++)
            if (span[i] == 'R' && span[i + 1] == 'I' && span[i + 2] == 'F' && span[i + 3] == 'F'
                && span[i + 8] == 'W' && span[i + 9] == 'A' && span[i + 10] == 'V' && span[i + 11] == 'E') return i;
        return -1;
    }

    /// <summary>How many samples lie beyond full scale (above 1 or below -1).</summary>
    public static int OverFullScale(Sound sound)
    {
        int n = 0;
        foreach (var s in sound.Samples)
            if (s > 1f || s < -1f || float.IsNaN(s)) n++;
        return n;
    }

    static float[] Decode(ReadOnlySpan<byte> data, int format, int bits)
    {
        int width = bits / 8;
        if (width == 0) throw new InvalidDataException("no sample size in the format chunk");
        var samples = new float[data.Length / width];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            samples[i] = (format, bits) switch
            {
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (1, 8) => (s[0] - 128) / 128f,
                _ => throw new InvalidDataException("unsupported WAV format " + format + " with " + bits + " bits"),
            };
        }
        return samples;
    }
}
