using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The short white pop where a strike lands: it swells and fades in a few hundredths of a second.
/// With flashing reduced it is only a faint, steady tint for the same short time.
/// </summary>
public sealed class HitPop : Behaviour
{
    public const float Life = 0.12f;

    public SpriteRenderer? look;
    public Vector2 size = new(1.2f, 1.2f);

    float _age = -1f;

    public void Show(Vector2 at)
    {
        transform.position = new Vector3(at.X, at.Y, transform.position.Z);
        _age = 0f;
        gameObject.SetActive(true);
        Draw();
    }

    public override void Update()
    {
        if (_age < 0f) return;
        _age += Time.deltaTime;
        // Steady, it is held long enough that pops one after another never blink faster than the limit.
        float life = world.Graphics.reduceFlashing ? MathF.Max(Life, 1f / GraphicsSystem.MaxBlinkHz) : Life;
        if (_age >= life)
        {
            _age = -1f;
            gameObject.SetActive(false);
            return;
        }
        Draw();
    }

    void Draw()
    {
        if (look == null) return;
        float t = Math.Clamp(_age / Life, 0f, 1f);
        if (world.Graphics.reduceFlashing)
        {
            look.color = Color.White.WithAlpha(GraphicsSystem.SteadyFlashTint);
            look.size = size;
            return;
        }
        look.color = Color.White.WithAlpha(1f - t * t);
        look.size = size * (0.55f + 0.75f * t);
    }
}
