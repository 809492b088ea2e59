using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Pauses a run from the on-screen control or the Pause action, and resumes it from the action while
/// the pause panel is up. It sits on an object of its own that is never hidden, so the keys and the
/// pad's Start work from the first frame of a run, the intro included.
/// </summary>
public sealed class pauseBtn : Behaviour
{
    public GameObject? pause_ui;
    public PlayerControler? controls;
    /// <summary>True while the run is paused (by the action, the control, or the window losing focus).</summary>
    public static bool pauseon;
    /// <summary>The pause panel's controls, which the action uses to resume.</summary>
    public resumeBtn? resumer;

    float _resumeScale = 1f;

    public override void Awake() => controls = new PlayerControler(world.Input);

    public override void OnEnable() => controls?.Land.Enable();

    public override void OnDisable() => controls?.Land.Disable();

    public override void Start()
    {
        pause_ui?.SetActive(false);
        // A new run starts unpaused, whatever the last one was left as.
        pauseon = false;
        world.Audio.Bus(AudioManager.MusicBus).silenced = false;
    }

    // A run left while paused (its end from the panel, a reload) leaves no silence behind: the results' music plays.
    public override void OnDestroy() => world.Audio.Bus(AudioManager.MusicBus).silenced = false;

    public override void Update()
    {
        if (controls == null || !controls.Land.Pause.triggered) return;
        if (!pauseon)
        {
            // The last second of a lost run is not paused: the results are on their way.
            if (!GameManager.gameover) pause();
        }
        // Only the pause panel itself answers; Settings opened from it has to be closed first.
        else if (pause_ui != null && pause_ui.activeSelf) resumer?.resume();
    }

    public void pause()
    {
        // The speed the run had is what it goes on at; pausing twice must not remember the pause's 0.
        // It is kept apart from the game speed, which the player may change in Settings meanwhile.
        if (!pauseon) _resumeScale = Time.timeScale > 0f ? RunSpeed.Unscaled(world, Time.timeScale) : 1f;
        pauseon = true;
        AudioManager.instance?.PlaySFX(SoundNames.Pause);
        // The music goes quiet through its group; its volume is left as the player set it.
        world.Audio.Bus(AudioManager.MusicBus).silenced = true;
        Time.timeScale = 0f;
        pause_ui?.SetActive(true);
    }

    /// <summary>True while the run is paused.</summary>
    public bool paused => pauseon;

    /// <summary>
    /// The time scale the run goes on at after a resume, at full game speed: the one it had, or one
    /// picked with the time keys while paused. Resuming multiplies it by the game speed.
    /// </summary>
    public float resumeTimeScale => _resumeScale;

    /// <summary>The time keys while paused: nothing moves now, the speed applies on resume.</summary>
    public void ChooseSpeed(float timeScale) => _resumeScale = timeScale;
}

/// <summary>The pause panel's resume and end-game controls.</summary>
public sealed class resumeBtn : Behaviour
{
    public GameObject? pause_ui;
    public pauseBtn? pauser;
    PlayerControler? _controls;

    public override void Awake() => _controls = new PlayerControler(world.Input);

    public override void OnEnable() => _controls?.Land.Enable();

    public override void OnDisable() => _controls?.Land.Disable();

    public void resume()
    {
        AudioManager.instance?.PlaySFX(SoundNames.Chime);
        // The music's group sounds again, at the volume the player chose (a muted player stays muted).
        world.Audio.Bus(AudioManager.MusicBus).silenced = false;
        Time.timeScale = RunSpeed.Scaled(world, pauser?.resumeTimeScale ?? 1f);
        pause_ui?.SetActive(false);
        pauseBtn.pauseon = false;
    }

    public void endgame()
    {
        AudioManager.instance?.PlaySFX(SoundNames.Chime);
        // Ended here or lost, a run counts the same: what was thrown is spent, what was eaten kept.
        GameManager.KeepApples(world);
        world.LoadScene(Scenes.GameOver);
    }
}
