namespace Skyknight.Platform.Scripting;

/// <summary>
/// Plays a script into a world. Call <see cref="BeforeFrame"/> as the input of each frame is
/// gathered (its events go into that input) and <see cref="AfterFrame"/> once the frame is finished. Events name things
/// that only a running world knows (binding paths, objects, class members); one that names nothing
/// is skipped with one warning in the world's log, and the run goes on.
/// </summary>
public sealed class ScriptPlayer
{
    readonly ScriptEvent[] _inputs;
    readonly ScriptEvent[] _dumps;
    readonly StateDump _dump;
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    readonly string _stickName;
    int _nextInput;
    int _nextDump;

    /// <param name="stickName">The object of the on-screen stick that "stick" events hold.</param>
    public ScriptPlayer(Script script, StateDump dump, string stickName)
    {
        ArgumentException.ThrowIfNullOrEmpty(stickName);
        _stickName = stickName;
        var inputs = new List<ScriptEvent>(script.Events.Count);
        var dumps = new List<ScriptEvent>();
        foreach (var e in script.Events) (e.Action == ScriptAction.Dump ? dumps : inputs).Add(e);
        _inputs = inputs.ToArray();
        _dumps = dumps.ToArray();
        _dump = dump;
        Script = script;
    }

    public Script Script { get; }

    /// <summary>Every event has had its frame.</summary>
    public bool Finished => _nextInput == _inputs.Length && _nextDump == _dumps.Length;

    /// <summary>Adds the events of the frame about to run (and any whose frame has passed unseen) to its input.</summary>
    public void BeforeFrame(World world, FrameInput input)
    {
        long frame = world.FrameCount + 1;
        while (_nextInput < _inputs.Length && _inputs[_nextInput].Frame <= frame)
            Add(world, input, _inputs[_nextInput++]);
    }

    /// <summary>Writes the dumps of the frame that has just finished.</summary>
    public void AfterFrame(World world)
    {
        long frame = world.FrameCount;
        while (_nextDump < _dumps.Length && _dumps[_nextDump].Frame <= frame)
        {
            var e = _dumps[_nextDump++];
            try
            {
                _dump.WriteFile(world, e.Target);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                world.Log.Warning("Script " + e.Where + ": couldn't write the state dump '" + e.Target + "': " + ex.Message);
            }
        }
    }

    void Add(World world, FrameInput input, ScriptEvent e)
    {
        switch (e.Action)
        {
            case ScriptAction.Down:
            case ScriptAction.Up:
                if (!input.Control(e.Target, e.Action == ScriptAction.Down ? 1f : 0f))
                    WarnOnce(world, "control:" + e.Target, e, "no input control '" + e.Target + "'; its events are skipped");
                break;
            case ScriptAction.Press:
            case ScriptAction.Release:
                if (!HasUiTarget(world, e.Target))
                    WarnOnce(world, "ui:" + e.Target, e, "no shown on-screen control '" + e.Target + "' to " + (e.Action == ScriptAction.Press ? "press" : "release"));
                if (e.Action == ScriptAction.Press) input.Press(e.Target);
                else input.Release(e.Target);
                break;
            case ScriptAction.Stick:
                if (!HasStick(world, _stickName))
                    WarnOnce(world, "stick:" + _stickName, e, "no joystick '" + _stickName + "'");
                input.Stick(_stickName, e.Axes);
                break;
            case ScriptAction.Slider:
                input.Slider(e.Target, e.Number);
                if (UiSystem.FindSlider(world, e.Target) == null) WarnOnce(world, "slider:" + e.Target, e, "no slider '" + e.Target + "'");
                break;
            case ScriptAction.Set:
                input.Set(_dump.Statics, e.Target, e.Value);
                if (!_dump.Statics.CanSet(e.Target, e.Value, out var error))
                    WarnOnce(world, "set:" + e.Target, e, error);
                break;
        }
    }

    void WarnOnce(World world, string key, ScriptEvent e, string problem)
    {
        if (_warned.Add(key)) world.Log.Warning("Script " + e.Where + ": " + problem);
    }

    static bool HasUiTarget(World world, string name)
    {
        foreach (var c in world.Ui.Controls) if (c.gameObject.name == name && c.gameObject.activeInHierarchy) return true;
        foreach (var s in world.Ui.Sliders) if (s.gameObject.name == name && s.gameObject.activeInHierarchy) return true;
        foreach (var j in world.Ui.Joysticks) if (j.gameObject.name == name && j.gameObject.activeInHierarchy) return true;
        return false;
    }

    static bool HasStick(World world, string name)
    {
        foreach (var j in world.Ui.Joysticks) if (j.gameObject.name == name) return true;
        return false;
    }
}
