/*
 * Checks the tables and conversions between the framework's input and the names used in bindings,
 * and between a pitch factor and the audio engine's octaves. The keyboard tests read the list of
 * key and name pairs, the pad test fills an array laid out in the order of `PadControls`, and the
 * pitch test calls a pure function.
 */
using Skyknight.Desktop.Host.Audio;
using Skyknight.Desktop.Host.Input;

namespace Skyknight.Desktop.Tests.Host;

public class ControlMapTests
{
    [Fact]
    public void Every_bindable_key_has_one_control_name_and_each_name_one_key()
    {
        var keys = ControlMap.KeyboardKeys;
        // If neither the distinct keys nor the distinct names are fewer than the pairs, no key and
        // no name occurs twice.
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
        // 32 listed names, 26 letters, 10 digits, 10 numpad digits and 12 function keys make 90.
        // The exact count closes the list: a key added to the map fails here until this test names
        // it too.
        Assert.Equal(expected.Length + 26 + 10 + 10 + 12, keys.Count);
    }

    /// <summary>
    /// These cases are ones where the name cannot simply be taken from the enum. D7 and NumPad7,
    /// for instance, are both a seven but must stay apart as "7" and "numpad7".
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
        // The arguments are left stick, right stick, left trigger, right trigger and the pressed
        // buttons.
        var state = new Microsoft.Xna.Framework.Input.GamePadState(
            new Microsoft.Xna.Framework.Vector2(0.5f, -1f), new Microsoft.Xna.Framework.Vector2(0f, 0.25f), 0.75f, 0f,
            Microsoft.Xna.Framework.Input.Buttons.X | Microsoft.Xna.Framework.Input.Buttons.Back | Microsoft.Xna.Framework.Input.Buttons.DPadLeft);
        // `ReadPad` writes by position, so the array needs one place for each entry of
        // `PadControls`.
        var values = new float[ControlMap.PadControls.Count];
        ControlMap.ReadPad(state, values);
        // A name that is not in the list gives index -1 and throws, so a misspelt control cannot
        // pass as 0.
        float V(string control) => values[ControlMap.PadControls.ToList().IndexOf(control)];
        Assert.Equal(1f, V("buttonWest"));
        Assert.Equal(0f, V("buttonSouth"));
        Assert.Equal(1f, V("select"));
        Assert.Equal(1f, V("dpad/left"));
        Assert.Equal(0f, V("dpad/right"));
        Assert.Equal(0.75f, V("leftTrigger"), 3);
        // Down on the stick stays negative, so the sign is passed on and not turned round.
        Assert.Equal(-1f, V("leftStick/y"), 3);
        Assert.Equal(0.25f, V("rightStick/y"), 2);
        Assert.True(V("leftStick/x") > 0f);
    }

    /// <summary>
    /// The result is the base 2 logarithm of the factor, held between -1 and 1: 1.5 gives 0.58496,
    /// and 3 would give about 1.58 and is held at 1. A negative factor counts by its size, so -2
    /// gives 1. Zero and NaN have no usable logarithm and come out as the lower limit.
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
