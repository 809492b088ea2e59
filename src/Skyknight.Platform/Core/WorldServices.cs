namespace Skyknight.Platform;

/// <summary>
/// Things a launch hands its world for the game to find again (the player's settings and where they
/// are kept), one per type. They live as long as the world, never in statics.
/// </summary>
public sealed class WorldServices
{
    readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T service) where T : class => _items[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
