namespace Skyknight.Platform.Tests;

public sealed class StickShapeTests
{
    [Theory]
    // dead zone, sensitivity, stick x, y, shaped x, y
    [InlineData(0f, 1f, 0.3f, -0.2f, 0.3f, -0.2f)] // the default leaves the stick alone
    [InlineData(0f, 1f, 1f, 1f, 1f, 1f)] // a square gate's corner too
    [InlineData(0.2f, 1f, 0.15f, 0f, 0f, 0f)] // inside the zone
    [InlineData(0.2f, 1f, 0.2f, 0f, 0f, 0f)] // at its edge the output starts from 0
    [InlineData(0.2f, 1f, 0.6f, 0f, 0.5f, 0f)] // then rises to 1 at full deflection
    [InlineData(0.2f, 1f, 1f, 0f, 1f, 0f)]
    [InlineData(0.2f, 1f, 0f, -1f, 0f, -1f)]
    [InlineData(0.2f, 1f, 0.12f, 0.16f, 0f, 0f)] // round: 0.2 from the middle, though each axis is under it
    [InlineData(0.2f, 1f, 0.36f, 0.48f, 0.3f, 0.4f)] // 0.6 out, half-way past the zone; the direction kept
    [InlineData(0f, 2f, 0.3f, 0f, 0.6f, 0f)] // sensitivity scales
    [InlineData(0f, 2f, 0.8f, 0f, 1f, 0f)] // and stops at the axis' end
    [InlineData(0f, 0.5f, 1f, 0f, 0.5f, 0f)]
    [InlineData(0.9f, 1f, 0.7f, 0f, 0.5f, 0f)] // out of range: as the largest zone, 40%
    [InlineData(float.NaN, float.NaN, 0.3f, 0f, 0.3f, 0f)] // not a number: the default
    public void The_shape_takes_a_round_zone_out_and_rescales_the_rest(float zone, float sensitivity, float x, float y, float sx, float sy)
    {
        var (ox, oy) = new StickShape(zone, sensitivity).Apply(x, y);
        Assert.Equal(sx, ox, 4);
        Assert.Equal(sy, oy, 4);
    }

    [Fact]
    public void Actions_read_the_shaped_stick_and_raw_again_when_the_shape_is_taken_off()
    {
        var world = InputKit.World();
        var move = InputKit.Enabled(world).FindAction("Move", throwIfNotFound: true)!;
        world.Input.SetControl("<Gamepad>/leftStick/x", 0.6f);
        InputKit.Step(world);
        Assert.Equal(1f, move.ReadValue<System.Numerics.Vector2>().X);

        // 0.6 past a 40% zone is a third of the way: below the half a direction needs.
        world.Input.LeftStickShape = new StickShape(0.4f, 1f);
        InputKit.Step(world);
        Assert.Equal(0f, move.ReadValue<System.Numerics.Vector2>().X);
        // A higher sensitivity reaches it again, and a stick at rest stays at rest.
        world.Input.LeftStickShape = new StickShape(0.4f, 2f);
        InputKit.Step(world);
        Assert.Equal(1f, move.ReadValue<System.Numerics.Vector2>().X);
        world.Input.SetControl("<Gamepad>/leftStick/x", 0f);
        InputKit.Step(world);
        Assert.Equal(0f, move.ReadValue<System.Numerics.Vector2>().X);

        world.Input.SetControl("<Gamepad>/leftStick/y", -0.3f);
        world.Input.LeftStickShape = StickShape.Raw;
        InputKit.Step(world);
        Assert.Equal(0f, move.ReadValue<System.Numerics.Vector2>().Y);
        Assert.Equal(-0.3f, world.Input.GetControl("<Gamepad>/leftStick/y"));
        world.Input.LeftStickShape = new StickShape(0f, 2f);
        InputKit.Step(world);
        Assert.Equal(-1f, move.ReadValue<System.Numerics.Vector2>().Y);
    }
}
