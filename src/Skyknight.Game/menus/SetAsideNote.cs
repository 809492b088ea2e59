using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Tells the player once, on the title screen, which of their files the game found damaged and set
/// aside (kept beside it as NAME.bad-N, nothing deleted). Nothing is made unless a file was set aside.
/// </summary>
public sealed class SetAsideNote : Behaviour
{
    /// <summary>The note's object, once it shows.</summary>
    public const string ObjectName = "SetAsideNote";

    /// <summary>Where the note goes (the menu's canvas).</summary>
    public GameObject? canvas;

    SetAsideFiles? _files;
    UiText? _text;
    readonly List<string> _told = [];

    public override void Awake() => _files = world.Services.Get<SetAsideFiles>();

    public override void Update()
    {
        if (_files == null || !_files.AnyUntold || canvas == null) return;
        _told.AddRange(_files.TakeUntold());
        string text = TextFor(_told);
        if (_text == null)
        {
            // Top left, under the best score and clear of the logo: two short lines at most.
            _text = Kit.SkyText(world, ObjectName, canvas, Kit.TopLeft, new Vector2(300f, -195f), new Vector2(520f, 110f), text, 32f, TextAlign.Left)
                .GetComponent<UiText>()!;
            _text.wordWrap = true;
        }
        else _text.text = text;
    }

    /// <summary>The note's words for the files set aside: "settings.json was damaged and set aside".</summary>
    public static string TextFor(IReadOnlyList<string> names) => names.Count switch
    {
        0 => "",
        1 => names[0] + " was damaged and set aside",
        _ => Listed(names) + " were damaged and set aside",
    };

    static string Listed(IReadOnlyList<string> names)
    {
        var b = new System.Text.StringBuilder();
        for (int i = 0; i < names.Count; i++)
        {
            if (i > 0) b.Append(i == names.Count - 1 ? " and " : ", ");
            b.Append(names[i]);
        }
        return b.ToString();
    }
}
