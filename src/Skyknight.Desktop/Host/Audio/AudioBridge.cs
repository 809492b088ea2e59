using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Audio;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host.Audio;

/// <summary>
/// Plays the world's sound players through OpenAL. The world keeps every player's state; this only
/// mirrors it each frame: one voice per player, made when first needed, gone when the player goes.
/// Without an audio device the world's players simply stay silent.
/// </summary>
internal sealed class AudioBridge : IDisposable
{
    /// <summary>
    /// A clip's sound on its way: samples rendered off the main thread (by whoever claims it first:
    /// the player that asks for it, or the background pass over the rest), then the sound effect.
    /// </summary>
    internal sealed class ClipSound(Func<AudioPcm> render)
    {
        int _claimed;
        volatile bool _finished;
        byte[]? _samples;
        string? _error;

        public bool Claimed => Volatile.Read(ref _claimed) != 0;
        /// <summary>Rendered, or failed (see <see cref="Error"/>).</summary>
        public bool Finished => _finished;
        public string? Error => _error;
        public int SampleRate;
        public AudioChannels Channels;
        public SoundEffect? Effect;
        public bool Failed;
        /// <summary>A player asked for it (main thread only).</summary>
        public bool Requested;

        /// <summary>Renders the samples on this thread unless someone already has; true when this call did.</summary>
        public bool TryRender()
        {
            if (Interlocked.Exchange(ref _claimed, 1) != 0) return false;
            try
            {
                var pcm = render();
                if (pcm.Channels is not (1 or 2) || pcm.SampleRate < 8000 || pcm.SampleRate > 48000)
                    throw new InvalidDataException("unsupported format: " + pcm.Channels + " channel(s) at " + pcm.SampleRate + " Hz");
                SampleRate = pcm.SampleRate;
                Channels = pcm.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
                int frames = pcm.Samples.Length / pcm.Channels;
                _samples = MemoryMarshal.AsBytes(pcm.Samples.AsSpan(0, frames * pcm.Channels)).ToArray();
            }
            catch (Exception e) { _error = e.Message; }
            _finished = true;
            return true;
        }

        /// <summary>The samples, once: the sound effect keeps its own copy, so ours can go.</summary>
        public byte[]? TakeSamples()
        {
            var s = _samples;
            _samples = null;
            return s;
        }
    }

    sealed class Voice
    {
        public AudioSource Source = null!;
        public SoundEffectInstance? Instance;
        public SoundEffect? Effect;
        public int Generation;
        public bool Started;
        public long SeenFrame;
        public float Volume = -1f;
        public float Pitch = float.NaN;
        public bool? Loop;
    }

    readonly ILogger _log;
    readonly List<Voice> _voices = new(64);
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    World? _world;
    bool _started;
    long _frame;

    AudioBridge(ILogger log, bool available)
    {
        _log = log;
        Available = available;
    }

    /// <summary>False once there is no device: every player stays silent.</summary>
    public bool Available { get; private set; }

    /// <summary>Opens the audio device; on any failure (or when told not to) the game goes on silent.</summary>
    public static AudioBridge Open(bool noAudio, ILogger log)
    {
        if (noAudio)
        {
            log.LogInformation("Sound is off (no audio device requested)");
            return new AudioBridge(log, false);
        }
        try
        {
            SoundEffect.Initialize();
            // Many sounds at once must not clip: the mix goes through the device's limiter.
            if (OutputLimiter.TryEnable(log)) log.LogInformation("Output limiter on");
            return new AudioBridge(log, true);
        }
        catch (Exception e)
        {
            log.LogWarning("No audio device ({Reason}); the game goes on without sound", e.GetType().Name + ": " + e.Message);
            return new AudioBridge(log, false);
        }
    }

    /// <summary>Binds the world: marks it silent when there is no device. Nothing is rendered before <see cref="Start"/>.</summary>
    public void Attach(World world)
    {
        _world = world;
        world.Audio.Silent = !Available;
    }

    /// <summary>
    /// Called once the first frame is on screen: sounds are rendered from now on, each as soon as
    /// a player asks for it (the first scene's music first), and the rest one after another on
    /// one background thread, so they are ready before they are needed without crowding the start.
    /// </summary>
    public void Start()
    {
        if (_started || _world == null || !Available) return;
        _started = true;
        RenderInTurn(_world);
    }

    // Apart from Start: a closure made there would be made on every call, before its early return.
    static void RenderInTurn(World world)
    {
        var rest = new List<ClipSound>();
        foreach (var clip in world.Audio.Clips)
            if (SoundOf(clip) is { } sound) rest.Add(sound);
        Task.Run(() =>
        {
            foreach (var sound in rest) sound.TryRender();
        });
    }

    static void RenderNow(ClipSound sound) => Task.Run(() => sound.TryRender());

