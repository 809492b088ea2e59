/*
 * Tests the ways a held control is kept from actions, and how binding overrides reach assets that
 * already exist. The tests set controls through InputKit.Hold and Release and then call
 * InputKit.Step, because actions take up the new state in a step. A press that was consumed,
 * captured or carried into a new scene stays blocked until a step has seen the control released.
 */
namespace Skyknight.Platform.Tests;

/// <summary>A press taken by the interface or a rebinding reaches no action, and held keys do not act in a new scene.</summary>
public class ConsumeAndCaptureTests
{
    /// <summary>
    /// Consume, IsHeld and TakeCaptured work with control indices, while Hold and Release take
    /// paths.
    /// </summary>
    static int Index(string path) => InputControls.IndexOf(path);

    [Fact]
    public void A_consumed_press_reaches_no_action_until_the_key_is_let_go()
    {
        var world = InputKit.World();
        var fire = InputKit.Enabled(world).FindAction("Fire")!;
        int space = Index("<Keyboard>/space");
        InputKit.Hold(world, "<Keyboard>/space");
        world.Input.Consume(space); // held between frames: taken before it is seen
        InputKit.Step(world);
        Assert.False(fire.triggered);
        Assert.False(fire.IsPressed());
        // Consuming hides the key from direct queries as well as from actions, so game code that
        // polls the control does not see the press either.
        Assert.False(world.Input.WasPressedThisFrame(space));
        Assert.False(world.Input.IsHeld(space));
        InputKit.Step(world, 5);
        Assert.False(fire.IsPressed());

        InputKit.Release(world, "<Keyboard>/space");
        // This step lets the input see the key up. Without it the release and the next press would
        // fall between two frames and the block would not be lifted.
        InputKit.Step(world);
        InputKit.Hold(world, "<Keyboard>/space");
        InputKit.Step(world);
        Assert.True(fire.triggered);
        Assert.True(world.Input.WasPressedThisFrame(space));
    }

    [Fact]
    public void Keys_held_through_a_scene_change_are_not_new_presses_there()
    {
        var world = InputKit.World();
        // The asset stays null until the builder of scene "b" runs, so it is read after the steps
        // that follow LoadScene.
        InputActionAsset? asset = null;
        world.Scenes.Register("a", w => w.CreateObject("a"));
        world.Scenes.Register("b", w => asset = InputKit.Enabled(w));
        world.LoadSceneNow("a");
        InputKit.Hold(world, "<Keyboard>/space", "<Keyboard>/w");
        InputKit.Step(world);
        world.LoadScene("b");
        InputKit.Step(world);
        InputKit.Step(world, 3);
        Assert.False(asset!.FindAction("Fire")!.IsPressed()); // the initial check does not see it
        Assert.Equal(System.Numerics.Vector2.Zero, InputKit.Move(asset));

        InputKit.Release(world, "<Keyboard>/space", "<Keyboard>/w");
        InputKit.Step(world);
        InputKit.Hold(world, "<Keyboard>/space");
        InputKit.Step(world);
        Assert.True(asset.FindAction("Fire")!.triggered);
    }

    [Fact]
    public void A_capture_takes_the_next_key_or_button_whole_and_ignores_sticks()
    {
        var world = InputKit.World();
        var asset = InputKit.Enabled(world);
        world.Input.BeginCapture();
        Assert.True(world.Input.Capturing);
        // A fully tilted stick must not end the capture, so there is nothing to take yet and
        // capturing goes on.
        world.Input.SetControl("<Gamepad>/leftStick/x", 1f);
        InputKit.Step(world);
        Assert.Equal(-1, world.Input.TakeCaptured());
        Assert.True(world.Input.Capturing);

        InputKit.Hold(world, "<Keyboard>/space");
        InputKit.Step(world);
        Assert.False(world.Input.Capturing);
        // The key that ends a capture is swallowed, so choosing a new binding does not also fire
        // the action.
        Assert.False(asset.FindAction("Fire")!.IsPressed());
        Assert.Equal(Index("<Keyboard>/space"), world.Input.TakeCaptured());
        Assert.Equal(-1, world.Input.TakeCaptured()); // once

        // A cancelled capture must leave nothing behind: the next press reaches the action and no
        // index is stored. The key is released first because the captured press is still held.
        world.Input.BeginCapture();
        world.Input.CancelCapture();
        InputKit.Release(world, "<Keyboard>/space");
        InputKit.Step(world);
        InputKit.Hold(world, "<Keyboard>/space");
        InputKit.Step(world);
        Assert.Equal(-1, world.Input.TakeCaptured());
        Assert.True(asset.FindAction("Fire")!.triggered);
    }

    [Fact]
    public void Changed_overrides_reach_live_assets_enabled_or_not()
    {
        var world = InputKit.World();
        var enabled = InputKit.Enabled(world);
        // This asset is built before the override and is not enabled, so it must pick up the
        // change without having been active.
        var disabled = InputKit.Description.Build(world.Input);
        world.Input.SetBindingOverrides([new InputBindingOverride("Fire", "<Keyboard>/k", Replace: true)]);

        InputKit.Hold(world, "<Keyboard>/space");
        InputKit.Step(world);
        Assert.False(enabled.FindAction("Fire")!.IsPressed());
        InputKit.Hold(world, "<Keyboard>/k");
        InputKit.Step(world);
        Assert.True(enabled.FindAction("Fire")!.triggered);
        Assert.Equal(["<Keyboard>/k"], enabled.FindAction("Fire")!.bindings.Select(b => b.path));

        disabled.Enable();
        InputKit.Step(world);
        Assert.Equal(["<Keyboard>/k"], disabled.FindAction("Fire")!.bindings.Select(b => b.path));

        // An empty list brings back the bindings from the description, so a replacement must not
        // destroy them.
        world.Input.SetBindingOverrides([]);
        InputKit.Step(world);
        Assert.Equal(["<Keyboard>/space", "<DualShockGamepad>/buttonWest"], enabled.FindAction("Fire")!.bindings.Select(b => b.path));
    }
}
