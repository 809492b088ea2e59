using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Fills in five seconds, then fades out and opens a run. With "Skip intro" the run opens at once:
/// the run's art is in the atlas before the menu's first frame, so there is nothing to wait for.
/// </summary>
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
        if (load && SettingsKeeper.Of(world).Settings.SkipIntro)
        {
            load = false;
            loading.fillAmount = 1f;
            world.LoadScene(Scenes.Lvl1);
            return;
        }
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
