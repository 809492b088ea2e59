using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The on-screen left control (and its key): pushes the hero left while held and puts the sword on its left.</summary>
public sealed class LeftBtn : Behaviour
{
    public const float PushLimit = -10f;

    public GameObject? Hero;
    public float speed;
    public SpriteRenderer? sp;
    public static bool move;
    public DesktopControls? keys;

    Action<InputAction.CallbackContext>? _down;
    Action<InputAction.CallbackContext>? _up;

    public override void Awake()
    {
        keys = new DesktopControls(world.Input);
        _down = _ => OnPointerDown();
        _up = _ => OnPointerUp();
    }

    public override void OnEnable() => keys?.Hold(keys.Left, _down, _up);

    public override void OnPointerDown()
    {
        attack.move = false;
        move = true;
        if (sp != null) sp.flipX = true;
    }

    public override void OnPointerUp() => move = false;

    // A control that goes (a reload, a hidden interface) can no longer be held: its release would never come.
    public override void Start() => move = false;

    public override void OnDisable()
    {
        keys?.Let(keys.Left, _down, _up);
        move = false;
    }

    public override void Update()
    {
        if (move && Hero != null && Hero.transform.position.X >= PushLimit)
            Hero.transform.Translate(-speed * Time.deltaTime, 0f, 0f);
    }
}
