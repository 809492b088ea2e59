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

/// <summary>The play button's burst of particles.</summary>
public sealed class playbtn : Behaviour
{
    public ParticleSystem? par;

    public void Playbtn()
    {
        if (par != null) par.startSpeed = 100f;
    }
}

/// <summary>Fills in five seconds, then fades out and opens a run.</summary>
public sealed class loadingbar : Behaviour
{
    public GameObject? faderout;
    public UiImage? loading;
    public bool load;

    public override void Awake()
    {
        if (loading != null) loading.fillAmount = 0f;
        load = true;
    }

    public override void Update()
    {
        if (loading == null) return;
        if (loading.fillAmount < 1f && load) loading.fillAmount = MathF.Min(1f, loading.fillAmount + Time.deltaTime * 0.2f);
        if (loading.fillAmount >= 1f && load)
        {
            load = false;
            StartCoroutine(wait());
        }
    }

    IEnumerator<Wait> wait()
    {
        yield return Wait.Seconds(0.4f);
        faderout?.SetActive(true);
        yield return Wait.Seconds(1f);
        world.LoadScene(Scenes.Lvl1);
    }
}

/// <summary>A control that opens the scene named in its field.</summary>
public sealed class loadScene : Behaviour
{
    public string Scene = "";

    public void LoadScene() => world.LoadScene(Scene ?? "");
}

/// <summary>The results' replay control: a new run on pointer down.</summary>
public sealed class replay : Behaviour
{
    /// <summary>Asked first: true when something (an advertisement) holds the run back and starts it itself.</summary>
    public Func<bool>? before;

    public override void OnPointerDown()
    {
        if (before != null && before()) return;
        world.LoadScene(Scenes.Lvl1);
    }
}
