using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The player's game speed (50% to 100%, a setting) applied to a run: every time scale a run sets
/// (the intro's 1.6, normal 1, the time keys' 2 and 0.5, the last second's 0.3) is multiplied by
/// it. A pause stays 0, and the results and the menu keep their own normal speed.
/// </summary>
public static class RunSpeed
{
    public static float Factor(World world) => SettingsKeeper.Of(world).Settings.GameSpeed;

    /// <summary>A run's time scale at the player's game speed.</summary>
    public static float Scaled(World world, float timeScale) => timeScale * Factor(world);

    /// <summary>The run's time scale now, as it would be at full game speed (what a pause remembers).</summary>
    public static float Unscaled(World world, float timeScale)
    {
        float f = Factor(world);
        return f > 0f ? timeScale / f : timeScale;
    }
}
