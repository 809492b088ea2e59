using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// A throw pressed with no apple in hand did nothing at all: the apple control had gone with the
/// last apple. Now a red ring rings the apples in hand, so the player sees why. It listens to the
/// throw on its own controls and only looks; nothing of the run changes.
/// </summary>
public sealed class AppleRefusal : Behaviour
{
    public const float Life = 0.5f;
    /// <summary>How much larger than its rest size the ring starts (none while motion is reduced).</summary>
    public const float Swell = 0.35f;

    public UiImage? ring;
    public UiRect? ringRect;

    PlayerControler? _controls;
    Action<InputAction.CallbackContext>? _pressed;
    float _age = -1f;

    public bool showing => _age >= 0f;

    public override void Awake()
    {
        _controls = new PlayerControler(world.Input);
        _pressed = _ => Refused();
    }

    public override void OnEnable()
    {
        if (_controls == null) return;
        _controls.Land.Enable();
        _controls.Land.apple.performed += _pressed;
    }

    public override void OnDisable()
    {
        if (_controls != null)
        {
            _controls.Land.apple.performed -= _pressed;
            _controls.Land.Disable();
        }
        Hide();
    }

    void Refused()
    {
        if (GameManager.gameover || pauseBtn.pauseon || apple_count.count > 0) return;
        _age = 0f;
        ring?.gameObject.SetActive(true);
        Draw();
    }

    public override void Update()
    {
        if (_age < 0f) return;
        _age += Time.unscaledDeltaTime;
        if (_age >= Life)
        {
            Hide();
            return;
        }
        Draw();
    }

    void Hide()
    {
        _age = -1f;
        if (ring != null && ring.gameObject.activeSelf) ring.gameObject.SetActive(false);
    }

    void Draw()
    {
        float t = Math.Clamp(_age / Life, 0f, 1f);
        if (ring != null) ring.color = Color.White.WithAlpha(1f - t * t);
        if (ringRect != null) ringRect.scale = world.Graphics.reduceMotion ? 1f : 1f + Swell * (1f - t);
    }
}
