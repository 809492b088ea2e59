using System.IO.Compression;

namespace Skyknight.Platform;

/// <summary>Reads the whole drawn frame as 24-bit RGB (rows top to bottom); the desktop host provides it.</summary>
public interface IScreenCapture
{
    bool TryCapture(out int width, out int height, out byte[] rgb, out string? error);
}

/// <summary>What the player can do with a picture and a text: the desktop copies the text and points at the file.</summary>
public interface IShareSheet
{
    void Share(string filePath, string subject, string text);
}

/// <summary>A 24-bit RGB picture in memory, released as soon as it has been written.</summary>
public sealed class ScreenTexture : IDisposable
{
    public ScreenTexture(int width, int height)
    {
        this.width = Math.Max(0, width);
        this.height = Math.Max(0, height);
        Pixels = new byte[this.width * this.height * 3];
    }

    public int width { get; }
    public int height { get; }
    public byte[] Pixels { get; private set; }

    /// <summary>Copies the frame into the texture; false (with the reason) when the screen cannot be read.</summary>
    public bool ReadPixels(IScreenCapture? capture, out string? error)
    {
        if (capture == null)
        {
            error = "no screen to capture";
            return false;
        }
        if (!capture.TryCapture(out int w, out int h, out var rgb, out error)) return false;
        if (w != width || h != height || rgb.Length < width * height * 3)
        {
            error = "the screen changed size while it was captured";
            return false;
        }
        Buffer.BlockCopy(rgb, 0, Pixels, 0, width * height * 3);
        return true;
    }

    /// <summary>Copies the frame into the texture through the world's share services.</summary>
    public bool ReadPixels(ShareServices services, out string? error)
    {
        if (!services.TryCapture(out int w, out int h, out var rgb, out error)) return false;
        if (w != width || h != height || rgb.Length < width * height * 3)
        {
            error = "the screen changed size while it was captured";
            return false;
        }
        Buffer.BlockCopy(rgb, 0, Pixels, 0, width * height * 3);
        return true;
    }

    public byte[] EncodeToPNG() => Png.EncodeRgb(Pixels, width, height);

    public void Dispose() => Pixels = [];
}

/// <summary>
/// The share and screen-capture services of a world. The host puts the screen, the clipboard, the
/// cache folder and the screen's size here; the game asks through <see cref="TryCapture"/>,
/// <see cref="TryCopy"/> and <see cref="TryWriteFile"/>, which go to the world's outside.
/// </summary>
public sealed class ShareServices
{
    readonly World _world;
    int _width = 1920;
    int _height = 1080;
    string? _cacheFolder;

    internal ShareServices(World world) => _world = world;

    public IScreenCapture? Capture { get; set; }

    /// <summary>There is a screen to capture.</summary>
    public bool CanCapture => _world.Outside.CanCapture;
    public IShareSheet? Sheet { get; set; }
    /// <summary>Puts text on the system clipboard; false when it could not. Null without a desktop.</summary>
    public Func<string, bool>? Clipboard { get; set; }

    /// <summary>The app's temporary cache folder; null when there is none. The host sets it; the game reads the world's outside's.</summary>
    public string? CacheFolder
    {
        get => _world.Outside.CacheFolder;
        set => _cacheFolder = value;
    }

    /// <summary>Screen size in pixels as the host last drew it (the host sets it; the game reads the world's outside's).</summary>
    public int ScreenWidth
    {
        get => _world.Outside.ScreenWidth;
        set => _width = value;
    }

    public int ScreenHeight
    {
        get => _world.Outside.ScreenHeight;
        set => _height = value;
    }

    internal string? HostCacheFolder => _cacheFolder;
    internal int HostScreenWidth => _width;
    internal int HostScreenHeight => _height;

    /// <summary>Reads the drawn frame (24-bit RGB, rows top to bottom); false with the reason when it cannot.</summary>
    public bool TryCapture(out int width, out int height, out byte[] rgb, out string? error)
    {
        var a = _world.Outside.CaptureScreen();
        (width, height, rgb, error) = (a.Width, a.Height, a.Rgb, a.Error);
        return a.Ok;
    }

    /// <summary>Puts text on the clipboard; false when there is none or it could not.</summary>
    public bool TryCopy(string text) => _world.Outside.CopyText(text);

    /// <summary>Writes a file of the game's own (a picture to share) atomically; false with the reason when it could not.</summary>
    public bool TryWriteFile(string path, byte[] bytes, out string? failure)
    {
        var a = _world.Outside.WriteFile(path, bytes);
        failure = a.Failure;
        return a.Ok;
    }
}

/// <summary>A small PNG writer: 8-bit RGB, no interlace, zlib from the runtime.</summary>
public static class Png
{
    public static byte[] EncodeRgb(byte[] rgb, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // truecolour RGB
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = width * 3;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgb, y * stride, stride);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers the chunk's type and data, not its length.
        uint crc = Crc32.Append(Crc32.Of(head.AsSpan(4, 4)), data);
        var tail = new byte[4];
        WriteBE(tail, 0, crc);
        s.Write(tail);
    }

    static void WriteBE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
