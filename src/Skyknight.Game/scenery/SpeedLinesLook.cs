using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The intro's speed lines; for players sensitive to flashing (the reduced-flashing setting), a
/// faint steady veil in their place. Follows the setting at once, also when it changes mid-run.
/// </summary>
public sealed class SpeedLinesLook : Behaviour
{
    public ParticleSystem? lines;
    public GameObject? veil;

    public override void Update()
    {
        bool calm = world.Graphics.reduceFlashing;
        if (veil != null && veil.activeSelf != calm) veil.SetActive(calm);
        if (lines == null) return;
        if (calm && (lines.isPlaying || lines.particleCount > 0))
        {
            lines.Stop();
            lines.Clear();
        }
        else if (!calm && !lines.isPlaying) lines.Play();
    }
}
