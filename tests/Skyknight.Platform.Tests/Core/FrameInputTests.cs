/*
 * Tests that a world takes its outside events from one FrameInput per step and puts its questions
 * to one IOutside. The first two tests fill a FrameInput, pass it to World.Step and then read the
 * world's state, or the record that a Heard listener kept of what was applied. The third installs
 * an AnsweringOutside, whose fixed answers must come back through the world's own calls while its
 * Asked list shows which questions arrived and in what order. A FrameInput can be used again for
 * the next step once Clear has emptied it.
 */
using System.Numerics;
using Skyknight.Platform.Scripting;

namespace Skyknight.Platform.Tests.Core;

/// <summary>What the outside feeds a world goes in through one input per frame, in the order it came.</summary>
public class FrameInputTests
{
    /// <summary>
    /// Keeps three separate lists, so a test can show that an applied event, a line logged from
    /// outside and the start of a frame arrive by different callbacks and are not mixed up.
    /// </summary>
    sealed class Heard : IFeedListener
    {
        public readonly List<FrameInputKind> Kinds = [];
        public readonly List<string> Outside = [];
        public readonly List<float> Frames = [];

        public void Fed(FrameInput input, int index, in FrameInputEvent applied) => Kinds.Add(applied.Kind);
        public void LoggedOutside(GameLogLevel level, string text) => Outside.Add(text);
        public void FrameBegun(float realSeconds) => Frames.Add(realSeconds);
    }

    /// <summary>
    /// Target for the static write by name: the registry is built from this type and finds the
    /// field as "Tally.count". The field is static, so the value 7 outlives the world that set it.
    /// </summary>
    public static class Tally
    {
        public static int count;
    }

    [Fact]
    public void A_frames_input_reaches_every_system_before_the_frame_and_in_its_order()
    {
        var world = new World();
        var input = new FrameInput { RealSeconds = 0.02f };
        input.ScreenSize(new Vector2(1280, 720));
        input.Aspect(16f / 9f);
        input.Focus(false);
        input.Gamepad(true);
        // A direction and then its axis: the later write wins, as it would have written straight in.
        Assert.True(input.Control("<Gamepad>/leftStick/right", 1f));
        // Written by index instead of by path, after the direction above. The stick ends at x =
        // -0.5, so the earlier push to the right must read 0 again rather than stay at 1.
        input.Control(InputControls.IndexOf("<Gamepad>/leftStick/x"), -0.5f);
        // An unknown path is answered with false and does not throw; the events around it still
        // reach the world.
        Assert.False(input.Control("<Keyboard>/nosuchkey", 1f));
        input.Pointers([new PointerState { Id = 0, Position = new Vector2(3, 4), Down = true }]);
        input.Scroll(2f);
        input.Set(new StaticsRegistry([typeof(Tally)]), "Tally.count", ScriptValue.Number("7"));

        world.Step(input);

        Assert.Equal(new Vector2(1280, 720), world.Ui.ScreenSize);
        Assert.Equal(16f / 9f, world.Graphics.Aspect);
        Assert.False(world.Input.WindowFocused);
        Assert.True(world.Input.GamepadConnected);
        Assert.Equal(-0.5f, world.Input.GetControl("<Gamepad>/leftStick/x"));
        Assert.Equal(0f, world.Input.GetControl("<Gamepad>/leftStick/right"));
        Assert.Equal(2f, world.Ui.ScrollThisFrame);
        Assert.Equal(7, Tally.count);
        Assert.Equal(0.02f, world.Time.unscaledDeltaTime, 5);
        Assert.Equal(1, world.FrameCount);
    }

