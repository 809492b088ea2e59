namespace Skyknight.Platform;

/// <summary>A factory of an object tree that scenes hand out for copying at a position.</summary>
public sealed class Template
{
    readonly Func<World, GameObject> _build;

    public Template(string name, Func<World, GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    internal GameObject Build(World world) => _build(world);

    public override string ToString() => name;
}

/// <summary>Scenes by name; each builder creates the scene's objects into the world.</summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);

    public void Register(string sceneName, Action<World> build) => _scenes[sceneName] = build;

    public bool Contains(string sceneName) => _scenes.ContainsKey(sceneName);

    public IEnumerable<string> Names => _scenes.Keys;

    internal bool TryGet(string sceneName, out Action<World> build) => _scenes.TryGetValue(sceneName, out build!);
}
