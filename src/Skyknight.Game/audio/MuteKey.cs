using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The mute key (M unless the player bound another): every sound, music and effects, off or back on,
/// with a word at the top of the screen saying which. The volumes stay as they were set, so unmuting
/// brings back exactly what was heard, and the choice is kept for the next launch. It sits on the
/// sound manager's object, which lives for the whole launch.
/// </summary>
public sealed class MuteKey : Behaviour
{
    public const string SoundOff = "Sound off";
    public const string SoundOn = "Sound on";
    /// <summary>Real seconds the word stays: also over a paused run, where scaled time stands still.</summary>
    public const double NoticeSeconds = 1.5;
    public const string NoticeName = "MuteNotice";

    DesktopControls? _keys;
    SettingsKeeper? _keeper;
    GameObject? _notice;
    UiText? _noticeText;
    double _hideAt;

    public override void Awake()
    {
        _keeper = SettingsKeeper.Of(world);
        _keys = new DesktopControls(world.Input);
    }

    public override void OnEnable() => _keys?.Enable();

    public override void OnDisable() => _keys?.Disable();

    public override void Update()
    {
        if (_notice is { isDestroyed: false, activeSelf: true } && Time.unscaledTimeAsDouble >= _hideAt) _notice.SetActive(false);
        // A later scene's sound manager removes itself; only the one that stays answers the key.
        if (_keeper == null || _keys == null || !_keys.Mute.triggered || AudioManager.instance?.gameObject != gameObject) return;
        var settings = _keeper.Settings;
        settings.SoundMuted = !settings.SoundMuted;
        SettingsInEffect.Audio(world, settings);
        _keeper.Changed(world);
        Show(settings.SoundMuted ? SoundOff : SoundOn);
    }

    /// <summary>The word on a canvas of the scene's own, over its interface; made again after a scene change took it.</summary>
    void Show(string word)
    {
        if (_notice == null || _notice.isDestroyed || _noticeText == null)
        {
            _notice = Kit.Canvas(world, NoticeName, NoticeOrder);
            var panel = Kit.Panel(world, "MuteNoticePanel", _notice, Kit.Top, new Vector2(0f, -250f), new Vector2(420f, 110f));
            panel.GetComponent<UiImage>()!.raycastTarget = false;
            _noticeText = Kit.TextNode(world, "MuteNoticeText", panel, Kit.Center, Vector2.Zero, new Vector2(380f, 90f), word, 48f).GetComponent<UiText>();
        }
        _noticeText!.text = word;
        _notice.SetActive(true);
        _hideAt = Time.unscaledTimeAsDouble + NoticeSeconds;
    }

    /// <summary>Over every panel and fade, under the share notice.</summary>
    const int NoticeOrder = 940;
}
