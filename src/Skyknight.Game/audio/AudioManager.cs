using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// All sound goes through here, by name. The first manager created in the process stays for good
/// (music, volume and mute carry over between scenes); later ones remove themselves.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public Sound[] sounds = [];
    public static AudioManager? instance;
    public string SceneName = "";

    /// <summary>The group of every effect and interface sound: the effects volume.</summary>
    public const string EffectsBus = "effects";

    /// <summary>The group of both pieces of music: the music volume, and silent while a run is paused.</summary>
    public const string MusicBus = "music";

    public override void Awake()
    {
        if (instance != null)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        world.DontDestroyOnLoad(gameObject);
        foreach (var s in sounds)
        {
            var source = gameObject.AddComponent<AudioSource>();
            s.source = source;
            source.clip = s.clip;
            source.volume = s.volume;
            source.pitch = s.pitch;
            source.priority = s.priority;
            source.loop = s.loop;
            source.playOnAwake = s.PlayOnAwake;
            source.mute = s.mute;
        }
        ApplySettings(SettingsKeeper.Of(world).Settings);
    }

    /// <summary>Every sound into its group before anything plays, the groups at the player's kept volumes, the music muted if it was.</summary>
    void ApplySettings(PlayerSettings settings)
    {
        var effects = world.Audio.Bus(EffectsBus);
        var music = world.Audio.Bus(MusicBus);
        SettingsInEffect.Audio(world, settings);
        foreach (var s in sounds)
        {
            if (s.source == null) continue;
            if (GameAudio.IsMusic(s.name))
            {
                s.source.bus = music;
                s.source.mute = settings.MusicMuted;
            }
            else s.source.bus = effects;
        }
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The first row whose name matches exactly (ordinal, case-sensitive).</summary>
    Sound? Lookup(string? name)
    {
        foreach (var s in sounds)
            if (string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        return null;
    }

    public void PlaySFX(string? name)
    {
        var s = Lookup(name);
        if (s == null)
        {
            world.Log.Warning("Sound: " + name + " not found");
            return;
        }
        s.source?.Play();
    }

    public void StopSFX(string? name) => Lookup(name)?.source?.Stop();

    public void PlayMusic(string? name) => Lookup(name)?.source?.Play();

    public void StopMusic(string? name) => Lookup(name)?.source?.Stop();

    public void volumedown(string? name)
    {
        if (Lookup(name)?.source is { } src) src.volume = 0f;
    }

    public void volumeup(string? name)
    {
        if (Lookup(name)?.source is { } src) src.volume = 1f;
    }

    public void VolumeMusic(string? name, float v)
    {
        if (Lookup(name)?.source is { } src) src.volume = v;
    }

    public void MuteMusic(string? name)
    {
        if (Lookup(name)?.source is { } src) src.mute = !src.mute;
    }

    /// <summary>Picks the music of the scene that is loaded now; every call restarts it.</summary>
    public void MusicControl()
    {
        SceneName = world.SceneName;
        switch (SceneName)
        {
            case Scenes.Main:
            case Scenes.GameOver:
                PlayMusic(SoundNames.MenuMusic);
                StopMusic(SoundNames.RunMusic);
                break;
            case Scenes.Lvl1:
                PlayMusic(SoundNames.RunMusic);
                StopMusic(SoundNames.MenuMusic);
                break;
        }
    }

    /// <summary>The row's player, for read-outs and tests.</summary>
    public AudioSource? SourceOf(string name) => Lookup(name)?.source;
}
