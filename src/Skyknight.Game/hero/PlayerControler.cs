using System.Collections;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The keyboard and gamepad controls: the map "Land" with its eight actions, built from
/// assets/input/PlayerControler.json. Every component that reads keys makes its own, so each has its
/// own enabled state: <c>controls = new PlayerControler(world.Input)</c> in Awake, <c>controls.Land.Enable()</c>
/// in OnEnable, <c>controls.Land.Disable()</c> in OnDisable.
/// </summary>
public sealed class PlayerControler : IEnumerable<InputAction>, IDisposable
{
    public const string FileName = "PlayerControler.json";
    public const string DescriptionName = "PlayerControler";
    public const string MapName = "Land";

    /// <summary>The actions of "Land" with their types; also what the game falls back to when the file is unusable.</summary>
    internal static readonly (string Name, InputActionType Type, string Control)[] Actions =
    [
        ("Move", InputActionType.Value, "Vector2"),
        ("Reload", InputActionType.Value, "Button"),
        ("Pause", InputActionType.Value, "Button"),
        ("Atack", InputActionType.Value, "Button"),
        ("apple", InputActionType.Value, "Button"),
        ("Time_speed", InputActionType.Button, "Button"),
        ("Time_normal", InputActionType.Button, "Button"),
        ("Time_slow", InputActionType.Button, "Button"),
    ];

    public InputActionAsset asset { get; }
    internal readonly InputActionMap m_Land;
    internal ILandActions? m_LandActionsCallbackInterface;
    internal readonly InputAction m_Land_Move;
    internal readonly InputAction m_Land_Reload;
    internal readonly InputAction m_Land_Pause;
    internal readonly InputAction m_Land_Atack;
    internal readonly InputAction m_Land_apple;
    internal readonly InputAction m_Land_Time_speed;
    internal readonly InputAction m_Land_Time_normal;
    internal readonly InputAction m_Land_Time_slow;

    /// <summary>A wrapper of its own, built from the description the world's launch read once.</summary>
    public PlayerControler(InputSystem input)
        : this(input, GameAssets.Of(input.world).LandControls)
    {
    }

    PlayerControler(InputSystem input, (InputActionAssetDescription Description, string? Problem) loaded)
        : this(input, loaded.Description, loaded.Problem)
    {
    }

    internal PlayerControler(InputSystem input, InputActionAssetDescription description, string? problem = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        // One line per world is enough; the wrappers of a scene would otherwise repeat it.
        if (problem != null && !input.Log.Contains(problem)) input.Log.Error(problem);
        asset = description.Build(input);
        m_Land = asset.FindActionMap(MapName, throwIfNotFound: true)!;
        m_Land_Move = m_Land.FindAction("Move", throwIfNotFound: true)!;
        m_Land_Reload = m_Land.FindAction("Reload", throwIfNotFound: true)!;
        m_Land_Pause = m_Land.FindAction("Pause", throwIfNotFound: true)!;
        m_Land_Atack = m_Land.FindAction("Atack", throwIfNotFound: true)!;
        m_Land_apple = m_Land.FindAction("apple", throwIfNotFound: true)!;
        m_Land_Time_speed = m_Land.FindAction("Time_speed", throwIfNotFound: true)!;
        m_Land_Time_normal = m_Land.FindAction("Time_normal", throwIfNotFound: true)!;
        m_Land_Time_slow = m_Land.FindAction("Time_slow", throwIfNotFound: true)!;
    }

    /// <summary>The parsed description every wrapper of the world is built from.</summary>
    public static InputActionAssetDescription DescriptionOf(World world) => GameAssets.Of(world).LandControls.Description;


    public LandActions Land => new(this);

    public void Dispose() => asset.Dispose();

    public InputBinding? bindingMask
    {
        get => asset.bindingMask;
        set => asset.bindingMask = value;
    }

    public IReadOnlyList<InputDevice>? devices
    {
        get => asset.devices;
        set => asset.devices = value;
    }

    public IReadOnlyList<InputControlScheme> controlSchemes => asset.controlSchemes;

    public bool Contains(InputAction action) => asset.Contains(action);

    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    public IEnumerable<InputBinding> bindings => asset.bindings;

    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    /// <summary>
    /// Reads and checks the description file. A missing or broken file leaves the game playable by touch:
    /// the eight actions exist without bindings, and the problem is returned for the log.
    /// </summary>
    internal static (InputActionAssetDescription Description, string? Problem) Load(string path) =>
        ActionFile.Load(path, DescriptionName, MapName, Actions);
}
