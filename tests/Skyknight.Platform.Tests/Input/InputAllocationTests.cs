/*
 * Checks that reading input in steady play allocates no memory once everything is warm. Four
 * enabled action assets share one world, and a Reader subscribes to their actions. The local
 * Frames function then drives six controls with repeating patterns through whole input frames. A
 * warm-up run comes first, and only then are the allocated bytes measured.
 */
using System.Numerics;

namespace Skyknight.Platform.Tests;

public class InputAllocationTests
{
    sealed class Reader
    {
        public int Events;
        public Vector2 Last;

        public void On(InputAction.CallbackContext c)
        {
            Events++;
            Last = c.ReadValue<Vector2>();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // with a dead zone and sensitivity on the stick
    public void Steady_play_with_several_enabled_maps_allocates_nothing(bool shaped)
    {
        var world = new World();
        var input = world.Input;
        if (shaped) input.LeftStickShape = new StickShape(0.2f, 1.5f);
        var reader = new Reader();
        var assets = new InputActionAsset[4];
        for (int i = 0; i < assets.Length; i++)
        {
            assets[i] = InputKit.Enabled(world);
            foreach (var a in assets[i])
            {
                a.started += reader.On;
                a.performed += reader.On;
                a.canceled += reader.On;
            }
        }
        var move = assets[0].FindAction("Move")!;
        var fire = assets[1].FindAction("Fire")!;
        var jump = assets[2].FindAction("Jump")!;
        // Paths are looked up once here, so the measured loop works with indices alone.
        int w = input.ControlIndex("<Keyboard>/w");
        int d = input.ControlIndex("<Keyboard>/d");
        int space = input.ControlIndex("<Keyboard>/space");
        int pad = input.ControlIndex("<DualShockGamepad>/buttonSouth");
        int stickX = input.ControlIndex("<DualShockGamepad>/leftStick/x");
        int trigger = input.ControlIndex("<Gamepad>/rightTrigger");

        float sink = 0f;
        int triggered = 0;
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                // Integer division holds a key for several frames: f from 0 to 6 gives 0, 7 to 13
                // gives 1. The differing periods make the presses overlap in changing ways.
                input.SetControl(w, (f / 7) % 2);
                input.SetControl(d, (f / 11) % 2);
                input.SetControl(space, (f / 5) % 2);
                input.SetControl(pad, (f / 3) % 2);
                input.SetControl(stickX, MathF.Sin(f * 0.1f));
                input.SetControl(trigger, (f % 20) / 20f);
                input.BeginFrame();
                input.UpdateActions();
                sink += move.ReadValue<Vector2>().X + fire.ReadValue<float>();
                if (jump.triggered) triggered++;
                input.EndFrame();
            }
        }

        Frames(200); // warm up
        // Qualified with Core because the local function hides the class of the same name.
        long allocated = Core.Frames.SteadyAllocation(() => Frames(2000));

        Assert.Equal(0, allocated);
        // Guards against an empty success: zero bytes would mean little if no callbacks or
        // triggers had happened.
        Assert.True(reader.Events > 1000);
        Assert.True(triggered > 100);
        Assert.True(float.IsFinite(sink));
    }
}
