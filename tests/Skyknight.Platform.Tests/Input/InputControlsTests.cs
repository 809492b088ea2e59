/*
 * Checks the table that maps control paths to indices, and the control values a world's input
 * keeps under those paths and indices. The first tests pin the table itself: complete, free of
 * duplicates, reversible, tolerant of case and pad aliases, and strict about anything else. The
 * later ones write controls on a fresh world and read them back, covering how stick axes and
 * directions mirror each other, the range a value is held to, and how controls are released. The
 * last test steps the world to see which writes count as device activity.
 */
namespace Skyknight.Platform.Tests;

public class InputControlsTests
{
    // The names the desktop host writes; a name missing from the table would silently drop a key.
    static readonly string[] HostKeyboardNames =
    [
        "space", "enter", "escape", "tab", "backspace", "upArrow", "downArrow", "leftArrow", "rightArrow",
        "leftShift", "rightShift", "leftCtrl", "rightCtrl", "leftAlt", "rightAlt",
        "minus", "equals", "comma", "period", "slash", "semicolon", "quote", "leftBracket", "rightBracket",
        "backslash", "backquote", "delete", "home", "end", "pageUp", "pageDown", "insert",
    ];

    /// <summary>
    /// Includes both the stick axes and their four directions, because each of them has an index of
    /// its own in the table.
    /// </summary>
    static readonly string[] HostGamepadNames =
    [
        "buttonSouth", "buttonEast", "buttonWest", "buttonNorth", "leftShoulder", "rightShoulder",
        "leftTrigger", "rightTrigger", "select", "start", "leftStickPress", "rightStickPress",
        "leftStick/x", "leftStick/y", "rightStick/x", "rightStick/y",
        "leftStick/up", "leftStick/down", "leftStick/left", "leftStick/right",
        "rightStick/up", "rightStick/down", "rightStick/left", "rightStick/right",
        "dpad/up", "dpad/down", "dpad/left", "dpad/right",
    ];

    [Fact]
    public void Every_control_the_host_writes_has_its_own_index()
    {
        var names = new List<string>(HostKeyboardNames);
        for (char c = 'a'; c <= 'z'; c++) names.Add(c.ToString());
        for (int i = 0; i <= 9; i++) names.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 1; i <= 12; i++) names.Add("f" + i);
        for (int i = 0; i <= 9; i++) names.Add("numpad" + i);

