using System.Globalization;
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The apple throw: one apple per press, while apples are in hand.</summary>
public sealed class apple_btn : WeaponControl
{
    public const float AppleZ = -7f;

    public Animator? heroAnim;
    public Template? apple;
    public GameObject? shadow;
    public GameObject? hero;
    public float x;
    public float y;

    protected override InputAction Bound(LandActions land) => land.apple;

    public override void Start() => shadow?.SetActive(false);

    public override void attacknow()
    {
        if (GameManager.gameover) return;
        if (apple_count.count <= 0) return;
        apple_count.count -= 1;
        heroAnim?.SetTrigger("apple");
        AudioManager.instance?.PlaySFX(SoundNames.Sword);
        shadow?.SetActive(true);
        if (apple == null || hero == null) return;
        var h = hero.transform.position;
        Instantiate(apple, new Vector3(h.X + x, h.Y + y, AppleZ));
    }

    public override void cancelnow() => shadow?.SetActive(false);
}

/// <summary>A thrown apple: flies right, passes through wasps, breaks on bats, bombs, mummy swords and crates.</summary>
public sealed class apple_weapon : Behaviour
{
    public const float RemoveX = 12.63f;
    public const float RemoveY = -6f;

    public float speed;
    public Animator? anim;
    bool _breaking;

    public override void Update()
    {
        var p = transform.position;
        if (p.X > RemoveX || p.Y < RemoveY) Destroy(gameObject);
        transform.Translate(speed * Time.deltaTime, 0f, 0f);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        switch (other.tag)
        {
            case Tags.Bomb:
            case Tags.Bat:
            case Tags.MummySword:
            case Tags.Crate:
                speed = 0f;
                anim?.SetTrigger("crash");
                // The apple goes 0.4 s after its first break, whatever touches it after.
                if (!_breaking) StartCoroutine(destroy());
                _breaking = true;
                break;
        }
    }

    IEnumerator<Wait> destroy() => DestroyAfter(0.4f);
}

/// <summary>The apples in hand during a run ("7X"), loaded from the store when a run starts.</summary>
public sealed class apple_count : Behaviour, IReadOut
{
    public static int count;
    public UiText? timerText;
    // Outside the range of int, so the first value (any int) is always written.
    long _shown = long.MinValue;

    public override void Start()
    {
        count = world.Prefs.GetInt(PrefKeys.apples);
        timerText = GetComponent<UiText>();
        Refresh();
    }

    public override void Update() => Refresh();

    public void Refresh()
    {
        if (timerText == null || count == _shown) return;
        _shown = count;
        timerText.text = count.ToString(CultureInfo.InvariantCulture) + "X";
    }
}

/// <summary>The apples in hand, as a plain number beside the apple under the coins.</summary>
public sealed class AppleTally : CountLabel
{
    protected override int Count => apple_count.count;
}

/// <summary>The stored apples, read from the store every frame.</summary>
public sealed class apple_possision : Behaviour
{
    public UiText? timerText;
    // Outside the range of int, so the first value (any int) is always written.
    long _shown = long.MinValue;

    public override void Start() => timerText = GetComponent<UiText>();

    public override void Update() => ReadOut.Show(timerText, world.Prefs.GetInt(PrefKeys.apples), ref _shown);
}
