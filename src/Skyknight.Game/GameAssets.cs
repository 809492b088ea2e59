using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The game's asset folder and what is read from it once per launch: the configuration, the input
/// descriptions, the desktop's default keys and the synthesised sounds. A launch makes one and hands
/// it to every world it makes, so nothing read from disk is kept in statics.
/// </summary>
public sealed class GameAssets
{
    readonly Lock _gate = new();
    GameConfig? _config;
    (InputActionAssetDescription Description, string? Problem)? _land;
    (InputActionAssetDescription Description, string? Problem)? _desktop;
    (List<InputBindingOverride> Overrides, string? Problem)? _keys;
    (SoundBank Bank, LogLine[] Warnings)? _sounds;

    /// <param name="root">The folder that holds sprites/, sounds/, fonts/, input/ and settings.json.</param>
    /// <param name="config">The configuration, when the launch has it already; otherwise settings.json is read on first use.</param>
    public GameAssets(string root, GameConfig? config = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = root;
        _config = config;
    }

    /// <summary>The folder that holds sprites/, sounds/, fonts/, input/ and settings.json.</summary>
    public string Root { get; }

    public string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The assets of this program: <c>$SKYKNIGHT_ASSETS</c>, else the first assets/ with a settings.json beside the program or above it.</summary>
    public static GameAssets Locate() => new(LocateRoot());

    /// <summary>
    /// The assets of the world's launch. A world made without (a bare engine world in a test) locates
    /// its own on first use and keeps them.
    /// </summary>
    public static GameAssets Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<GameAssets>() is { } assets) return assets;
        assets = Locate();
        world.Services.Set(assets);
        return assets;
    }

    /// <summary>The game's shipped configuration from assets/settings.json (advertising, the store link): not the player's settings.</summary>
    public GameConfig Config
    {
        get { lock (_gate) return _config ??= GameConfig.Load(PathOf("settings.json")); }
    }

    /// <summary>The description of the map "Land", or its actions unbound and the problem.</summary>
    internal (InputActionAssetDescription Description, string? Problem) LandControls
    {
        get { lock (_gate) return _land ??= PlayerControler.Load(PathOf("input", PlayerControler.FileName)); }
    }

    /// <summary>The description of the desktop's own keys, or its actions unbound and the problem.</summary>
    internal (InputActionAssetDescription Description, string? Problem) DesktopKeys
    {
        get { lock (_gate) return _desktop ??= DesktopControls.Load(PathOf("input", DesktopControls.FileName)); }
    }

    /// <summary>The desktop's default keys on top of the descriptions, or none and the problem.</summary>
    internal (List<InputBindingOverride> Overrides, string? Problem) DefaultKeys
    {
        get { lock (_gate) return _keys ??= KeyBindings.ReadDefaults(PathOf("input", KeyBindings.DefaultsFileName)); }
    }

    /// <summary>The sounds synthesised from the definitions in sounds/, and what was wrong with them.</summary>
    internal (SoundBank Bank, LogLine[] Warnings) Sounds
    {
        get
        {
            lock (_gate)
            {
                if (_sounds is { } made) return made;
                var log = new GameLog(null);
                var bank = SoundBank.Load(PathOf("sounds"), log);
                _sounds = (bank, log.Lines.ToArray());
                return _sounds.Value;
            }
        }
    }

    static string LocateRoot()
    {
        var env = Environment.GetEnvironmentVariable("SKYKNIGHT_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "settings.json"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
