using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The sword: a strike shows it beside the hero for as long as the control or button is held (or, switched, until the next press).</summary>
public sealed class attack : WeaponControl
{
    public const float RightOffsetX = 1.4f;
    public const float LeftOffsetX = -2.2f;
    public const float OffsetY = 0.7f;
    public const float SwordZ = -1f;

    public Animator? heroAnim;
    public GameObject? sword;
    public GameObject? Hero;
    public GameObject? shadow;

    /// <summary>The side the sword goes: true right of the hero, false left.</summary>
    public static bool move;

    protected override InputAction Bound(LandActions land) => land.Atack;

    protected override bool Toggles => SettingsKeeper.Of(world).Settings.SwordToggle;

    public override void Start()
    {
        sword?.SetActive(false);
        move = true;
        shadow?.SetActive(false);
    }

    public override void attacknow()
    {
        if (GameManager.gameover) return;
        heroAnim?.SetTrigger("attack");
        sword?.SetActive(true);
        AudioManager.instance?.PlaySFX(SoundNames.Sword);
        shadow?.SetActive(true);
        if (sword == null || Hero == null) return;
        var h = Hero.transform.position;
        sword.transform.position = move
            ? new Vector3(h.X + RightOffsetX, h.Y + OffsetY, SwordZ)
            : new Vector3(h.X + LeftOffsetX, h.Y + OffsetY, SwordZ);
        // The blade points the way it was swung.
        if (sword.GetComponent<SpriteRenderer>() is { } blade) blade.flipX = !move;
    }

    public override void cancelnow()
    {
        sword?.SetActive(false);
        shadow?.SetActive(false);
    }
}
