using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The mute key (M unless the player bound another): every sound, music and effects, off or back on.
/// The volumes stay as they were set, so unmuting brings back exactly what was heard, and the choice
/// is kept for the next launch. It sits on the sound manager's object, which lives for the whole launch.
/// </summary>
public sealed class MuteKey : Behaviour
{
    DesktopControls? _keys;
    SettingsKeeper? _keeper;

    public override void Awake()
    {
        _keeper = SettingsKeeper.Of(world);
        _keys = new DesktopControls(world.Input);
    }

    public override void OnEnable() => _keys?.Enable();

    public override void OnDisable() => _keys?.Disable();

    public override void Update()
    {
        // A later scene's sound manager removes itself; only the one that stays answers the key.
        if (_keeper == null || _keys == null || !_keys.Mute.triggered || AudioManager.instance?.gameObject != gameObject) return;
        _keeper.Settings.SoundMuted = !_keeper.Settings.SoundMuted;
        SettingsInEffect.Audio(world, _keeper.Settings);
        _keeper.Changed(world);
    }
}
