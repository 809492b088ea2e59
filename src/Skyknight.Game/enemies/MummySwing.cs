using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Swings the mummy's sword while it stands to attack: out for a moment, then back, so each swing is a new blow.</summary>
public sealed class MummySwing : Behaviour
{
    public const float Period = 0.9f;
    public const float Out = 0.35f;

    public mummy? owner;
    float _t;

    public override void Update()
    {
        if (owner == null || owner.Sword == null) return;
        bool attacking = owner.stopper == 0 && !owner.dead && !owner.hit && owner.starts == 1;
        if (!attacking)
        {
            _t = 0f;
            return;
        }
        _t += Time.deltaTime;
        if (_t >= Period) _t -= Period;
        owner.Sword.SetActive(_t < Out);
    }
}
