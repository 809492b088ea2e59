namespace Skyknight.Platform;

/// <summary>An on-screen control that reports presses and releases to its object's behaviours.</summary>
public sealed class UiControl : Component
{
    public bool interactable { get; set; } = true;
    /// <summary>When false, keys and the pad never move the focus to it (pointer only).</summary>
    public bool navigable { get; set; } = true;
    public bool pressed { get; internal set; }
    public int pressCount { get; internal set; }

    /// <summary>The close control of its panel: Esc (or the pad's East button) presses it while it is shown and its panel is on top.</summary>
    public bool cancel { get; set; }

    /// <summary>Called on pointer down, before the behaviours' OnPointerDown.</summary>
    public Action? onPressed { get; set; }
    /// <summary>Called on pointer up, wherever the pointer is.</summary>
    public Action? onReleased { get; set; }
    /// <summary>Called on pointer up over the control (a click).</summary>
    public Action? onClick { get; set; }

    /// <summary>Shrinks a little while held, so a press is felt.</summary>
    public float pressedScale { get; set; } = 0.92f;

    internal override void OnWorldEnter() => world.Ui.Add(this);
    internal override void OnWorldExit() => world.Ui.Remove(this);
}
