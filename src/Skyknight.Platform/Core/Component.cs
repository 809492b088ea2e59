using System.Numerics;

namespace Skyknight.Platform;

/// <summary>Anything attached to an object: the engine's own parts and the game's behaviours.</summary>
public abstract class Component
{
    GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform transform => gameObject.transform;
    public World world => gameObject.world;
    public string tag => gameObject.tag;
    public string name => gameObject.name;

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    internal bool IsAttached => _gameObject != null;
    internal void Bind(GameObject go) => _gameObject = go;

    /// <summary>Called when the component's object joins or leaves the live world (platform components register themselves).</summary>
    internal virtual void OnWorldEnter() { }
    internal virtual void OnWorldExit() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}

/// <summary>
/// Base class of every game component. The world calls the hooks in a fixed order each frame:
/// Awake and OnEnable when the object goes live, Start before its first Update, OnDisable and
/// OnDestroy when it goes.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool started;
    internal bool awoken;
    internal bool enabledNotified;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) world.MarkDirty(gameObject);
        }
    }

    public bool isActiveAndEnabled => _enabled && IsAttached && gameObject.activeInHierarchy;

    // What the game code reads as the engine's clock, dice and services, resolved to this world.
    protected Time Time => world.Time;
    protected GameRandom Random => world.Random;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>Another object's collider began to touch one of this object's trigger colliders.</summary>
    public virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>An on-screen control on this object was pressed (pointer down).</summary>
    public virtual void OnPointerDown() { }

    /// <summary>The pointer that pressed an on-screen control on this object was lifted.</summary>
    public virtual void OnPointerUp() { }

    public Coroutine StartCoroutine(IEnumerator<Wait> routine) => world.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine handle) => world.Coroutines.Stop(handle);
    public void StopAllCoroutines() => world.Coroutines.StopAll(this);

    /// <summary>A timed sequence that waits <paramref name="seconds"/> of scaled time, then removes this component's object.</summary>
    protected IEnumerator<Wait> DestroyAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Destroy(gameObject);
    }

    public GameObject Instantiate(Template template, Vector3 position) => world.Instantiate(template, position);
    public GameObject Instantiate(Template template, Vector3 position, float eulerZ) => world.Instantiate(template, position, eulerZ);
    public void Destroy(GameObject? target) => world.Destroy(target);
    public GameObject? Find(string objectName) => world.Find(objectName);
    public GameObject? FindWithTag(string objectTag) => world.FindWithTag(objectTag);
    public T? FindObjectOfType<T>() where T : class => world.FindObjectOfType<T>();
}