    /// <summary>The clip's sound on its way (made once per clip); null for a clip with nothing to render.</summary>
    static ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.HostData is ClipSound known) return known;
        if (clip.Render == null) return null;
        var sound = new ClipSound(clip.Render);
        clip.HostData = sound;
        return sound;
    }

    /// <summary>The clip's sound effect if it is ready; makes it on this (the main) thread when its samples are.</summary>
    SoundEffect? EffectOf(AudioClip clip)
    {
        if (!_started) return null;
        var sound = SoundOf(clip);
        if (sound == null) return null;
        if (sound.Effect != null || sound.Failed) return sound.Effect;
        // Wanted now: rendered at once rather than in its turn.
        if (!sound.Requested)
        {
            sound.Requested = true;
            if (!sound.Claimed) RenderNow(sound);
        }
        if (!sound.Finished) return null;
        if (sound.Error != null)
        {
            sound.Failed = true;
            WarnOnce(clip.name, "Sound " + clip.name + " could not be made (" + sound.Error + "); it stays silent");
            return null;
        }
        try
        {
            var bytes = sound.TakeSamples();
            if (bytes == null || bytes.Length == 0) throw new InvalidDataException("no samples");
            sound.Effect = new SoundEffect(bytes, sound.SampleRate, sound.Channels) { Name = clip.name };
        }
        catch (NoAudioHardwareException e)
        {
            GoSilent(e);
        }
        catch (Exception e)
        {
            sound.Failed = true;
            WarnOnce(clip.name, "Sound " + clip.name + " could not be loaded (" + e.Message + "); it stays silent");
        }
        return sound.Effect;
    }

    /// <summary>Mirrors every player's state onto its voice; drops the voices of players that left.</summary>
    public void Sync()
    {
        var world = _world;
        if (world == null || !Available) return;
        _frame++;
        var audio = world.Audio;
        var sources = world.Audio.Sources;
        for (int i = 0; i < sources.Count && Available; i++)
        {
            var s = sources[i];
            var voice = s.HostVoice as Voice;
            if (voice == null)
            {
                if (!s.isPlaying) continue; // no voice until it first plays
                voice = new Voice { Source = s, Generation = s.playGeneration - 1 };
                s.HostVoice = voice;
                _voices.Add(voice);
            }
            voice.SeenFrame = _frame;
            try { SyncVoice(s, voice, audio.GainOf(s)); }
            catch (NoAudioHardwareException e) { GoSilent(e); }
            catch (InstancePlayLimitException)
            {
                WarnOnce("\u0001limit", "Too many sounds at once; some are skipped");
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or ArgumentException)
            {
                WarnOnce("\u0001voice:" + (s.clip?.name ?? ""), "Sound player on " + s.gameObject.name + " failed (" + e.Message + ")");
            }
        }
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.SeenFrame == _frame) continue;
            Release(v);
            _voices[i] = _voices[^1];
            _voices.RemoveAt(_voices.Count - 1);
        }
    }

    /// <param name="gain">What the world puts on top of the player's own volume: its group's volume and the master volume.</param>
    void SyncVoice(AudioSource s, Voice v, float gain)
    {
        var clip = s.clip;
        var effect = clip != null ? EffectOf(clip) : null;
        if (v.Effect != effect)
        {
            // A new clip, or its sound just arrived: a fresh instance for it.
            v.Instance?.Dispose();
            v.Instance = null;
            v.Effect = effect;
            v.Started = false;
            v.Volume = -1f;
            v.Pitch = float.NaN;
            v.Loop = null;
        }
        bool restart = v.Generation != s.playGeneration;
        v.Generation = s.playGeneration;
        if (effect == null) return;

        if (!s.isPlaying)
        {
            if (v.Instance != null && v.Instance.State != SoundState.Stopped) v.Instance.Stop();
            v.Started = false;
            return;
        }
        var inst = v.Instance ??= effect.CreateInstance();
        float volume = s.mute ? 0f : Math.Clamp(s.volume * gain, 0f, 1f);
        if (volume != v.Volume) { inst.Volume = volume; v.Volume = volume; }
        float pitch = PitchOf(s.pitch);
        if (pitch != v.Pitch) { inst.Pitch = pitch; v.Pitch = pitch; }
        if (v.Loop != s.loop)
        {
            inst.IsLooped = s.loop;
            v.Loop = s.loop;
        }
        if (restart || !v.Started)
        {
            if (inst.State != SoundState.Stopped) inst.Stop();
            inst.Play();
            v.Started = true;
        }
    }

    /// <summary>A pitch factor as MonoGame's pitch: octaves up or down, within one octave.</summary>
    internal static float PitchOf(float factor)
    {
        float p = MathF.Abs(factor);
        if (!float.IsFinite(p) || p <= 0f) return -1f;
        return Math.Clamp(MathF.Log2(p), -1f, 1f);
    }

    void Release(Voice v)
    {
        try { v.Instance?.Dispose(); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
        v.Instance = null;
        if (v.Source.HostVoice == v) v.Source.HostVoice = null;
    }

    /// <summary>The device went away (or never worked): every player goes silent at once, keeping its state.</summary>
    void GoSilent(Exception e)
    {
        if (!Available) return;
        Available = false;
        if (_world != null) _world.Audio.Silent = true;
        _log.LogWarning("The audio device failed ({Reason}); the game goes on without sound", e.Message);
        foreach (var v in _voices) Release(v);
        _voices.Clear();
    }

    void WarnOnce(string key, string text)
    {
        if (_warned.Add(key)) _log.LogWarning("{Text}", text);
    }

    public void Dispose()
    {
        foreach (var v in _voices) Release(v);
        _voices.Clear();
        if (_world == null) return;
        foreach (var clip in _world.Audio.Clips)
            if (clip.HostData is ClipSound { Effect: { } fx })
            {
                try { fx.Dispose(); } catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
            }
    }
}
