using System.Numerics;

namespace Skyknight.Platform;

/// <summary>The root of an interface tree, laid out on a 1920x1080 reference that scales with the window.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>Canvases with a higher order are drawn later, on top.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The control or slider keys start on when this canvas comes on top; none means its top-left one.</summary>
    public Component? firstFocus { get; set; }

    /// <summary>
    /// What back (Esc, the pad's East button) does while this panel is on top and shows no close
    /// control: a panel that must be answered can still offer a way out (leave the game). None: back does nothing.
    /// </summary>
    public Action? onBack { get; set; }

    /// <summary>
    /// Drawn in the world instead of over the screen: its <see cref="referenceSize"/> canvas units
    /// span <see cref="worldSize"/> world units centred on its object (health bars over enemies).
    /// World canvases never catch the pointer.
    /// </summary>
    public bool worldSpace { get; set; }
    public Vector2 worldSize { get; set; } = Vector2.One;
    public Vector2 referenceSize { get; set; } = new(100f, 100f);
    /// <summary>For world canvases: drawn with the world's sprites at this order.</summary>
    public int worldSortingOrder { get; set; } = 30;

    internal override void OnWorldEnter() => world.Ui.Add(this);
    internal override void OnWorldExit() => world.Ui.Remove(this);
}
