using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The sound table every scene carries: names, and how loud and how important each is.</summary>
internal static class AudioTable
{
    // Music plays at full row volume; the pieces themselves are mixed under the effects (see GameAudio).
    const float MusicVolume = 1f;
    const float EffectVolume = 0.9f;
    const float UiVolume = 0.7f;

    // Lower numbers win when voices run short: music first, then what the player must hear.
    const int MusicPriority = 0;
    const int CombatPriority = 64;
    const int PickupPriority = 96;
    const int UiPriority = 128;

    static readonly (string name, float volume, int priority, bool loop)[] Rows =
    [
        (SoundNames.MenuMusic, MusicVolume, MusicPriority, true),
        (SoundNames.RunMusic, MusicVolume, MusicPriority, true),
        (SoundNames.Pause, UiVolume, UiPriority, false),
        (SoundNames.Chime, UiVolume, UiPriority, false),
        (SoundNames.Sword, EffectVolume, CombatPriority, false),
        (SoundNames.PlayerHurt, 1f, CombatPriority, false),
        (SoundNames.EnemyKilled, EffectVolume, CombatPriority, false),
        (SoundNames.RedWaspShoot, EffectVolume, CombatPriority, false),
        (SoundNames.BirdHit, EffectVolume, CombatPriority, false),
        (SoundNames.Coin, 0.8f, PickupPriority, false),
        (SoundNames.Counting, 0.6f, PickupPriority, true),
        (SoundNames.Food, EffectVolume, PickupPriority, false),
        (SoundNames.WoodCrash, EffectVolume, PickupPriority, false),
        (SoundNames.Buy, EffectVolume, UiPriority, false),
        (SoundNames.Error, EffectVolume, UiPriority, false),
        (SoundNames.Explosion, 1f, CombatPriority, false),
        (SoundNames.Click, UiVolume, UiPriority, false),
        (SoundNames.Open, UiVolume, UiPriority, false),
        (SoundNames.Close, UiVolume, UiPriority, false),
        (SoundNames.Jiggle, UiVolume, UiPriority, false),
        (SoundNames.KillCrunch, EffectVolume, CombatPriority, false),
    ];

    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var r in Rows) yield return r.name;
        }
    }

    /// <summary>The object named "AudioManager" with the whole table; only the first one made in the process stays.</summary>
    public static GameObject Build(World w)
    {
        var go = w.CreateObject(ObjectNames.AudioManager);
        var manager = go.AddComponent<AudioManager>();
        go.AddComponent<MuteKey>();
        var sounds = new Sound[Rows.Length];
        for (int i = 0; i < Rows.Length; i++)
        {
            var (name, volume, priority, loop) = Rows[i];
            sounds[i] = new Sound
            {
                name = name,
                clip = w.Audio.GetClip(name),
                volume = volume,
                pitch = 1f,
                priority = priority,
                loop = loop,
                PlayOnAwake = false,
                mute = false,
            };
        }
        manager.sounds = sounds;
        return go;
    }
}
