using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The score a kill gave ("+15"), rising from where it happened and fading.</summary>
public sealed class RisingNumber : Behaviour
{
    public const float Life = 0.9f;
    /// <summary>World units a second at the start; it slows as it rises.</summary>
    public const float RiseSpeed = 2.2f;
    public const float StartAbove = 0.5f;
    /// <summary>Share of its life after which it fades.</summary>
    public const float FadeFrom = 0.7f;

    public UiText? label;
    public Color ink = Kit.Gold;

    float _age = -1f;

    /// <summary>Shows <paramref name="text"/> (a kept string: nothing is formatted here) above <paramref name="at"/>.</summary>
    public void Show(Vector3 at, string text)
    {
        transform.position = new Vector3(at.X, at.Y + StartAbove, transform.position.Z);
        _age = 0f;
        if (label != null && !ReferenceEquals(label.text, text)) label.text = text;
        gameObject.SetActive(true);
        Tint(1f);
    }

    public override void Update()
    {
        if (_age < 0f) return;
        float dt = Time.deltaTime;
        _age += dt;
        if (_age >= Life)
        {
            _age = -1f;
            gameObject.SetActive(false);
            return;
        }
        float t = _age / Life;
        transform.Translate(0f, RiseSpeed * (1f - t) * dt, 0f);
        // Full for most of its rise, then a quick fade: a long fade reads as a smudge of outline.
        Tint(t < FadeFrom ? 1f : (1f - t) / (1f - FadeFrom));
    }

    void Tint(float alpha)
    {
        if (label == null) return;
        label.color = ink.WithAlpha(alpha);
        label.outlineColor = Kit.Ink.WithAlpha(alpha);
    }
}
