namespace Skyknight.Desktop.Host;

/// <summary>What a windowed run measures as it goes, for benchmarks and tests: one per run, handed in with its options.</summary>
public sealed class HostMetrics
{
    /// <summary>Draw calls of the last drawn frame.</summary>
    public int LastDrawCalls { get; internal set; }

    /// <summary>Quads (two triangles, four vertices each) of the last drawn frame, text included.</summary>
    public int LastQuads { get; internal set; }

    /// <summary>Texture binds of the last drawn frame.</summary>
    public int LastTextureBinds { get; internal set; }

    /// <summary>
    /// Pixels the last drawn frame's quads covered (each clipped to the window, text included),
    /// over the window's area: 1 when every pixel is shaded once.
    /// </summary>
    public double LastShadedShare { get; internal set; }

    /// <summary>World sprites and particles drawn in the last frame, after culling.</summary>
    public int LastSpriteCount { get; internal set; }

    /// <summary>Frames not drawn because they would have looked like the one on screen.</summary>
    public long FramesSkipped { get; internal set; }

    /// <summary>Seconds from the process start to the first frame on screen.</summary>
    public double StartupSeconds { get; internal set; }

    /// <summary>Seconds from <see cref="DesktopHost.Run"/> being called to the first frame on screen.</summary>
    public double HostStartupSeconds { get; internal set; }

    /// <summary>Whether the atlas came from the cache.</summary>
    public bool AtlasFromCache { get; internal set; }

    /// <summary>The scale the art on screen was rasterised at (1: for 1920x1080).</summary>
    public float ArtScale { get; internal set; }
}
