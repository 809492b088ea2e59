/*
 * Scrolls a sprite's material by a per-second offset, picked each frame from two axis flags.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Scrolls the picture inside its frame by moving the texture offset.</summary>
public sealed class offset_backgrounds : Behaviour
{
    public float speed;
    public bool x;
    public bool y;
    public Material? material;
    public Vector2 offset;

    public override void Start() => material = GetComponent<SpriteRenderer>()?.material;

    public override void Update()
    {
        if (x) offset = new Vector2(speed, 0f);
        // Runs second, so y wins when both flags are set; with neither, offset keeps its existing
        // value.
        if (y) offset = new Vector2(0f, speed);
        if (material != null) material.mainTextureOffset += offset * Time.deltaTime;
    }
}
