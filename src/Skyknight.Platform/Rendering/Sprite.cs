using System.Numerics;

namespace Skyknight.Platform;

/// <summary>A named picture of the game's art. The host resolves the name to its atlas once and caches it here.</summary>
public sealed class Sprite
{
    internal Sprite(string name) => this.name = name;

    public string name { get; }

    /// <summary>Host-side index into its atlas; -1 until resolved.</summary>
    public int HostIndex { get; set; } = -1;

    public override string ToString() => name;
}

/// <summary>A texture-offset holder, one per renderer, for pictures that scroll inside their frame.</summary>
public sealed class Material
{
    public Vector2 mainTextureOffset { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
}

/// <summary>The parts of a drawn thing that animations and effects change without touching the transform.</summary>
public abstract class Graphic : Component
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    // Set by the animator: extra rotation (degrees), scale and offset of the drawing only.
    public float animAngle { get; set; }
    public Vector2 animScale { get; set; } = Vector2.One;
    public Vector2 animOffset { get; set; }
    public float animAlpha { get; set; } = 1f;

    // Set by the flash effect: how much of the flash colour covers the picture (0 to 1).
    public Color flashColor { get; set; } = Color.White;
    public float flashAmount { get; set; }
}

/// <summary>A sprite drawn in the world at its object's position, <see cref="size"/> world units large.</summary>
public sealed class SpriteRenderer : Graphic
{
    public Vector2 size { get; set; } = Vector2.One;
    /// <summary>Point of the picture at the object's position, (0,0) bottom left, (1,1) top right.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Drawn later (on top) when higher; ties go by z, nearer (lower z) on top.</summary>
    public int sortingOrder { get; set; }
    /// <summary>The picture repeats inside its frame and scrolls with the material's offset.</summary>
    public bool tiled { get; set; }
    public Material material { get; } = new();
    /// <summary>
    /// World units below the frame over which the picture's bottom row is drawn on: ground that
    /// has to reach the bottom of a window however tall it is.
    /// </summary>
    public float extendDown { get; set; }

    internal override void OnWorldEnter() => world.Graphics.Add(this);
    internal override void OnWorldExit() => world.Graphics.Remove(this);
}
