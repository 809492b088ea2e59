using System.Numerics;

namespace Skyknight.Platform.Tests;

public class UiNavigationTests
{
    /// <summary>A panel (order 10) with two buttons side by side, a slider under them and a close control; Esc's fallback counts.</summary>
    static (World World, int Backs) Build(out UiControl left, out UiControl right, out UiSlider slider, out UiControl close)
    {
        var world = new World();
        UiControl? l = null, r = null, x = null;
        UiSlider? s = null;
        world.Scenes.Register("menu", w =>
        {
            var canvas = w.CreateObject("Panel");
            canvas.AddComponent<Canvas>().sortingOrder = 10;
            GameObject Node(string name, Vector2 pos, Vector2 size)
            {
                var go = w.CreateObject(name, canvas.transform);
                var rect = go.AddComponent<UiRect>();
                rect.anchoredPosition = pos;
                rect.sizeDelta = size;
                return go;
            }
            l = Node("Left", new(-200f, 100f), new(300f, 100f)).AddComponent<UiControl>();
            r = Node("Right", new(200f, 100f), new(300f, 100f)).AddComponent<UiControl>();
            s = Node("Slider", new(0f, -100f), new(600f, 60f)).AddComponent<UiSlider>();
            x = Node("Close", new(400f, 300f), new(100f, 100f)).AddComponent<UiControl>();
            x.cancel = true;
            w.Ui.Navigation.enabled = true;
        });
        world.LoadSceneNow("menu");
        (left, right, slider, close) = (l!, r!, s!, x!);
        return (world, 0);
    }

    static void Tap(World w, string key)
    {
        w.Input.SetControl(key, 1f);
        w.Step(1f / 60f);
        w.Input.SetControl(key, 0f);
        w.Step(1f / 60f);
    }

    [Fact]
    public void The_first_control_that_is_not_a_close_control_takes_the_focus_and_the_keys_walk_and_press()
    {
        var (w, _) = Build(out var left, out var right, out var slider, out var close);
        int clicks = 0;
        right.onClick = () => clicks++;
        w.Step(1f / 60f);
        Assert.Same(left, w.Ui.Focused);
        Tap(w, "<Keyboard>/rightArrow");
        Assert.Same(right, w.Ui.Focused);
        Tap(w, "<Keyboard>/enter");
        Assert.Equal(1, clicks);
        Tap(w, "<Gamepad>/dpad/down");
        Assert.Same(slider, w.Ui.Focused);
        slider.value = 0.5f;
        Tap(w, "<Keyboard>/leftArrow");
        Assert.Equal(0.45f, slider.value, 4);
        Assert.Same(slider, w.Ui.Focused);

        int closed = 0;
        close.onClick = () => closed++;
        Tap(w, "<Keyboard>/escape");
        Assert.Equal(1, closed);
        close.gameObject.SetActive(false);
        Tap(w, "<Gamepad>/buttonEast"); // no close control shown: the panel stays, nothing else happens
        Assert.Equal(1, closed);
    }

    [Theory]
    [InlineData(0f, 1, 0.05f)]
    [InlineData(0.47f, 1, 0.5f)]
    [InlineData(0.5f, 1, 0.55f)]
    [InlineData(0.47f, -1, 0.45f)]
    [InlineData(0.45f, -1, 0.4f)]
    [InlineData(0.98f, 1, 1f)]
    [InlineData(0.02f, -1, 0f)]
    [InlineData(0f, -1, 0f)]
    public void A_slider_step_lands_on_whole_steps(float from, int direction, float to)
    {
        var (w, _) = Build(out _, out _, out var slider, out _);
        slider.value = from;
        UiSystem.StepSlider(slider, direction);
        Assert.Equal(to, slider.value, 4);
        Assert.NotNull(w);
    }

    [Fact]
    public void The_mouse_hovers_and_a_click_focuses_what_it_lands_on()
    {
        var (w, _) = Build(out var left, out var right, out _, out _);
        w.Step(1f / 60f);
        // 1920x1080 screen, canvas units = pixels; y downwards on screen. The right button's centre is (1160, 440).
        w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(1160f, 440f) }]);
        w.Step(1f / 60f);
        Assert.Same(right, w.Ui.Hovered);
        Assert.Same(left, w.Ui.Focused);
        w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(1160f, 440f), Down = true }]);
        w.Step(1f / 60f);
        Assert.Same(right, w.Ui.Focused);
        w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(10f, 10f) }]);
        w.Step(1f / 60f);
        Assert.Null(w.Ui.Hovered);
        Assert.True(w.Ui.PointerInUse);
        w.Ui.SetPointers([]);
        w.Step(1f / 60f);
        Assert.Null(w.Ui.Hovered);
    }

    [Fact]
    public void Without_navigation_turned_on_keys_pass_to_the_game()
    {
        var (w, _) = Build(out _, out _, out _, out _);
        w.Ui.Navigation.enabled = false;
        w.Input.SetControl("<Keyboard>/enter", 1f);
        w.Step(1f / 60f);
        Assert.True(w.Input.WasPressedThisFrame(InputControls.IndexOf("<Keyboard>/enter")));
        Assert.Null(w.Ui.Focused);
    }
}
