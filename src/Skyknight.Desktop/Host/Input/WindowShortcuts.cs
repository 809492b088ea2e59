using Microsoft.Xna.Framework.Input;
using Skyknight.Desktop.Host.Screen;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host.Input;

/// <summary>The window's own keys this frame: full screen on F11 or Alt+Enter.</summary>
internal static class WindowShortcuts
{
    /// <summary>
    /// Takes this frame's presses of the window's keys (so nothing else acts on them); true when they
    /// ask to switch full screen. An inactive window switches nothing.
    /// </summary>
    public static bool TakeToggle(KeyLatch keys, bool active)
    {
        bool alt = keys.IsDown(Keys.LeftAlt) || keys.IsDown(Keys.RightAlt);
        bool toggle = keys.TakePress(Keys.F11) || (alt && keys.TakePress(Keys.Enter));
        return toggle && active;
    }

    /// <summary>
    /// The same switch as the settings' full-screen control, so the setting follows the key, fed to
    /// the world at once (it may be waiting while a run is watched); a launch that is a replay
    /// switches only the window (the replay keeps what it recorded).
    /// </summary>
    public static void ToggleFullscreen(World world, bool isReplay, WindowModes modes)
    {
        if (isReplay)
        {
            modes.SetFullscreen(!modes.Fullscreen);
            return;
        }
        var input = new FrameInput();
        input.Fullscreen(!world.Display.Fullscreen);
        world.Feed(input);
    }
}
