using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Reading an input description that must hold one map with known actions.</summary>
internal static class ActionFile
{
    /// <summary>
    /// The parsed description, or (when the file is missing, broken or lacks an action) the same actions
    /// without a binding and the problem for the log, so the game still plays by touch.
    /// </summary>
    public static (InputActionAssetDescription Description, string? Problem) Load(
        string path, string descriptionName, string mapName, (string Name, InputActionType Type, string Control)[] actions)
    {
        string? problem;
        try
        {
            if (SafeFile.TryReadText(path, SafeFile.SmallFileLimit, out var text, out var refused) != ReadOutcome.Read)
                throw new IOException(refused.Length > 0 ? refused : "it is missing");
            var description = InputActionAssetDescription.Parse(text);
            problem = Check(description, mapName, actions);
            if (problem == null) return (description, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            problem = e.Message;
        }
        return (Unbound(descriptionName, mapName, actions), "Input: cannot use " + path + " (" + problem + "); keyboard and gamepad are off");
    }

    static string? Check(InputActionAssetDescription description, string mapName, (string Name, InputActionType Type, string Control)[] actions)
    {
        var map = description.FindMap(mapName);
        if (map == null) return "no map '" + mapName + "'";
        foreach (var (name, _, _) in actions)
            if (map.FindAction(name) == null) return "no action '" + name + "' in '" + mapName + "'";
        return null;
    }

    /// <summary>The actions without a single binding, as a file that lists them and nothing else would give.</summary>
    static InputActionAssetDescription Unbound(string descriptionName, string mapName, (string Name, InputActionType Type, string Control)[] actions)
    {
        var list = new InputActionDescription[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            var (name, type, control) = actions[i];
            // A file that leaves out "initialStateCheck" gets it for value actions only.
            list[i] = new InputActionDescription(name, Guid.Empty, type, control, initialStateCheck: type == InputActionType.Value);
        }
        return new InputActionAssetDescription(descriptionName, [new InputActionMapDescription(mapName, Guid.Empty, list, [])]);
    }
}
