using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Puts the player's settings in effect: the volumes of the sound groups, the display mode, and the
/// accessibility switches of drawing and text. At launch (before the first scene, so nothing plays or
/// draws otherwise), and again by each settings panel row after the change it makes.
/// </summary>
public static class SettingsInEffect
{
    /// <summary>The launch's settings as the world's keeper, in effect; warnings about the file go to the world's log.</summary>
    internal static SettingsKeeper Keep(World world, GameLaunch launch)
    {
        var keeper = new SettingsKeeper(launch.Settings ?? new PlayerSettings(), launch.SettingsStore ?? new MemorySettingsStore());
        world.Services.Set(keeper);
        foreach (var warning in launch.SettingsWarnings) world.Log.Warning(warning);
        Accessibility(world, keeper.Settings);
        Audio(world, keeper.Settings);
        Controller(world, keeper.Settings);
        // Without a window the mode is only remembered; a window host reports its own.
        world.Display.SetFullscreen(keeper.Settings.Fullscreen);
        world.Display.Changed += on =>
        {
            keeper.Settings.Fullscreen = on;
            keeper.Changed(world);
        };
        return keeper;
    }

    /// <summary>
    /// The music and effects volumes, on their groups: every player in a group follows it; and the
    /// mute key's silence over all of them, which leaves the volumes as they are.
    /// </summary>
    public static void Audio(World world, PlayerSettings s)
    {
        world.Audio.Bus(AudioManager.EffectsBus).volume = s.EffectsVolume;
        world.Audio.Bus(AudioManager.MusicBus).volume = s.MusicVolume;
        world.Audio.MasterVolume = s.SoundMuted ? 0f : 1f;
    }

    /// <summary>The stick's dead zone and sensitivity, for every action that reads it.</summary>
    public static void Controller(World world, PlayerSettings s) => world.Input.LeftStickShape = s.Stick;

    /// <summary>Reduced flashing and motion for the drawing, the text size for the interface.</summary>
    public static void Accessibility(World world, PlayerSettings s)
    {
        world.Graphics.reduceFlashing = s.ReduceFlashing;
        world.Graphics.reduceMotion = s.ReduceMotion;
        world.Ui.textScale = s.TextScale;
    }
}
