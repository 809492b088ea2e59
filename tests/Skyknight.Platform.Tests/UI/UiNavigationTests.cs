using System.Numerics;

namespace Skyknight.Platform.Tests;

public class UiNavigationTests
{
    /// <summary>A panel (order 10) with two buttons side by side, a slider under them and a close control; Esc's fallback counts.</summary>
    static (World World, int Backs) Build(out UiControl left, out UiControl right, out UiSlider slider, out UiControl close)
    {
        var world = new World();
        // Out parameters cannot be captured by a lambda, so the scene fills these locals and they
        // are copied out after LoadSceneNow has run it.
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

    /// <summary>
    /// Steps once with the key down and once with it up. Without the second step the key would
    /// still be held, and the next tap of it would not count as a new press.
    /// </summary>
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
        // Focus is given during a step, so nothing can be checked before the first one.
        w.Step(1f / 60f);
        Assert.Same(left, w.Ui.Focused);
        Tap(w, "<Keyboard>/rightArrow");
        Assert.Same(right, w.Ui.Focused);
        Tap(w, "<Keyboard>/enter");
        Assert.Equal(1, clicks);
        Tap(w, "<Gamepad>/dpad/down");
        Assert.Same(slider, w.Ui.Focused);
        slider.value = 0.5f;
        // On a slider, left and right change the value and do not move the focus: one step of 0.05
        // takes 0.5 to 0.45.
        Tap(w, "<Keyboard>/leftArrow");
        Assert.Equal(0.45f, slider.value, 4);
        Assert.Same(slider, w.Ui.Focused);

        int closed = 0;
        close.onClick = () => closed++;
        Tap(w, "<Keyboard>/escape");
        Assert.Equal(1, closed);
        // Hides the close control, so that the cancel button finds none to press and the count
        // stays at 1.
        close.gameObject.SetActive(false);
        Tap(w, "<Gamepad>/buttonEast"); // no close control shown: the panel stays, nothing else happens
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// A step goes to the next multiple of 0.05 in its direction and does not add 0.05 to the
    /// current value: 0.47 goes up to 0.5 and down to 0.45. A value already on a multiple moves a
    /// full step, and the ends hold at 0 and 1.
    /// </summary>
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
        // Puts the focus on Left first, so that hovering over Right can be told apart from
        // focusing it.
        w.Step(1f / 60f);
        // 1920x1080 screen, canvas units = pixels; y downwards on screen. The right button's centre is (1160, 440).
        w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(1160f, 440f) }]);
        // The screen's centre is (960, 540) and Right sits 200 right of it and 100 above, which
        // gives 960 + 200 and 540 - 100.
        w.Step(1f / 60f);
        Assert.Same(right, w.Ui.Hovered);
        Assert.Same(left, w.Ui.Focused);
        // The same position with the button down: the press moves the focus, where hovering alone
        // did not.
        w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(1160f, 440f), Down = true }]);
        w.Step(1f / 60f);
        Assert.Same(right, w.Ui.Focused);
        // The corner lies over no control. Hover must clear, but the mouse still counts as in use
        // because a pointer is present.
        w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(10f, 10f) }]);
        w.Step(1f / 60f);
        Assert.Null(w.Ui.Hovered);
        Assert.True(w.Ui.PointerInUse);
        w.Ui.SetPointers([]);
        w.Step(1f / 60f);
        Assert.Null(w.Ui.Hovered);
    }

    [Fact]
    public void The_hover_shows_only_while_the_mouse_was_used_last_and_a_parked_mouse_leaves_it_to_the_keys()
    {
        var (w, _) = Build(out var left, out var right, out _, out _);
        w.Step(1f / 60f);
        void MouseAt(float x) => w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(x, 440f) }]);
        // Where the mouse sits when the window opens is no use of it.
        MouseAt(1160f);
        w.Step(1f / 60f);
        Assert.Same(right, w.Ui.Hovered);
        Assert.Null(w.Ui.ShownHover);
        MouseAt(1170f);
        w.Step(1f / 60f);
        Assert.Same(right, w.Ui.ShownHover);

        // The keys take over: the mouse stays parked over the right button, only the focus shows.
        Tap(w, "<Keyboard>/leftArrow");
        Assert.Same(left, w.Ui.ShownFocus);
        Assert.Same(right, w.Ui.Hovered);
        Assert.Null(w.Ui.ShownHover);
        for (int i = 0; i < 30; i++) w.Step(1f / 60f);
        Assert.Null(w.Ui.ShownHover);
        Tap(w, "<Gamepad>/dpad/right");
        Assert.Null(w.Ui.ShownHover);

        // Moved again, it shows again.
        MouseAt(1165f);
        w.Step(1f / 60f);
        Assert.Same(right, w.Ui.ShownHover);
    }

    [Fact]
    public void A_click_takes_the_focus_without_its_outline_and_the_next_key_brings_the_outline_back()
    {
        var (w, _) = Build(out var left, out var right, out _, out _);
        w.Step(1f / 60f);
        Assert.True(w.Ui.FocusVisible);
        Assert.Same(left, w.Ui.ShownFocus);
        w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(1160f, 440f), Down = true }]);
        w.Step(1f / 60f);
        w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(1160f, 440f) }]);
        w.Step(1f / 60f);
        Assert.Same(right, w.Ui.Focused);
        Assert.False(w.Ui.FocusVisible);
        Assert.Null(w.Ui.ShownFocus);
        // Moving the mouse about does not bring it back; the keys do, carrying on from the clicked control.
        w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(10f, 10f) }]);
        w.Step(1f / 60f);
        Assert.Null(w.Ui.ShownFocus);
        Tap(w, "<Keyboard>/leftArrow");
        Assert.Same(left, w.Ui.ShownFocus);
        // A finger hides it too; the pad brings it back.
        w.Ui.SetPointers([new PointerState { Id = 3, Position = new(760f, 440f), Down = true, Touch = true }]);
        w.Step(1f / 60f);
        w.Ui.SetPointers([]);
        w.Step(1f / 60f);
        Assert.Null(w.Ui.ShownFocus);
        Tap(w, "<Gamepad>/dpad/right");
        Assert.Same(right, w.Ui.ShownFocus);
    }

    [Fact]
    public void Controls_the_keys_do_not_walk_are_not_highlighted_under_the_mouse_and_the_panels_ones_are()
    {
        var (w, _) = Build(out _, out var right, out _, out _);
        // A run's own control, on a canvas under the walked ones, right under the panel's right button.
        var hud = w.CreateObject("Hud");
        hud.AddComponent<Canvas>().sortingOrder = 0;
        var stickGo = w.CreateObject("Sword", hud.transform);
        var rect = stickGo.AddComponent<UiRect>();
        rect.anchoredPosition = new(200f, -400f);
        rect.sizeDelta = new(200f, 200f);
        stickGo.AddComponent<UiControl>();
        w.Ui.Navigation.minCanvasOrder = 5;
        w.Step(1f / 60f);

        w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(1160f, 940f) }]);
        w.Step(1f / 60f);
        Assert.Null(w.Ui.Hovered);
        w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(1160f, 440f) }]);
        w.Step(1f / 60f);
        Assert.Same(right, w.Ui.Hovered);
        // Without walking keys (a scene that has none), every control answers the mouse.
        w.Ui.Navigation.enabled = false;
        w.Ui.SetPointers([new PointerState { Id = UiSystem.MouseId, Position = new(1160f, 940f) }]);
        w.Step(1f / 60f);
        Assert.Equal("Sword", w.Ui.Hovered?.gameObject.name);
    }

    [Fact]
    public void Without_navigation_turned_on_keys_pass_to_the_game()
    {
        var (w, _) = Build(out _, out _, out _, out _);
        // Turned off before the first step, so no control has taken the focus yet.
        w.Ui.Navigation.enabled = false;
        w.Input.SetControl("<Keyboard>/enter", 1f);
        w.Step(1f / 60f);
        Assert.True(w.Input.WasPressedThisFrame(InputControls.IndexOf("<Keyboard>/enter")));
        Assert.Null(w.Ui.Focused);
    }

    [Fact]
    public void Up_and_down_keep_to_a_column_while_it_has_a_control_that_way_then_take_the_nearest()
    {
        // Two columns of rows; the left one skips a row, so the right one's third row is nearer
        // to the left's second than the left's own third. A close control sits above both.
        var world = new World();
        // Filled while the scene loads, so it can be read only after LoadSceneNow.
        var c = new Dictionary<string, UiControl>();
        world.Scenes.Register("menu", w =>
        {
            var canvas = w.CreateObject("Panel");
            canvas.AddComponent<Canvas>().sortingOrder = 10;
            // A row is a box of its column; its control sits at dx from the row's centre.
            void Row(string name, int column, float y, float dx = 0f, float width = 100f)
            {
                // The column number sits on the row and the control is its child, so navigation
                // has to find the column through the parent. The control's x is the row's plus dx:
                // -350 + 200 = -150 for A1 and 350 - 200 = 150 for B1, which puts the two columns'
                // controls 300 apart.
                var row = w.CreateObject("Row" + name, canvas.transform);
                var rect = row.AddComponent<UiRect>();
                rect.anchoredPosition = new(column == 0 ? -350f : 350f, y);
                rect.sizeDelta = new(600f, 90f);
                row.AddComponent<UiNavColumn>().column = column;
                var control = w.CreateObject(name, row.transform);
                var r = control.AddComponent<UiRect>();
                r.anchoredPosition = new(dx, 0f);
                r.sizeDelta = new(width, 90f);
                c[name] = control.AddComponent<UiControl>();
            }
            Row("A1", 0, 300f, 200f);
            Row("A2", 0, 200f, 200f);
            Row("A4", 0, 0f, 0f, 600f);
            Row("B1", 1, 300f, -200f);
            Row("B2", 1, 200f, -200f);
            Row("B3", 1, 100f, -200f);
            // Close has no UiNavColumn above it and so belongs to neither column.
            var close = w.CreateObject("Close", canvas.transform);
            close.AddComponent<UiRect>().anchoredPosition = new(0f, 450f);
            c["Close"] = close.AddComponent<UiControl>();
            c["Close"].cancel = true;
            w.Ui.Navigation.enabled = true;
        });
        world.LoadSceneNow("menu");
        world.Step(1f / 60f);
        // Even though Close lies higher, it is a cancel control and does not get the first focus.
        Assert.Same(c["A1"], world.Ui.Focused);
        string Go(Vector2 way)
        {
            // Moves the focus at once, without input or a step. The returned name is that of the
            // control now focused, which is the same one when there was nowhere to go.
            world.Ui.Navigate(way);
            return world.Ui.Focused!.gameObject.name;
        }
        var down = new Vector2(0f, -1f);
        var up = new Vector2(0f, 1f);
        Assert.Equal("A2", Go(down));
        // B3 is 100 below A2 and A4 is 200 below, but A4 shares the column.
        Assert.Equal("A4", Go(down)); // not B3, nearer but in the other column
        Assert.Equal("A4", Go(down)); // the end of the column and of the panel
        Assert.Equal("A2", Go(up));
        Assert.Equal("A1", Go(up));
        // A1 and B1 are both at height 300, so this move goes straight across.
        Assert.Equal("B1", Go(new Vector2(1f, 0f))); // left and right cross columns as before
        Assert.Equal("B2", Go(down));
        Assert.Equal("B3", Go(down));
        // B3 is the last of its column, so the search widens to the other one and finds A4, 100
        // lower.
        Assert.Equal("A4", Go(down)); // nothing more in the column that way: the nearest below
        // The way back is not the reverse of the way here: A4 belongs to the left column, so up
        // leads to A2 although B3 is nearer in height.
        Assert.Equal("A2", Go(up));
        Assert.Equal("A1", Go(up));
        // A1 is the top of its column, so the search widens again, and Close at 450 is the one
        // control higher up.
        Assert.Equal("Close", Go(up)); // above both columns
    }
}
