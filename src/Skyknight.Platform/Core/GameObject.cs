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
    public bool isDestroyed { get; internal set; }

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
            if (!_activeSelf || isDestroyed) return false;
            for (var p = transform.parent; p != null; p = p.parent)
                if (!p.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Shows or hides the object. The flag changes at once; enable and disable calls come at the end of the frame.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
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

    internal void OnParentChanged() => world.MarkDirty(this);

    public override string ToString() => name;
}
