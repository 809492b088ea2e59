using System.Runtime.InteropServices;

namespace Skyknight.Platform;

/// <summary>Sound samples: 16-bit signed, interleaved when there are two channels.</summary>
public sealed record AudioPcm(short[] Samples, int SampleRate, int Channels);

/// <summary>A named sound. The host attaches its playable data; the world knows only its length.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, Func<AudioPcm>? render = null)
    {
        this.name = name;
        this.length = float.IsFinite(length) && length > 0f ? length : 0f;
        Render = render;
    }

    /// <summary>Makes the samples (synthesised on demand); the host calls it once, headless runs never.</summary>
    public Func<AudioPcm>? Render { get; }

    public string name { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float length { get; }
    /// <summary>Whatever the host needs to play it (a sound effect); null when silent.</summary>
    public object? HostData { get; set; }
}

/// <summary>
/// A sound player with the usual settings. Its state (playing, position, volume, mute) is kept
/// here, so with no audio device the game sees exactly the same players, only silent.
/// </summary>
public sealed class AudioSource : Component
{
    float _volume = 1f;
    float _pitch = 1f;

    public AudioClip? clip { get; set; }
    public float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : _pitch;
    }
    public int priority { get; set; } = 128;
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    public bool mute { get; set; }
    /// <summary>The group whose volume also applies to this player (the effects, say); null for none.</summary>
    public AudioBus? bus { get; set; }

    public bool isPlaying { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }
    /// <summary>Counts every Play, so the host can tell a restart from a sound that goes on.</summary>
    public int playGeneration { get; private set; }
    public int playCount => playGeneration;

    /// <summary>Host-side voice bound to this player.</summary>
    public object? HostVoice { get; set; }

    public void Play()
    {
        playGeneration++;
        time = 0f;
        isPlaying = clip != null;
        // Counted by sound, for the world: a restart while it plays shows up, and so does a player that is gone.
        if (clip != null && IsAttached) world.Audio.CountStart(clip.name);
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0f;
    }

    internal override void OnWorldEnter()
    {
        world.Audio.Add(this);
        if (playOnAwake) Play();
    }

    internal override void OnWorldExit()
    {
        Stop();
        world.Audio.Remove(this);
    }

    internal void Advance(float realSeconds)
    {
        if (!isPlaying || clip == null) return;
        time += realSeconds * MathF.Abs(_pitch);
        if (time < clip.length) return;
        if (loop && clip.length > 0f) time %= clip.length;
        else
        {
            isPlaying = false;
            time = 0f;
        }
    }
}

/// <summary>A volume shared by a group of players, applied on top of each player's own.</summary>
public sealed class AudioBus
{
    float _volume = 1f;

    internal AudioBus(string name) => this.name = name;

    public string name { get; }

    /// <summary>0 silent to 1 full; anything else is ignored.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Silent for now whatever its volume (a paused run's music); the volume is kept for when it ends.</summary>
    public bool silenced { get; set; }

    /// <summary>What the group multiplies its players' volume by: its volume, or 0 while silenced.</summary>
    public float gain => silenced ? 0f : _volume;
}

/// <summary>All players of the world and the clips they can play. Sound runs in real time, not scaled time.</summary>
public sealed class AudioSystem
{
    readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioBus> _buses = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _starts = new(64, StringComparer.Ordinal);

    internal AudioSystem(World world) { }

    public List<AudioSource> Sources { get; } = new(32);

    /// <summary>Overall volume the host applies on top of every player.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>True once the host found no audio device; players stay silent but keep their state.</summary>
    public bool Silent { get; set; }

    /// <summary>The world's group of that name, made the first time it is asked for.</summary>
    public AudioBus Bus(string name)
    {
        if (!_buses.TryGetValue(name, out var bus)) _buses[name] = bus = new AudioBus(name);
        return bus;
    }

    /// <summary>What the host multiplies a player's volume by: its group's volume and the master volume.</summary>
    public float GainOf(AudioSource s) => (s.bus?.gain ?? 1f) * Math.Clamp(MasterVolume, 0f, 1f);

    /// <summary>How loud a player is in the world, its group's volume included (the host's master volume is not).</summary>
    public static float HeardVolumeOf(AudioSource s) => s.volume * (s.bus?.gain ?? 1f);

    public void AddClip(AudioClip clip) => _clips[clip.name] = clip;
    public AudioClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;
    public IEnumerable<AudioClip> Clips => _clips.Values;

    /// <summary>How often a player of the clip of this name started playing since the world was made.</summary>
    public int StartsOf(string clipName) => _starts.GetValueOrDefault(clipName);

    internal void CountStart(string clipName) => CollectionsMarshal.GetValueRefOrAddDefault(_starts, clipName, out _)++;

    internal void Add(AudioSource s) => Sources.Add(s);
    internal void Remove(AudioSource s) => Sources.Remove(s);

    internal void Advance(float realSeconds)
    {
        foreach (var s in Sources) s.Advance(realSeconds);
    }
}
