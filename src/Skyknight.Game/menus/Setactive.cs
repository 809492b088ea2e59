using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>A control that, when pressed, plays a sound, shows one object and hides another.</summary>
public sealed class Setactive : Behaviour
{
    public string Audio = "";
    public GameObject? show;
    public GameObject? hide;

    public override void OnPointerDown()
    {
        AudioManager.instance?.PlaySFX(Audio ?? "");
        show?.SetActive(true);
        hide?.SetActive(false);
    }
}