    [Fact]
    public void Only_what_changed_the_world_is_heard_and_lines_logged_from_outside_are_told_apart()
    {
        var world = new World();
        var heard = new Heard();
        world.FeedListener = heard;
        var input = new FrameInput { RealSeconds = 1f / 60f };
        input.Control("<Keyboard>/w", 1f);
        input.Focus(true); // already focused: no news
        input.ScreenSize(world.Ui.ScreenSize); // already that size: no news
        input.Press("Anything");
        // Logged on the world directly, between steps and not through the input, which is why the
        // listener hears it in LoggedOutside.
        world.Log.Info("from the host");
        world.Step(input);
        // Clear drops the events but keeps RealSeconds: the second step is still heard as 1/60
        // although the value was set once.
        input.Clear();
        input.Control("<Keyboard>/w", 1f); // held as it was: no news
        input.LoggedLine(GameLogLevel.Warning, "logged elsewhere");
        world.Step(input);

        Assert.Equal([FrameInputKind.Control, FrameInputKind.Press], heard.Kinds);
        Assert.Equal(["from the host"], heard.Outside);
        Assert.Equal([1f / 60f, 1f / 60f], heard.Frames);
        // A line logged elsewhere is kept, and is neither news nor logged again.
        Assert.True(world.Log.Contains("logged elsewhere"));
    }

    [Fact]
    public void A_world_asks_every_question_of_its_outside_and_hears_its_answers()
    {
        var world = new World();
        var outside = new AnsweringOutside();
        world.Outside = outside;

        Assert.Equal([1, 2, 3], world.LoadDocument("doc", _ => null));
        // The refusal comes back as plain false; the reason in the WriteAnswer takes another way,
        // into the world's log, and is looked for at the end.
        Assert.False(world.SaveDocument("doc", [1]));
        Assert.True(world.Sharing.TryCapture(out int w, out int h, out _, out _));
        Assert.Equal((4, 3), (w, h));
        Assert.True(world.Sharing.TryCopy("text"));
        Assert.True(world.Sharing.CanCapture);
        Assert.Equal("/cache", world.Sharing.CacheFolder);
        Assert.Equal(640, world.Sharing.ScreenWidth);
        Assert.True(world.Replays.CanWatch("launch", 1));
        world.Replays.RequestWatch("launch", 2);
        world.Display.SetFullscreen(true);

        Assert.True(world.Display.Fullscreen);
        // The exact list proves both order and count: each of these calls reached the outside
        // once. CanCapture, CacheFolder, ScreenWidth and Fullscreen were read too, but their
        // getters add nothing to Asked.
        Assert.Equal(["load doc", "save doc", "capture", "copy text", "can watch launch 1", "watch launch 2", "fullscreen True"], outside.Asked);
        // Its warnings go to the log.
        Assert.True(world.Log.Contains("the disk is full"));
    }

    /// <summary>
    /// Answers with constants that differ from one another, so a mixed-up answer shows. Methods
    /// note their call in Asked before they answer.
    /// </summary>
    sealed class AnsweringOutside : IOutside
    {
        public readonly List<string> Asked = [];
        /// <summary>
        /// The one answer that changes: SetFullscreen stores it, so the world reads back what it
        /// asked for.
        /// </summary>
        bool _fullscreen;

        public DocumentAnswer LoadDocument(string name, Func<byte[], string?> check)
        {
            Asked.Add("load " + name);
            return new DocumentAnswer([1, 2, 3], null);
        }

        public WriteAnswer SaveDocument(string name, ReadOnlySpan<byte> bytes)
        {
            Asked.Add("save " + name);
            return new WriteAnswer(false, "the disk is full");
        }

        public bool CanCapture => true;

        public CaptureAnswer CaptureScreen()
        {
            Asked.Add("capture");
            return new CaptureAnswer(true, 4, 3, new byte[36], null);
        }

        public bool CopyText(string text)
        {
            Asked.Add("copy " + text);
            return true;
        }

        public WriteAnswer WriteFile(string path, byte[] bytes)
        {
            Asked.Add("write " + path);
            return new WriteAnswer(true, null);
        }

        public bool CanWatch(string id, int run)
        {
            Asked.Add("can watch " + id + " " + run);
            return true;
        }

        public void Watch(string id, int run) => Asked.Add("watch " + id + " " + run);

        public string? CacheFolder => "/cache";
        public int ScreenWidth => 640;
        public int ScreenHeight => 360;
        public bool Fullscreen => _fullscreen;

        public void SetFullscreen(bool on)
        {
            Asked.Add("fullscreen " + on);
            _fullscreen = on;
        }
    }
}
