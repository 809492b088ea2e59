/*
 * Checks the tables that turn MonoGame keyboard and gamepad input into the control names the
 * bindings use, and the conversion of a sound's pitch factor into octaves. The keyboard tests
 * compare ControlMap's key and name pairs with a literal list and with the game's own
 * InputControls table. The pad tests build a GamePadState by hand, let ReadPad fill a float array,
 * and look values up by their position in PadControls, so no device is needed. Each test stands
 * alone and reads only static members of the code under test.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Skyknight.Desktop.Host.Audio;
using Skyknight.Desktop.Host.Input;

namespace Skyknight.Desktop.Tests.Host;

public class ControlMapTests
{
    [Fact]
    public void Every_bindable_key_has_one_control_name_and_each_name_one_key()
    {
        var keys = ControlMap.KeyboardKeys;
        // Both counts are needed: the first catches a key listed twice under different names, the
        // second catches two keys that share a name.
        Assert.Equal(keys.Count, keys.Select(k => k.Key).Distinct().Count());
        Assert.Equal(keys.Count, keys.Select(k => k.Name).Distinct().Count());
        var names = keys.Select(k => k.Name).ToHashSet();
        string[] expected =
        [
            "space", "enter", "escape", "tab", "backspace", "upArrow", "downArrow", "leftArrow", "rightArrow",
            "leftShift", "rightShift", "leftCtrl", "rightCtrl", "leftAlt", "rightAlt", "minus", "equals", "comma",
            "period", "slash", "semicolon", "quote", "leftBracket", "rightBracket", "backslash", "backquote",
            "delete", "home", "end", "pageUp", "pageDown", "insert",
        ];
        foreach (var n in expected) Assert.Contains(n, names);
        for (char c = 'a'; c <= 'z'; c++) Assert.Contains(c.ToString(), names);
        for (int i = 0; i <= 9; i++)
        {
            Assert.Contains(i.ToString(System.Globalization.CultureInfo.InvariantCulture), names);
            Assert.Contains("numpad" + i, names);
        }
        for (int i = 1; i <= 12; i++) Assert.Contains("f" + i, names);
        // Closes the list. The checks above only prove that names are present, so an extra key
        // would slip past them. The sum is 32 listed names, 26 letters, 10 digits, 10 numpad
        // digits and 12 function keys, 90 in all; adding a key to the table means adding its name
        // here too.
        Assert.Equal(expected.Length + 26 + 10 + 10 + 12, keys.Count);
    }

    [Fact]
    public void Every_key_of_the_games_table_is_a_monogame_key_and_every_key_the_host_reads_is_a_control()
    {
        Assert.Empty(ControlMap.UnknownKeys);
        // Equal counts, together with the lookup of each name below, show that the host's table
        // leaves out no key of the game's table as long as neither repeats a name.
        Assert.Equal(Skyknight.Platform.InputControls.KeyboardKeys.Count, ControlMap.KeyboardKeys.Count);
        foreach (var (key, name) in ControlMap.KeyboardKeys)
        {
            Assert.True(Enum.IsDefined(key), name);
            Assert.True(Skyknight.Platform.InputControls.IndexOf(ControlMap.KeyboardPrefix + name) >= 0, name);
        }
        // The host's own keys (full screen, leaving a replay, the menus' moves) are among them.
        var read = ControlMap.KeyboardKeys.Select(k => k.Key).ToHashSet();
        foreach (var key in new[] { Keys.F11, Keys.Enter, Keys.LeftAlt, Keys.RightAlt, Keys.Escape, Keys.Space, Keys.Up, Keys.Down, Keys.Left, Keys.Right, Keys.Tab })
            Assert.Contains(key, read);
    }

    [Fact]
    public void Every_pad_input_the_host_reads_lands_on_a_control_of_its_own()
    {
        var slots = ControlMap.PadControls;
        Assert.Equal(slots.Count, slots.Distinct().Count());
        foreach (var name in slots) Assert.True(Skyknight.Platform.InputControls.IndexOf(ControlMap.PadPrefix + name) >= 0, name);
        // Every button of MonoGame's pad state the host reads moves exactly one of them; the sticks and triggers the rest.
        Buttons[] all =
        [
            Buttons.A, Buttons.B, Buttons.X, Buttons.Y, Buttons.LeftShoulder, Buttons.RightShoulder, Buttons.Back, Buttons.Start,
            Buttons.LeftStick, Buttons.RightStick, Buttons.DPadUp, Buttons.DPadDown, Buttons.DPadLeft, Buttons.DPadRight,
        ];
        var moved = new HashSet<int>();
        foreach (var button in all)
        {
            // A fresh array for each button, so a value written for the previous button cannot be
            // counted as this one's.
            var values = new float[slots.Count];
            ControlMap.ReadPad(new GamePadState(Vector2.Zero, Vector2.Zero, 0f, 0f, button), values);
            // Fails both when the button moves nothing and when it moves two controls; otherwise
            // it returns the index of the one that moved.
            int slot = Assert.Single(Enumerable.Range(0, values.Length), i => values[i] != 0f);
            Assert.True(moved.Add(slot), button + " shares a control");
        }
        var sticks = new float[slots.Count];
        // No buttons here, only four stick axes and two triggers, each pushed halfway so that it
        // reads as non-zero. That accounts for the 6 expected below.
        ControlMap.ReadPad(new GamePadState(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), 0.5f, 0.5f, 0), sticks);
        Assert.Equal(6, sticks.Count(v => v != 0f));
        // The 14 buttons and 6 analogue inputs must add up to the whole table. A control added to
        // PadControls without an input that moves it breaks this sum.
        Assert.Equal(slots.Count, moved.Count + 6);
    }

    [Fact]
    public void A_pad_control_the_table_lacks_is_refused_by_name()
    {
        var e = Assert.Throws<InvalidOperationException>(() => ControlMap.Slot("buttonCentre"));
        Assert.Contains("buttonCentre", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Samples the names that differ from MonoGame's own, such as D7 for "7" and OemTilde for
    /// "backquote". Single also fails if the key is missing or listed twice.
    /// </summary>
    [Theory]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.W, "w")]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.D7, "7")]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.NumPad7, "numpad7")]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.F12, "f12")]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.Back, "backspace")]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.OemTilde, "backquote")]
    [InlineData(Microsoft.Xna.Framework.Input.Keys.LeftControl, "leftCtrl")]
    public void Keys_map_to_the_names_the_bindings_use(Microsoft.Xna.Framework.Input.Keys key, string name) =>
        Assert.Equal(name, ControlMap.KeyboardKeys.Single(k => k.Key == key).Name);

    [Fact]
    public void The_pad_reads_its_buttons_sticks_and_triggers_into_the_named_controls()
    {
        var state = new Microsoft.Xna.Framework.Input.GamePadState(
            new Microsoft.Xna.Framework.Vector2(0.5f, -1f), new Microsoft.Xna.Framework.Vector2(0f, 0.25f), 0.75f, 0f,
            Microsoft.Xna.Framework.Input.Buttons.X | Microsoft.Xna.Framework.Input.Buttons.Back | Microsoft.Xna.Framework.Input.Buttons.DPadLeft);
        var values = new float[ControlMap.PadControls.Count];
        ControlMap.ReadPad(state, values);
        // A name missing from PadControls gives index -1, so the array access throws instead of
        // passing as an unpressed control.
        float V(string control) => values[ControlMap.PadControls.ToList().IndexOf(control)];
        Assert.Equal(1f, V("buttonWest"));
        Assert.Equal(0f, V("buttonSouth"));
        Assert.Equal(1f, V("select"));
        Assert.Equal(1f, V("dpad/left"));
        Assert.Equal(0f, V("dpad/right"));
        Assert.Equal(0.75f, V("leftTrigger"), 3);
        Assert.Equal(-1f, V("leftStick/y"), 3);
        Assert.Equal(0.25f, V("rightStick/y"), 2);
        // Only the sign is checked, so the test does not depend on the exact value a half-pushed
        // stick reads as.
        Assert.True(V("leftStick/x") > 0f);
    }

    /// <summary>
    /// The expected value is the base-2 logarithm of the factor's size, held between -1 and 1. So
    /// 1.5 gives 0.58496, 3 would give about 1.585 and is held at 1, and 0.25 would give -2 and is
    /// held at -1. Zero and NaN have no usable logarithm and must come out as -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(3f, 1f)]      // beyond an octave: held at the limit
    [InlineData(0.25f, -1f)]
    [InlineData(1.5f, 0.58496f)]
    [InlineData(-2f, 1f)]     // played backwards is not possible: as fast forwards
    [InlineData(0f, -1f)]
    [InlineData(float.NaN, -1f)]
    public void Pitch_factors_become_octaves_within_one_either_way(float factor, float expected) =>
        Assert.Equal(expected, AudioBridge.PitchOf(factor), 4);
}
