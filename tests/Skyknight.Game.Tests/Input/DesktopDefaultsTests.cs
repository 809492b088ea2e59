/*
 * Covers the key bindings of a whole game world: the desktop keys laid over the action
 * description, the player's bindings.json on top of those, and changes made while the game runs.
 * Worlds are created without a first scene, since only their input and log matter here. Tests
 * compare the ordered binding paths of the action wrappers and read the file back from a temporary
 * folder.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Input;

public sealed class DesktopDefaultsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives each its own folder,
    /// made in the constructor and deleted in Dispose.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "skyknight-defaults-" + Guid.NewGuid().ToString("N"));

    public DesktopDefaultsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Keeps binding order, and the assertions compare it: the description's own paths come first,
    /// then the desktop keys, then what the player adds.
    /// </summary>
    static string[] PathsOf(InputAction a) => [.. a.bindings.Select(b => b.path!)];

    [Fact]
    public void A_game_world_has_the_desktop_keys_on_top_of_the_description()
    {
        var world = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null });
        var land = new PlayerControler(world.Input).Land;
        Assert.Equal(["<DualShockGamepad>/buttonWest", "<Keyboard>/space", "<Keyboard>/j"], PathsOf(land.Atack));
        Assert.Equal(["<DualShockGamepad>/buttonSouth", "<Keyboard>/k"], PathsOf(land.apple));
        var desk = new DesktopControls(world.Input);
        Assert.Equal(["<Keyboard>/q", "<Gamepad>/leftTrigger"], PathsOf(desk.Left));
        Assert.Equal(["<Keyboard>/e", "<Gamepad>/rightTrigger"], PathsOf(desk.Right));
        Assert.Equal(["<Keyboard>/leftShift", "<Gamepad>/buttonNorth"], PathsOf(desk.Boost));
        Assert.Equal(["<Keyboard>/l", "<Gamepad>/buttonEast"], PathsOf(land.Time_slow));
        Assert.Empty(world.Log.Lines);
    }

    /// <summary>
    /// Replace clears both the description's paths and the desktop key, so Atack ends with F alone.
    /// Add leaves them and goes last. An empty replace list leaves the action with no binding, and
    /// "boost" matches Boost despite its case.
    /// </summary>
    [Fact]
    public void The_players_replace_takes_the_desktop_keys_away_too_and_add_stacks()
    {
        File.WriteAllText(Path.Combine(_folder, KeyBindings.FileName), """
            { "Atack": { "replace": ["<Keyboard>/f"] }, "apple": { "add": ["<Keyboard>/g"] }, "boost": { "replace": [] } }
            """);
        var world = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null, ConfigFolder = _folder });
        var land = new PlayerControler(world.Input).Land;
        Assert.Equal(["<Keyboard>/f"], PathsOf(land.Atack));
        Assert.Equal(["<DualShockGamepad>/buttonSouth", "<Keyboard>/k", "<Keyboard>/g"], PathsOf(land.apple));
        Assert.Empty(PathsOf(new DesktopControls(world.Input).Boost));
        Assert.Equal(_folder, ControlBindings.Of(world).ConfigFolder);
    }

    /// <summary>
    /// The list holds the awkward cases: two replacements for one action, an action unbound by an
    /// empty path, and a direction group with two parts missing. Order and Replace flags must
    /// survive the round trip.
    /// </summary>
    [Fact]
    public void What_the_file_is_written_as_reads_back_the_same()
    {
        List<InputBindingOverride> overrides =
        [
            new("Atack", "<Keyboard>/f", Replace: true),
            new("Atack", "<Gamepad>/buttonWest", Replace: true),
            new("apple", "<Keyboard>/g"),
            new("Time_slow", "", Replace: true),
            InputBindingOverride.Vector2D("Move", "<Keyboard>/i", "<Keyboard>/k", "<Keyboard>/j", "<Keyboard>/l", replace: true),
            InputBindingOverride.Vector2D("Move", "<Gamepad>/dpad/up", null, null, "<Gamepad>/dpad/right", replace: true),
        ];
        string text = KeyBindings.Format(overrides);
        Assert.True(KeyBindings.TryParse(text, out var back, out string error), error + "\n" + text);
        Assert.Equal(overrides, back);
        Assert.Contains("\"replace\": [", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Changes_apply_to_live_controls_and_are_written_atomically()
    {
        var world = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null, ConfigFolder = _folder });
        // Built and enabled before the rebind, so the trigger below proves that existing wrappers
        // follow the change.
        var live = new PlayerControler(world.Input);
        live.Land.Enable();
        var bindings = ControlBindings.Of(world);
        Assert.True(bindings.Replace(world, "Atack", [new InputBindingOverride("Atack", "<Keyboard>/f")]));
        world.Input.SetControl("<Keyboard>/f", 1f);
        world.Step(1f / 60f);
        Assert.True(live.Land.Atack.triggered);
        Assert.True(KeyBindings.TryParse(File.ReadAllText(Path.Combine(_folder, KeyBindings.FileName)), out var saved, out _));
        // The override was passed without the Replace flag; bindings.Replace sets it before
        // saving, so the file does not turn the change into an addition.
        Assert.Equal([new InputBindingOverride("Atack", "<Keyboard>/f", Replace: true)], saved);
        // No temporary file may remain next to the finished one.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        // Reset leaves a file that still parses but holds no overrides, and the live wrapper gets
        // its description and desktop paths back.
        Assert.True(bindings.Reset(world));
        Assert.True(KeyBindings.TryParse(File.ReadAllText(Path.Combine(_folder, KeyBindings.FileName)), out saved, out _));
        Assert.Empty(saved);
        Assert.Equal(["<DualShockGamepad>/buttonWest", "<Keyboard>/space", "<Keyboard>/j"], PathsOf(live.Land.Atack));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_change_for_the_launch_with_one_warning()
    {
        // A plain file stands where the config folder should be, so nothing can be written beneath
        // it, whatever rights the test runs with.
        string file = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(file, "");
        var world = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null, ConfigFolder = file });
        var bindings = ControlBindings.Of(world);
        // False reports only that saving failed; the new key is still in force, as the last
        // assertion checks.
        Assert.False(bindings.Replace(world, "apple", [new InputBindingOverride("apple", "<Keyboard>/g")]));
        Assert.Single(world.Log.Lines, l => l.Level == GameLogLevel.Warning && l.Text.Contains("bindings.json", StringComparison.Ordinal));
        Assert.Contains("<Keyboard>/g", PathsOf(new PlayerControler(world.Input).Land.apple));
    }
}
