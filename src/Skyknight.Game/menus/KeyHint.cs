using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Until the player's first strike, each run shows the keys (read from the bindings, so a rebinding
/// shows) along the bottom for a few seconds once the intro has shown the interface. The first
/// strike is remembered in the settings and hides the hint for good.
/// </summary>
public sealed class KeyHint : Behaviour
{
    /// <summary>Seconds of scaled time the hint stays once shown.</summary>
    public const float ShowSeconds = 8f;

    public GameObject? hint;
    public UiText? text;
    /// <summary>The sword: shown means a strike.</summary>
    public GameObject? sword;
    /// <summary>The run's on-screen controls: they take the bottom of the screen where the hint sits.</summary>
    public TouchControls? touch;

    SettingsKeeper? _keeper;
    UiRect? _rect;
    bool _watching;

    public override void Awake() => _keeper = SettingsKeeper.Of(world);

    public override void Start()
    {
        _rect = hint?.GetComponent<UiRect>();
        if (_keeper == null || _keeper.Settings.FirstStrikeMade)
        {
            hint?.SetActive(false);
            return;
        }
        if (text != null) text.text = Compose(new Rebinding(world));
        _watching = true;
        StartCoroutine(fade());
    }

    IEnumerator<Wait> fade()
    {
        // The hint sits in the run's interface, which the intro shows after its first part.
        yield return Wait.Seconds(GameManager.IntroHiddenSeconds + ShowSeconds);
        hint?.SetActive(false);
    }

    public override void Update()
    {
        // The hint stands aside while the on-screen controls show, rather than lie over them.
        if (_rect != null)
        {
            bool aside = touch != null && touch.shown;
            if (_rect.hidden != aside) _rect.hidden = aside;
        }
        if (!_watching || sword == null || !sword.activeSelf || _keeper == null) return;
        _watching = false;
        _keeper.Settings.FirstStrikeMade = true;
        _keeper.Changed(world);
        hint?.SetActive(false);
    }

    /// <summary>"Fly  W A S D / Arrows     Sword  Space / J     ..." from the bindings the run has now.</summary>
    public static string Compose(Rebinding bindings)
    {
        var parts = new List<string>(5);
        Add(parts, "Fly", bindings.KeysText("Move"));
        Add(parts, "Sword", bindings.KeysText("Atack"));
        Add(parts, "Apple", bindings.KeysText("apple"));
        Add(parts, "Boost", bindings.KeysText("Boost"));
        // Esc pauses as well, as the back key of a run.
        string pause = bindings.KeysText("Pause");
        Add(parts, "Pause", pause == "none" ? "Esc" : pause + ", Esc");
        return string.Join("     ", parts);
    }

    static void Add(List<string> parts, string what, string keys)
    {
        if (keys == "none") return;
        parts.Add(what + "  " + keys.Replace(", ", " / ", StringComparison.Ordinal));
    }
}