        // Shared by the keyboard and gamepad loops, so an index used by both devices fails as
        // well.
        var seen = new HashSet<int>();
        foreach (var name in names)
        {
            int i = InputControls.IndexOf("<Keyboard>/" + name);
            Assert.True(i >= 0, "no keyboard control " + name);
            Assert.True(seen.Add(i), "two keys share an index: " + name);
            Assert.True(InputControls.IsKeyboard(i));
        }
        foreach (var name in HostGamepadNames)
        {
            int i = InputControls.IndexOf("<DualShockGamepad>/" + name);
            Assert.True(i >= 0, "no gamepad control " + name);
            Assert.True(seen.Add(i), "two pad controls share an index: " + name);
            Assert.True(InputControls.IsGamepad(i));
        }
        // Equality also catches table entries missing from these lists: 32 named keys, 26 letters,
        // 10 digits, 12 function keys and 10 numpad keys make 90, and 28 pad controls bring the
        // total to 118. A control added to the table must be added here too.
        Assert.Equal(InputControls.Count, seen.Count);
    }

    [Fact]
    public void Canonical_paths_lead_back_to_their_index()
    {
        // Several spellings can share one index, so only the direction from index to path and back
        // is an exact round trip.
        for (int i = 0; i < InputControls.Count; i++)
            Assert.Equal(i, InputControls.IndexOf(InputControls.PathOf(i)));
    }

    /// <summary>
    /// Device and control names ignore case, both pad names reach the same controls, and cross,
    /// circle, square and triangle are aliases of the south, east, west and north buttons.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/w", "<keyboard>/W")]
    [InlineData("<Keyboard>/upArrow", "<KEYBOARD>/UPARROW")]
    [InlineData("<Gamepad>/buttonWest", "<DualShockGamepad>/buttonWest")]
    [InlineData("<Gamepad>/buttonWest", "<dualshockgamepad>/BUTTONwest")]
    [InlineData("<Gamepad>/buttonSouth", "<DualShockGamepad>/cross")]
    [InlineData("<Gamepad>/buttonEast", "<Gamepad>/circle")]
    [InlineData("<Gamepad>/buttonWest", "<DualShockGamepad>/Square")]
    [InlineData("<Gamepad>/buttonNorth", "<Gamepad>/triangle")]
    [InlineData("<Gamepad>/leftStick/up", "<DualShockGamepad>/LeftStick/Up")]
    public void Paths_match_whatever_their_case_and_pad_name(string canonical, string other)
    {
        // Two unknown paths would both give -1 and compare equal, so the canonical one must be
        // shown to exist first.
        Assert.True(InputControls.IndexOf(canonical) >= 0);
        Assert.Equal(InputControls.IndexOf(canonical), InputControls.IndexOf(other));
    }

    /// <summary>
    /// A control must belong to the device it is written under, so a pad button under the keyboard
    /// is unknown. Surrounding space is not trimmed: the leading blank alone makes a valid path
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("w")]
    [InlineData("<Keyboard>/")]
    [InlineData("<Keyboard>/ww")]
    [InlineData("<Keyboard>/buttonSouth")]
    [InlineData("<Gamepad>/w")]
    [InlineData("<Mouse>/leftButton")]
    [InlineData(" <Keyboard>/w")]
    [InlineData(null)]
    public void Unknown_paths_name_no_control(string? path)
    {
        Assert.Equal(-1, InputControls.IndexOf(path));
        var world = new World();
        // An unknown path is reported through the return value, not an exception, and reading it
        // gives the rest value 0.
        Assert.False(world.Input.SetControl(path!, 1f));
        Assert.Equal(0f, world.Input.GetControl(path!));
    }

    /// <summary>
    /// Each axis splits into two non-negative halves: y = -0.4 gives down 0.4 and up 0, while x =
    /// -0.7 gives left 0.7 and right 0.
    /// </summary>
    [Theory]
    // x, y -> up, down, left, right
    [InlineData(0f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, -0.4f, 0f, 0.4f, 0f, 0f)]
    [InlineData(-0.7f, 0.2f, 0.2f, 0f, 0.7f, 0f)]
    [InlineData(1f, -1f, 0f, 1f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Stick_directions_follow_the_axes(float x, float y, float up, float down, float left, float right)
    {
        var input = new World().Input;
        input.SetControl("<Gamepad>/leftStick/x", x);
        input.SetControl("<Gamepad>/leftStick/y", y);
        Assert.Equal(up, input.GetControl("<DualShockGamepad>/leftStick/up"), 5);
        Assert.Equal(down, input.GetControl("<DualShockGamepad>/leftStick/down"), 5);
        Assert.Equal(left, input.GetControl("<DualShockGamepad>/leftStick/left"), 5);
        Assert.Equal(right, input.GetControl("<DualShockGamepad>/leftStick/right"), 5);
        // The other stick is untouched.
        Assert.Equal(0f, input.GetControl("<Gamepad>/rightStick/x"));
        Assert.Equal(0f, input.GetControl("<Gamepad>/rightStick/up"));
    }

    /// <summary>
    /// A direction written above 0 replaces the whole axis, so down=1 up=1 ends at y = 1. Writing 0
    /// clears only that direction's own half: down=1 up=0 leaves y at -1. The replaced value is not
    /// remembered, so right=1 left=1 left=0 ends at 0 rather than back at 1.
    /// </summary>
    [Theory]
    // a script's writes to directions, in order -> the stick's x and y afterwards
    [InlineData("up=1", 0f, 1f)]
    [InlineData("down=0.6", 0f, -0.6f)]
    [InlineData("up=1 up=0", 0f, 0f)]
    [InlineData("down=1 up=0", 0f, -1f)]
    [InlineData("down=1 up=1", 0f, 1f)]
    [InlineData("left=1 right=0", -1f, 0f)]
    [InlineData("left=1 up=1", -1f, 1f)]
    [InlineData("right=1 left=1 left=0", 0f, 0f)]
    public void Writing_a_direction_moves_its_axis(string writes, float x, float y)
    {
        var input = new World().Input;
        foreach (var w in writes.Split(' '))
        {
            // Invariant parsing keeps "0.6" readable on machines whose culture uses a decimal
            // comma.
            var (dir, value) = (w.Split('=')[0], float.Parse(w.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(input.SetControl("<DualShockGamepad>/leftStick/" + dir, value));
        }
        Assert.Equal(x, input.GetControl("<Gamepad>/leftStick/x"), 5);
        Assert.Equal(y, input.GetControl("<Gamepad>/leftStick/y"), 5);
        // The directions must agree with the axis afterwards, whichever of them was written:
        // down=0.6 gives y = -0.6, so up has to read 0.
        Assert.Equal(MathF.Max(0f, y), input.GetControl("<Gamepad>/leftStick/up"), 5);
        Assert.Equal(MathF.Max(0f, -x), input.GetControl("<Gamepad>/leftStick/left"), 5);
    }

    /// <summary>
    /// Buttons and triggers are held to 0 through 1 and stick axes to -1 through 1. Values that are
    /// not finite are stored as 0 instead of being clamped, so positive infinity on an axis gives
    /// 0, not 1.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/w", 3f, 1f)]
    [InlineData("<Keyboard>/w", -1f, 0f)]
    [InlineData("<Keyboard>/w", float.NaN, 0f)]
    [InlineData("<Gamepad>/rightTrigger", 0.25f, 0.25f)]
    [InlineData("<Gamepad>/leftStick/x", -4f, -1f)]
    [InlineData("<Gamepad>/leftStick/y", float.PositiveInfinity, 0f)]
    [InlineData("<Gamepad>/dpad/up", 7f, 1f)]
    public void Values_are_kept_in_range(string path, float written, float stored)
    {
        var input = new World().Input;
        input.SetControl(path, written);
        Assert.Equal(stored, input.GetControl(path));
    }

    [Fact]
    public void Writes_by_index_ignore_indices_outside_the_table()
    {
        var input = new World().Input;
        input.SetControl(-1, 1f);
        // Count is the first index past the end of the table, the nearest miss on that side as -1
        // is on the other.
        input.SetControl(InputControls.Count, 1f);
        Assert.Equal(0f, input.GetControl(-1));
        Assert.Equal(0f, input.GetControl(InputControls.Count));
    }

    [Fact]
    public void Release_all_puts_every_control_at_rest()
    {
        var input = new World().Input;
        input.SetControl("<Keyboard>/w", 1f);
        input.SetControl("<Gamepad>/leftStick/x", -1f);
        input.ReleaseAll();
        // Going through the whole table also covers leftStick/left, which the axis write above had
        // raised to 1.
        for (int i = 0; i < InputControls.Count; i++) Assert.Equal(0f, input.GetControl(i));
    }

    [Fact]
    public void Unplugging_the_pad_releases_its_controls_only()
    {
        var input = new World().Input;
        input.GamepadConnected = true;
        input.SetControl("<Keyboard>/w", 1f);
        input.SetControl("<Gamepad>/buttonWest", 1f);
        input.SetControl("<Gamepad>/leftStick/x", 1f);
        // The change from connected to disconnected clears the pad's controls, including the stick
        // direction derived from x, and must leave the held key alone.
        input.GamepadConnected = false;
        Assert.Equal(1f, input.GetControl("<Keyboard>/w"));
        Assert.Equal(0f, input.GetControl("<Gamepad>/buttonWest"));
        Assert.Equal(0f, input.GetControl("<Gamepad>/leftStick/right"));
    }

    /// <summary>
    /// Frames are counted across the whole test: 1 to 3 idle, 4 the press, 5 and 6 held, 7 the
    /// release, 8 the drift, 9 the real stick move. Only 4 and 9 may be recorded, since activity
    /// means leaving rest and not merely being away from it or returning to it.
    /// </summary>
    [Fact]
    public void Device_frame_is_the_frame_a_control_left_rest()
    {
        var world = new World();
        var input = world.Input;
        InputKit.Step(world, 3);
        Assert.Equal(0, input.LastDeviceFrame);

        input.SetControl("<Keyboard>/w", 1f);
        InputKit.Step(world); // frame 4
        Assert.Equal(4, input.LastDeviceFrame);

        InputKit.Step(world, 2); // held
        input.SetControl("<Keyboard>/w", 0f); // a release is not activity
        InputKit.Step(world);
        Assert.Equal(4, input.LastDeviceFrame);

        // 0.1 must count as rest and 0.9 below as movement, so the threshold lies somewhere
        // between them.
        input.SetControl("<Gamepad>/leftStick/x", 0.1f); // drift of a resting stick
        InputKit.Step(world);
        Assert.Equal(4, input.LastDeviceFrame);

        input.SetControl("<Gamepad>/leftStick/x", 0.9f);
        InputKit.Step(world); // frame 9
        Assert.Equal(9, input.LastDeviceFrame);
    }
}
