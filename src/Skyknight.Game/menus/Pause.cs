using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Pauses a run from the on-screen control or the Pause action.</summary>
public sealed class pauseBtn : Behaviour
{
    public GameObject? pause_ui;
    public PlayerControler? controls;
    public static bool pauseon;

    public override void Awake() => controls = new PlayerControler(world.Input);

    public override void OnEnable() => controls?.Land.Enable();

    public override void OnDisable() => controls?.Land.Disable();

    public override void Start()
    {
        pause_ui?.SetActive(false);
        // A new run can be paused by the action again.
        pauseon = false;
    }

    public override void Update()
    {
        if (controls != null && controls.Land.Pause.triggered && !pauseon)
        {
            pauseon = true;
            pause();
        }
    }

    public override void OnPointerDown() => pause();

    public void pause()
    {
        AudioManager.instance?.PlaySFX("pause");
        AudioManager.instance?.volumedown("m1");
        Time.timeScale = 0f;
        pause_ui?.SetActive(true);
    }

    /// <summary>True while the pause panel is up.</summary>
    public bool paused => pause_ui != null && pause_ui.activeSelf;
}

/// <summary>The pause panel's resume and end-game controls.</summary>
public sealed class resumeBtn : Behaviour
{
    public GameObject? pause_ui;
    PlayerControler? _controls;

    public override void Awake() => _controls = new PlayerControler(world.Input);

    public override void OnEnable() => _controls?.Land.Enable();

    public override void OnDisable() => _controls?.Land.Disable();

    public void resume()
    {
        AudioManager.instance?.PlaySFX("c3");
        // Back to the volume the player chose (a muted player stays muted), not to full.
        AudioManager.instance?.VolumeMusic("m1", SettingsKeeper.Of(world).Settings.MusicVolume);
        Time.timeScale = 1f;
        pause_ui?.SetActive(false);
        // The Pause action may pause again after a resume.
        pauseBtn.pauseon = false;
    }

    public void endgame()
    {
        AudioManager.instance?.PlaySFX("c3");
        world.LoadScene("gameover");
    }
}
