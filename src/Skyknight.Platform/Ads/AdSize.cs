namespace Skyknight.Platform;

public sealed class AdSize
{
    public static readonly AdSize Banner = new(320, 50);
    public AdSize(int width, int height) { Width = width; Height = height; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The full-width banner whose height adapts to the screen.</summary>
    public static AdSize FullWidthAdaptive() => new(-1, 90);
}
