using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The on-screen left control (and its key): pushes the hero left while held and puts the sword on its left.</summary>
public sealed class LeftBtn : KeyedControl
{
    public const float PushLimit = -10f;

    public GameObject? Hero;
    public float speed;
    public SpriteRenderer? sp;
    public static bool move;

    protected override InputAction Bound(DesktopControls keys) => keys.Left;

    protected override void LetGo() => move = false;

    public override void OnPointerDown()
    {
        attack.move = false;
        move = true;
        if (sp != null) sp.flipX = true;
    }

    public override void OnPointerUp() => move = false;

    public override void Update()
    {
        if (move && Hero != null && Hero.transform.position.X >= PushLimit)
            Hero.transform.Translate(-speed * Time.deltaTime, 0f, 0f);
    }
}
