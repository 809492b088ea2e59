namespace Skyknight.Platform;

/// <summary>An object of a scene: a name, a tag, an active flag, a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> _components = new(4);
    bool _activeSelf = true;

    internal GameObject(World world, string name)
    {
        this.world = world;
        this.name = name;
        transform = new Transform(this);
    }

    public World world { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public int layer { get; set; }

    /// <summary>Kept across scene loads.</summary>
    public bool survivesSceneLoad { get; internal set; }

    /// <summary>Queued for removal at the end of the frame, or already removed.</summary>
    public bool isDestroyed
    {
        get => _destroyed;
        internal set
        {
            if (_destroyed == value) return;
            _destroyed = value;
            world.HierarchyVersion++;
        }
    }

    bool _destroyed;
    // activeInHierarchy as last worked out, and the world's hierarchy version it holds for.
    long _activeVersion = -1;
    bool _activeCached;

    /// <summary>Committed into the world (its Awake has run or will run when first active).</summary>
    internal bool committed;
    internal bool lifecycleActive; // what OnEnable/OnDisable last told the components
    internal bool removed; // torn down by a commit
    internal bool dirty;
    internal int order; // creation order, for stable iteration
    internal bool awoken;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // Asked many times a frame by every part of the engine; recomputed only after something
            // was shown, hidden, moved to another parent or removed.
            long version = world.HierarchyVersion;
            if (_activeVersion == version) return _activeCached;
            bool active = _activeSelf && !_destroyed;
            for (var p = transform.parent; active && p != null; p = p.parent)
                if (!p.gameObject._activeSelf) active = false;
            _activeCached = active;
            _activeVersion = version;
            return active;
        }
    }

    /// <summary>Shows or hides the object. The flag changes at once; enable and disable calls come at the end of the frame.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        world.HierarchyVersion++;
        world.MarkDirty(this);
    }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    void Attach(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("The component already belongs to an object.");
        c.Bind(this);
        _components.Add(c);
        world.OnComponentAdded(this, c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public int ComponentCount => _components.Count;
    public Component GetComponentAt(int index) => _components[index];

    internal void OnParentChanged()
    {
        world.HierarchyVersion++;
        world.MarkDirty(this);
    }

    public override string ToString() => name;
}
