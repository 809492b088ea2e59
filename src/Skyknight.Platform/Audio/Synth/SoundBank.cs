using System.Collections.ObjectModel;
using System.Text.Json;

namespace Skyknight.Platform;

/// <summary>
/// Every sound of the game, synthesised from the definitions in the sounds folder:
/// effects.json (all effects) and music/*.json (one piece each, named after its file).
/// A missing or broken file or entry costs only that sound, with one warning.
/// Rendering is deterministic and keeps no state, so it may run on any thread.
/// </summary>
public sealed class SoundBank
{
    public const string EffectsFile = "effects.json";
    public const string MusicFolder = "music";

    readonly Dictionary<string, SoundDefinition> _sounds = new(StringComparer.Ordinal);
    readonly List<string> _order = new();
    readonly GameLog _log;

    SoundBank(GameLog log)
    {
        _log = log;
        Names = new ReadOnlyCollection<string>(_order);
    }

    /// <summary>Names in load order: the effects as listed, then the music pieces by file name.</summary>
    public IReadOnlyCollection<string> Names { get; }

    public bool Contains(string name) => name != null && _sounds.ContainsKey(name);

    /// <summary>Seconds the rendered sound lasts (one loop for looping sounds); 0 for an unknown name.</summary>
    public float LengthOf(string name) =>
        name != null && _sounds.TryGetValue(name, out var d) ? (float)(d.FrameCount / (double)Synth.SampleRate) : 0f;

    /// <summary>The sound's samples, the same every time. An unknown name gives no samples.</summary>
    public AudioPcm Render(string name) =>
        name != null && _sounds.TryGetValue(name, out var d) ? d.Render() : new AudioPcm([], Synth.SampleRate, 1);

    /// <summary>A clip that renders on demand; an unknown name gives a silent, zero-length clip and a warning.</summary>
    public AudioClip CreateClip(string name)
    {
        if (!Contains(name)) _log.Warning($"Sounds: no sound named \"{name}\"; its clip stays silent");
        return new AudioClip(name ?? "", LengthOf(name!), () => Render(name!));
    }

    public static SoundBank Load(string soundsFolder, GameLog log)
    {
        var bank = new SoundBank(log);
        if (string.IsNullOrEmpty(soundsFolder) || !Directory.Exists(soundsFolder))
        {
            log.Warning($"Sounds: folder \"{soundsFolder}\" not found; the game runs without sound");
            return bank;
        }
        bank.LoadEffects(Path.Combine(soundsFolder, EffectsFile));
        bank.LoadMusic(Path.Combine(soundsFolder, MusicFolder));
        return bank;
    }

    void LoadEffects(string file)
    {
        using var doc = ReadJson(file);
        if (doc == null) return;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            _log.Warning($"Sounds: {file} left out: expected an object of named effects");
            return;
        }
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            string name = entry.Name;
            if (_sounds.ContainsKey(name))
            {
                _log.Warning($"Sounds: {file}: effect \"{name}\" left out: the name is used twice");
                continue;
            }
            try
            {
                Add(SoundParser.Effect(name, entry.Value));
            }
            catch (DefinitionException e)
            {
                _log.Warning($"Sounds: {file}: effect \"{name}\" left out: {e.Message}");
            }
        }
    }

    void LoadMusic(string folder)
    {
        string[] files;
        try
        {
            if (!Directory.Exists(folder))
            {
                _log.Warning($"Sounds: music folder {folder} not found; no music");
                return;
            }
            files = Directory.GetFiles(folder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Sounds: music folder {folder} cannot be read: {e.Message}");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (_sounds.ContainsKey(name))
            {
                _log.Warning($"Sounds: {file} left out: \"{name}\" is already an effect");
                continue;
            }
            using var doc = ReadJson(file);
            if (doc == null) continue;
            try
            {
                Add(SoundParser.Music(name, doc.RootElement));
            }
            catch (DefinitionException e)
            {
                _log.Warning($"Sounds: {file} left out: {e.Message}");
            }
        }
    }

    /// <summary>The parsed file, or null after one warning when it is missing, unreadable or not JSON.</summary>
    JsonDocument? ReadJson(string file)
    {
        try
        {
            switch (SafeFile.TryRead(file, SafeFile.SmallFileLimit, out var bytes, out var refused))
            {
                case ReadOutcome.Missing:
                    _log.Warning($"Sounds: {file} not found; its sounds are left out");
                    return null;
                case ReadOutcome.Refused:
                    _log.Warning($"Sounds: {file} cannot be read: {refused}");
                    return null;
            }
            return JsonDocument.Parse(bytes, SoundParser.JsonOptions);
        }
        catch (JsonException e)
        {
            _log.Warning($"Sounds: {file} left out: not valid JSON ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Sounds: {file} cannot be read: {e.Message}");
        }
        return null;
    }

    void Add(SoundDefinition d)
    {
        _sounds.Add(d.Name, d);
        _order.Add(d.Name);
    }
}
