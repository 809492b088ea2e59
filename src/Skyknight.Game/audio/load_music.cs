using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The results scene's music hook: normal speed again, and the menu music.</summary>
public sealed class load_music : Behaviour
{
    public GameObject? ag;

    public override void Awake() => Time.timeScale = 1f;

    public override void Start()
    {
        ag = Find(ObjectNames.AudioManager);
        ag?.GetComponent<AudioManager>()?.MusicControl();
    }
}
