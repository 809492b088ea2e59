/*
 * Checks how WindowKeys filters held keys, keeping window shortcuts from the game. The Read helper
 * turns a list of held keys into one frame of input and returns what the game would see, in the
 * order of Watched. A WindowKeys remembers earlier frames, so the calls within a test form a
 * sequence and their order matters.
 */
using Microsoft.Xna.Framework.Input;
using Skyknight.Desktop.Host.Input;

namespace Skyknight.Desktop.Tests.Host;

public class WindowKeysTests
{
    static readonly Keys[] Watched = [Keys.Enter, Keys.F11, Keys.LeftAlt, Keys.Space];

    static bool[] Read(WindowKeys keys, params Keys[] held)
    {
        // Both arrays run parallel to Watched, so index 0 is Enter and index 2 is LeftAlt. The
        // result starts all false, so a true was set by this very call.
        var down = new bool[Watched.Length];
        var state = new bool[Watched.Length];
        for (int i = 0; i < Watched.Length; i++) state[i] = held.Contains(Watched[i]);
        keys.Read(state, down);
        return down;
    }

    [Fact]
    public void Alt_and_Enter_together_is_the_windows_and_the_Enter_stays_taken_until_let_go()
    {
        var keys = new WindowKeys(Watched);
        Assert.Equal([false, false, true, false], Read(keys, Keys.LeftAlt));
        Assert.Equal([false, false, true, false], Read(keys, Keys.LeftAlt, Keys.Enter));
        Assert.Equal([false, false, false, false], Read(keys, Keys.Enter)); // Alt let go first: still not an Enter
        // A frame with Enter up ends the hold; without it the next Enter would still be withheld.
        Assert.Equal([false, false, false, false], Read(keys));
        Assert.Equal([true, false, false, false], Read(keys, Keys.Enter)); // a plain Enter is the game's
        Assert.Equal([true, false, true, false], Read(keys, Keys.Enter, Keys.LeftAlt)); // held before Alt: stays the game's
    }

    [Fact]
    public void F11_never_reaches_the_game_and_other_keys_pass()
    {
        var keys = new WindowKeys(Watched);
        Assert.Equal([false, false, false, true], Read(keys, Keys.F11, Keys.Space));
        Assert.Equal([false, false, false, false], Read(keys));
    }
}
