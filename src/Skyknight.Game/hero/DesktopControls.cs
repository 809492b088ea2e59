using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Keys for what only the on-screen controls did: push the hero left or right (which also turns the
/// sword), and boost. Built from assets/input/DesktopControls.json; the on-screen left, right and boost
/// controls each make their own, as the other components make their <see cref="PlayerControler"/>.
/// Their default keys come with the desktop defaults (<see cref="KeyBindings.DefaultsFileName"/>).
/// </summary>
public sealed class DesktopControls
{
    public const string FileName = "DesktopControls.json";
    public const string DescriptionName = "DesktopControls";
    public const string MapName = "Desktop";

    internal static readonly (string Name, InputActionType Type, string Control)[] Actions =
    [
        ("Left", InputActionType.Value, "Button"),
        ("Right", InputActionType.Value, "Button"),
        ("Boost", InputActionType.Value, "Button"),
    ];

    static readonly Lazy<(InputActionAssetDescription Description, string? Problem)> s_loaded =
        new(() => ActionFile.Load(GameAssets.PathOf("input", FileName), DescriptionName, MapName, Actions));

    public DesktopControls(InputSystem input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var (description, problem) = s_loaded.Value;
        if (problem != null && !input.Log.Contains(problem)) input.Log.Error(problem);
        asset = description.Build(input);
        map = asset.FindActionMap(MapName, throwIfNotFound: true)!;
        Left = map.FindAction("Left", throwIfNotFound: true)!;
        Right = map.FindAction("Right", throwIfNotFound: true)!;
        Boost = map.FindAction("Boost", throwIfNotFound: true)!;
    }

    /// <summary>The parsed description every wrapper is built from.</summary>
    public static InputActionAssetDescription Description => s_loaded.Value.Description;

    public InputActionAsset asset { get; }
    public InputActionMap map { get; }
    public InputAction Left { get; }
    public InputAction Right { get; }
    public InputAction Boost { get; }

    public void Enable() => map.Enable();

    public void Disable() => map.Disable();

    /// <summary>Enables the map and lets the action's key press and release, as a finger would the control.</summary>
    public void Hold(InputAction action, Action<InputAction.CallbackContext>? down, Action<InputAction.CallbackContext>? up)
    {
        map.Enable();
        action.performed += down;
        action.canceled += up;
    }

    /// <summary>Disables the map first (a held key lets go through <paramref name="up"/>), then forgets the handlers.</summary>
    public void Let(InputAction action, Action<InputAction.CallbackContext>? down, Action<InputAction.CallbackContext>? up)
    {
        // Disabled while still listening: a key held as the control hides lets go of it.
        map.Disable();
        action.performed -= down;
        action.canceled -= up;
    }
}
