using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Keys for what only the on-screen controls did: push the hero left or right (which also turns the
/// sword), and boost; and the key that mutes every sound. Built from assets/input/DesktopControls.json; the on-screen left, right and boost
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
        ("Mute", InputActionType.Button, "Button"),
    ];

    public DesktopControls(InputSystem input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var (description, problem) = GameAssets.Of(input.world).DesktopKeys;
        if (problem != null && !input.Log.Contains(problem)) input.Log.Error(problem);
        asset = description.Build(input);
        map = asset.FindActionMap(MapName, throwIfNotFound: true)!;
        Left = map.FindAction("Left", throwIfNotFound: true)!;
        Right = map.FindAction("Right", throwIfNotFound: true)!;
        Boost = map.FindAction("Boost", throwIfNotFound: true)!;
        Mute = map.FindAction("Mute", throwIfNotFound: true)!;
    }

    /// <summary>Reads and checks the description file; a missing or broken one leaves its actions unbound, and the problem for the log.</summary>
    internal static (InputActionAssetDescription Description, string? Problem) Load(string path) =>
        ActionFile.Load(path, DescriptionName, MapName, Actions);


    public InputActionAsset asset { get; }
    public InputActionMap map { get; }
    public InputAction Left { get; }
    public InputAction Right { get; }
    public InputAction Boost { get; }
    /// <summary>All sound off, or back on at the volumes the player set.</summary>
    public InputAction Mute { get; }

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
