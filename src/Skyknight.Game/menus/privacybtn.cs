using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The privacy consent panel: the game starts only once the terms are accepted.</summary>
public sealed class privacybtn : Behaviour
{
    public GameObject? PUI;
    public GameObject? buttons;
    public bool agree;
    public Animator? anim;

    public override void Start()
    {
        agree = false;
        PUI?.SetActive(true);
    }

    public override void Update()
    {
        if (world.Prefs.GetInt(PrefKeys.agreed) == 1) PUI?.SetActive(false);
    }

    /// <summary>The consent control: the player accepts the terms.</summary>
    public void Agreement() => agree = true;

    /// <summary>The continue control.</summary>
    public void Play()
    {
        if (!agree)
        {
            anim?.SetTrigger("jiggle");
            return;
        }
        world.Prefs.SetInt(PrefKeys.agreed, 1);
        PUI?.SetActive(false);
        buttons?.SetActive(true);
    }
}
