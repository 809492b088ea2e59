using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Opens and closes a run: a fast intro while the camera pulls back, the apple control while
/// apples are in hand, and the slow-motion second before the results once health is gone.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static bool gameover;

    public const float IntroTimeScale = 1.6f;
    public const float EndingTimeScale = 0.3f;
    /// <summary>World units across the view once the intro's pull-back is done.</summary>
    public const float WideView = 24f;
    /// <summary>Scaled seconds at the start of a run with the interface and the stick hidden.</summary>
    public const float IntroHiddenSeconds = 3f;

    public GameObject? feedIn;
    public GameObject? apple;
    public GameObject? partspeedp;
    public GameObject? UI;
    public GameObject? stick;
    public ViewportSizer? zoom;

    public override void Start()
    {
        gameover = false;
        zoom = FindObjectOfType<ViewportSizer>();
        if (SettingsKeeper.Of(world).Settings.SkipIntro)
        {
            StartWithoutIntro();
            return;
        }
        UI?.SetActive(false);
        stick?.SetActive(false);
        Time.timeScale = RunSpeed.Scaled(world, IntroTimeScale);
        StartCoroutine(slow());
        feedIn?.SetActive(true);
        // For players bothered by motion the view opens wide instead of pulling back.
        if (zoom != null) zoom.size = world.Graphics.reduceMotion ? WideView : 6f;
        AudioManager.instance?.MusicControl();
    }

    /// <summary>
    /// The player chose to skip the intro: the run opens as it is once the intro is over, the view
    /// wide, the interface up, at the normal speed.
    /// </summary>
    void StartWithoutIntro()
    {
        Time.timeScale = RunSpeed.Scaled(world, 1f);
        if (zoom != null) zoom.size = WideView;
        UI?.SetActive(true);
        stick?.SetActive(true);
        partspeedp?.SetActive(false);
        ReadOut.RefreshAll(UI);
        AudioManager.instance?.MusicControl();
    }

    IEnumerator<Wait> slow()
    {
        yield return Wait.Seconds(IntroHiddenSeconds);
        UI?.SetActive(true);
        stick?.SetActive(true);
        // Drawn this very frame, before the labels' own next update: bring them up to date now.
        ReadOut.RefreshAll(UI);
        yield return Wait.Seconds(3f);
        partspeedp?.SetActive(false);
        Time.timeScale = RunSpeed.Scaled(world, 1f);
    }

    public override void Update()
    {
        // The pull-back is counted in frames, not time: a pause must hold it, or it would go on behind the panel.
        if (zoom != null && zoom.size <= WideView && !pauseBtn.pauseon) zoom.size = zoom.size + 0.1f + Time.deltaTime;

        apple?.SetActive(apple_count.count > 0 || AssistRules.EndlessApples(world));

        if (!gameover && health.healthcount <= 0f)
        {
            gameover = true;
            KeepApples(world);
            StartCoroutine(ends());
            Time.timeScale = RunSpeed.Scaled(world, EndingTimeScale);
        }
    }

    /// <summary>
    /// A run's end, however it comes: the apples in hand are what the store keeps, those thrown are
    /// spent and those eaten are added. The run's coins reach the purse as the results open.
    /// </summary>
    public static void KeepApples(World world) => world.Prefs.SetInt(PrefKeys.apples, apple_count.count);

    IEnumerator<Wait> ends()
    {
        yield return Wait.Seconds(1f);
        world.LoadScene(Scenes.GameOver);
    }
}
