using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The screen over a replay on show: a Back control in the picture's top right corner (where the
/// run's pause control would be), which a click, a touch, or the keys and pad press as any other
/// control, and a line under it naming the keys. It is a world of its own, fed by the devices while
/// the replay's world is fed by its recording, and laid out on the replay's picture (the host gives
/// it the picture's size), so neither part ever lands on the bars round a replay fitted into a
/// window of another shape.
/// </summary>
public sealed class ReplayViewer : Behaviour
{
    public const string SceneName = "replayviewer";
    public const string BackName = "ReplayBackButton";
    public const string HintName = "ReplayKeysHint";

    // Canvas units from the picture's top right corner, as the run's own interface is laid out.
    public const float Right = 35f;
    public const float ControlTop = 175f;
    public static readonly Vector2 ControlSize = new(300f, 110f);
    public const float HintTop = 300f;
    public static readonly Vector2 HintSize = new(720f, 60f);
    const int Order = 10;

    public bool watching;
    public UiText? hint;
    bool _pad;

    /// <summary>The player asked to leave: the Back control, Esc or the pad's B.</summary>
    public bool LeaveAsked { get; private set; }

    public override void Start()
    {
        _pad = world.Input.GamepadConnected;
        SetHint();
    }

    public override void Update()
    {
        if (world.Input.GamepadConnected == _pad) return;
        _pad = world.Input.GamepadConnected;
        SetHint();
    }

    void SetHint()
    {
        if (hint == null) return;
        string way = watching ? "leave" : "close";
        hint.text = _pad ? "Replay: Esc or B to " + way : "Replay: Esc to " + way;
    }

    /// <summary>
    /// The viewer's own world: its one screen built, the game's look set, keys and the pad walking it
    /// as they walk the menus. Pointers already down when it comes (the click on Watch) count only
    /// once lifted and pressed again.
    /// </summary>
    public static World CreateWorld(bool watching, ulong seed = 1)
    {
        var world = new World(new WorldOptions { Seed = seed });
        Kit.Style(world);
        world.Scenes.Register(SceneName, w => Build(w, watching));
        world.LoadSceneNow(SceneName);
        world.Ui.ConsumeHeldPointers();
        return world;
    }

    /// <summary>Where the Back control is on a picture of this size, in its pixels from the top left (x, y, width, height).</summary>
    public static (float X, float Y, float Width, float Height) ControlBoxOn(int width, int height) =>
        BoxOn(width, height, ControlTop, ControlSize);

    /// <summary>Where the line naming the keys is on a picture of this size, as <see cref="ControlBoxOn"/>.</summary>
    public static (float X, float Y, float Width, float Height) HintBoxOn(int width, int height) =>
        BoxOn(width, height, HintTop, HintSize);

    static (float, float, float, float) BoxOn(int width, int height, float top, Vector2 size)
    {
        float k = MathF.Min(width / Canvas.ReferenceWidth, height / Canvas.ReferenceHeight);
        return (width - (Right + size.X) * k, top * k, size.X * k, size.Y * k);
    }

    /// <summary>The viewer of a world made by <see cref="CreateWorld"/>.</summary>
    public static ReplayViewer Of(World world) =>
        world.FindObjectOfType<ReplayViewer>() ?? throw new InvalidOperationException("not a replay viewer's world");

    static void Build(World w, bool watching)
    {
        var canvas = Kit.Canvas(w, "ReplayViewerCanvas", Order);
        var viewer = canvas.AddComponent<ReplayViewer>();
        viewer.watching = watching;
        // Nothing is in focus until the keys are used: the first Enter shows where, the next presses.
        canvas.AddComponent<MenuNavigation>().focusOnOpen = false;

        var back = Kit.LabelButton(w, BackName, canvas, Kit.TopRight, -new Vector2(Right + ControlSize.X * 0.5f, ControlTop + ControlSize.Y * 0.5f),
            ControlSize, watching ? "Back" : "Close", "button", watching ? "icon_left" : "icon_close", fontSize: 50f);
        var control = back.GetComponent<UiControl>()!;
        // Esc and the pad's B press it, as they press a panel's close control.
        control.cancel = true;
        control.onClick = () => viewer.LeaveAsked = true;
        if (w.FindIncludingInactive(BackName + "Label")?.GetComponent<UiText>() is { } label) label.shrinkToFit = true;

        var line = Kit.SkyText(w, HintName, canvas, Kit.TopRight, -new Vector2(Right + HintSize.X * 0.5f, HintTop + HintSize.Y * 0.5f),
            HintSize, "", 34f, TextAlign.Right);
        var text = line.GetComponent<UiText>()!;
        text.outlineWidth = 3f;
        text.shrinkToFit = true;
        viewer.hint = text;
        viewer.SetHint();
    }
}
