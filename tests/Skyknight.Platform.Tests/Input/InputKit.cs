/*
 * Gives the input tests a shared action description and the helpers to drive it. The JSON is
 * parsed into one description, from which Enabled builds a separate asset for each call on the
 * given world's input. A test then sets controls with Hold and Release, advances the world with
 * Step, and looks at the result through Move or through an EventLog attached to an action.
 */
using System.Numerics;

namespace Skyknight.Platform.Tests;

/// <summary>A small action description and helpers for pressing its controls frame by frame.</summary>
internal static class InputKit
{
    /// <summary>
    /// Other tests depend on this exact content: the order and types of the actions, the 22
    /// bindings and the position of each composite. Move has three composites, two of keys and one
    /// of stick directions, so sources can compete. The Arrows parts are capitalised and the others
    /// are not, so part names must match in either case.
    /// </summary>
    public const string Json = """
    {
      // comments and trailing commas are fine in a description
      "name": "Test",
      "maps": [
        {
          "name": "Play",
          "id": "6b0f1f3e-7d7c-4c49-9a4e-5b8f2d7f0a11",
          "actions": [
            { "name": "Move", "type": "Value", "id": "0d7e9b52-1c43-4b4f-9f0e-3a7c5a1e2b01", "expectedControlType": "Vector2", "initialStateCheck": true },
            { "name": "Fire", "type": "Value", "expectedControlType": "Button", "initialStateCheck": true },
            { "name": "Jump", "type": "Button", "expectedControlType": "Button", "initialStateCheck": false },
            { "name": "Throttle", "type": "Value", "expectedControlType": "Axis" },
            { "name": "Raw", "type": "PassThrough", "expectedControlType": "Axis" },
          ],
          "bindings": [
            { "name": "Keys", "path": "2DVector", "action": "Move", "isComposite": true },
            { "name": "up", "path": "<Keyboard>/w", "action": "Move", "isPartOfComposite": true },
            { "name": "down", "path": "<Keyboard>/s", "action": "Move", "isPartOfComposite": true },
            { "name": "left", "path": "<Keyboard>/a", "action": "Move", "isPartOfComposite": true },
            { "name": "right", "path": "<Keyboard>/d", "action": "Move", "isPartOfComposite": true },
            { "name": "Arrows", "path": "2DVector", "action": "Move", "isComposite": true },
            { "name": "Up", "path": "<Keyboard>/upArrow", "action": "Move", "isPartOfComposite": true },
            { "name": "Down", "path": "<Keyboard>/downArrow", "action": "Move", "isPartOfComposite": true },
            { "name": "Left", "path": "<Keyboard>/leftArrow", "action": "Move", "isPartOfComposite": true },
            { "name": "Right", "path": "<Keyboard>/rightArrow", "action": "Move", "isPartOfComposite": true },
            { "name": "Stick", "path": "2DVector", "action": "Move", "isComposite": true },
            { "name": "up", "path": "<DualShockGamepad>/leftStick/up", "action": "Move", "isPartOfComposite": true },
            { "name": "down", "path": "<DualShockGamepad>/leftStick/down", "action": "Move", "isPartOfComposite": true },
            { "name": "left", "path": "<DualShockGamepad>/leftStick/left", "action": "Move", "isPartOfComposite": true },
            { "name": "right", "path": "<DualShockGamepad>/leftStick/right", "action": "Move", "isPartOfComposite": true },
            { "path": "<Keyboard>/space", "action": "Fire", "id": "a1b2c3d4-0000-4000-8000-000000000001" },
            { "path": "<DualShockGamepad>/buttonWest", "action": "Fire" },
            { "path": "<Keyboard>/j", "action": "Jump" },
            { "path": "<Gamepad>/buttonSouth", "action": "Jump" },
            { "path": "<Gamepad>/leftTrigger", "action": "Throttle" },
            { "path": "<Gamepad>/rightTrigger", "action": "Throttle" },
            { "path": "<Gamepad>/rightStick/x", "action": "Raw" },
          ]
        }
      ],
      "controlSchemes": []
    }
    """;

    /// <summary>
    /// Parsed during static initialisation and then shared, so tests should treat it as read-only.
    /// If the JSON stops parsing, tests that use this field fail with a TypeInitializationException
    /// that wraps the real error.
    /// </summary>
    public static readonly InputActionAssetDescription Description = InputActionAssetDescription.Parse(Json);

    public static World World() => new();

    /// <summary>A fresh asset of the test description on the world's input, its map enabled.</summary>
    public static InputActionAsset Enabled(World world)
    {
        // Building alone is not enough for tests that expect actions to respond, so the asset is
        // enabled before it is handed out.
        var asset = Description.Build(world.Input);
        asset.Enable();
        return asset;
    }

    public static void Hold(World world, params string[] paths)
    {
        // SetControl returns false for an unknown path. Asserting on it, with the path as the
        // message, makes a mistyped path fail here instead of looking like an action that did not
        // respond.
        foreach (var p in paths) Assert.True(world.Input.SetControl(p, 1f), p);
    }

    public static void Release(World world, params string[] paths)
    {
        // Writes 0 only to the listed controls; others held earlier stay down.
        foreach (var p in paths) Assert.True(world.Input.SetControl(p, 0f), p);
    }

    public static void Step(World world, int frames = 1)
    {
        // Advances whole world frames of a sixtieth of a second, so tests can count in frames.
        for (int i = 0; i < frames; i++) world.Step(1f / 60f);
    }

    public static Vector2 Move(InputActionAsset asset) => asset.FindAction("Move")!.ReadValue<Vector2>();

    public static void Near(Vector2 expected, Vector2 actual)
    {
        // Compares the distance between the points, not each component, so 0.7071 is close enough
        // for a diagonal. A NaN component makes the comparison false and the check fail.
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, "expected " + expected + " but got " + actual);
    }
}

/// <summary>Writes "action phase value" lines for every event of the actions it listens to.</summary>
internal sealed class EventLog
{
    public readonly List<string> Lines = [];

    /// <summary>
    /// Handlers add up, so listening to the same action twice would write each event twice.
    /// </summary>
    public void Listen(InputAction action)
    {
        action.started += Note;
        action.performed += Note;
        action.canceled += Note;
    }

    public void Note(InputAction.CallbackContext c)
    {
        // Reads a Vector2 whatever the action is, so lines share one format. Up to three decimals
        // are kept and trailing zeros dropped: 0.70711 and 1 come out as "0.707,1".
        var v = c.ReadValue<Vector2>();
        Lines.Add(c.action.name + " " + c.phase + " " + v.X.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)
            + "," + v.Y.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
    }

    public string[] Take()
    {
        // The copy has to be made before the list is cleared. Each call therefore returns only the
        // events since the previous one.
        var copy = Lines.ToArray();
        Lines.Clear();
        return copy;
    }
}
