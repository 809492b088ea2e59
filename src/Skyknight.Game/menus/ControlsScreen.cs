using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The controls screen: a row per action with its keys and pad buttons. Pressing a row waits for the
/// next key or pad button (all of it: the press reaches neither the game nor the menus), Esc cancels,
/// and a key another action has is refused with a word on which. Flying takes four keys in turn.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    public const string Hint = "Pick an action, then press its new key or pad button.";
    static readonly string[] Ways = ["up", "down", "left", "right"];

    /// <summary>One per row of <see cref="KeyNames.Rows"/>, in that order.</summary>
    public UiText?[] keysTexts = [];
    public UiText?[] padTexts = [];
    public UiText? message;

    Rebinding? _rebinding;
    string? _waitingFor;
    int _row = -1;
    int _step;
    readonly int[] _group = new int[4];

    /// <summary>The action waiting for its key, or null.</summary>
    public string? WaitingFor => _waitingFor;

    public override void OnEnable()
    {
        _rebinding ??= new Rebinding(world);
        Refresh();
        Say(Hint);
    }

    public override void OnDisable() => Stop();

    /// <summary>A row was pressed: wait for the key or button it should have.</summary>
    public void Begin(string action)
    {
        _rebinding ??= new Rebinding(world);
        if (_waitingFor != null) Stop();
        _row = RowOf(action);
        if (_row < 0) return;
        _waitingFor = action;
        _step = 0;
        world.Input.BeginCapture();
        AudioManager.instance?.PlaySFX(SoundNames.Click);
        SetRowText(_row, "press...", "");
        Ask(null);
    }

    /// <summary>Every action back on its default keys.</summary>
    public void ResetAll()
    {
        _rebinding ??= new Rebinding(world);
        Stop();
        bool saved = _rebinding.Reset();
        Refresh();
        AudioManager.instance?.PlaySFX(SoundNames.Click);
        Say(Saved("Every action is back on its default keys and buttons.", saved));
    }

    public override void Update()
    {
        if (_waitingFor == null || _rebinding == null) return;
        int control = world.Input.TakeCaptured();
        if (control < 0)
        {
            // Something else ended the wait (a scene change): wait again.
            if (!world.Input.Capturing) world.Input.BeginCapture();
            return;
        }
        Take(control);
    }

    void Take(int control)
    {
        var r = _rebinding!;
        string action = _waitingFor!;
        string title = KeyNames.TitleOf(action);
        if (control == InputControls.IndexOf("<Keyboard>/escape"))
        {
            Stop();
            Refresh();
            Say("Nothing changed.");
            return;
        }
        if (Rebinding.Reserved(control) is { } why)
        {
            Ask(why);
            return;
        }
        bool group = string.Equals(action, "Move", StringComparison.OrdinalIgnoreCase);
        if (group && !InputControls.IsKeyboard(control))
        {
            Ask(title + " takes keys (the stick and the d-pad stay)");
            return;
        }
        if (r.OwnerOf(control, action) is { } owner)
        {
            Ask(KeyNames.Of(control) + " is already used for " + KeyNames.TitleOf(owner));
            return;
        }
        if (group)
        {
            for (int i = 0; i < _step; i++)
                if (_group[i] == control)
                {
                    Ask(KeyNames.Of(control) + " is already " + Ways[i]);
                    return;
                }
            _group[_step++] = control;
            if (_step < 4)
            {
                Ask(null);
                return;
            }
        }
        Stop();
        bool saved = group ? r.BindGroup(action, _group[0], _group[1], _group[2], _group[3]) : r.Bind(action, control);
        Refresh();
        AudioManager.instance?.PlaySFX(SoundNames.Chime);
        string now = group ? KeyNames.OfGroup(_group[0], _group[1], _group[2], _group[3]) : (InputControls.IsGamepad(control) ? "pad " : "") + KeyNames.Of(control);
        Say(Saved(title + " is now on " + now + ".", saved));
    }

    /// <summary>Waits (again) for the key, saying what is wanted and, after a refusal, why.</summary>
    void Ask(string? refusal)
    {
        bool group = string.Equals(_waitingFor, "Move", StringComparison.OrdinalIgnoreCase);
        string wanted = group ? "the key for " + Ways[_step] : refusal != null ? "another" : "a key or a pad button";
        if (refusal != null) AudioManager.instance?.PlaySFX(SoundNames.Error);
        Say((refusal ?? KeyNames.TitleOf(_waitingFor!)) + ": press " + wanted + " (Esc cancels).");
        world.Input.BeginCapture();
    }

    void Stop()
    {
        if (_waitingFor == null) return;
        _waitingFor = null;
        _row = -1;
        world.Input.CancelCapture();
    }

    static string Saved(string text, bool saved) => saved ? text : text + " (It could not be saved, so it holds until you quit.)";

    void Say(string text)
    {
        if (message != null) message.text = text;
    }

    void Refresh()
    {
        if (_rebinding == null) return;
        for (int i = 0; i < KeyNames.Rows.Length; i++)
        {
            string action = KeyNames.Rows[i].Action;
            SetRowText(i, _rebinding.KeysText(action), _rebinding.PadText(action));
        }
    }

    void SetRowText(int row, string keys, string pad)
    {
        if (row < keysTexts.Length && keysTexts[row] is { } k) k.text = keys;
        if (row < padTexts.Length && padTexts[row] is { } p) p.text = pad;
    }

    static int RowOf(string action)
    {
        for (int i = 0; i < KeyNames.Rows.Length; i++)
            if (string.Equals(KeyNames.Rows[i].Action, action, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
