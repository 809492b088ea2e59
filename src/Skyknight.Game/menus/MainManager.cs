using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The menu's start-up: the fade, the menu music and the privacy consent gate.</summary>
public sealed class MainManager : Behaviour
{
    public GameObject? fader;
    public GameObject? loadingG;
    public GameObject? privacy;
    public GameObject? Buttons;

    public override void Awake() => loadingG?.SetActive(false);

    public override void Start()
    {
        fader?.SetActive(true);
        AudioManager.instance?.MusicControl();
        if (world.Prefs.GetInt(PrefKeys.agreed) != 1)
        {
            privacy?.SetActive(true);
            Buttons?.SetActive(false);
        }
        else privacy?.SetActive(false);
    }
}
