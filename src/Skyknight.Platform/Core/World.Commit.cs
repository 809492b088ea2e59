namespace Skyknight.Platform;

/// <summary>The commit: a frame's queued removals, its scene load, its new objects and what was shown or hidden, applied at one point.</summary>
public sealed partial class World
{
    /// <summary>Goes up whenever an object is shown, hidden, re-parented or removed (cached activity is then stale).</summary>
    internal long HierarchyVersion;

    internal void MarkDirty(GameObject go)
    {
        if (go.dirty) return;
        go.dirty = true;
        _dirty.Add(go);
    }

    internal void OnComponentAdded(GameObject go, Component c)
    {
        if (!go.committed) return; // the commit registers it with the object
        Register(c);
        MarkDirty(go);
    }

    void Register(Component c)
    {
        c.OnWorldEnter();
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            if (!b.started) _notStarted.Add(b);
        }
    }

    /// <summary>Applies the frame's queued changes. Callbacks may queue more; they are applied in the same commit.</summary>
    internal void Commit()
    {
        for (int guard = 0; guard < 64; guard++)
        {
            bool work = false;
            if (_destroyQueue.Count > 0) { work = true; ProcessDestroys(); }
            if (_sceneToLoad != null) { work = true; ReplaceScene(); }
            if (_pending.Count > 0) { work = true; CommitPending(); }
            if (_dirty.Count > 0) { work = true; SyncDirty(); }
            if (!work) break;
        }
        if (_behavioursRemoved)
        {
            _behavioursRemoved = false;
            _behaviours.RemoveAll(static b => b.gameObject.isDestroyed && !b.gameObject.committed);
            _notStarted.RemoveAll(static b => b.gameObject.isDestroyed && !b.gameObject.committed);
        }
    }

    void ProcessDestroys()
    {
        // Snapshot: OnDestroy may queue further removals, which the next round handles.
        _scratch.Clear();
        _scratch.AddRange(_destroyQueue);
        _destroyQueue.Clear();
        foreach (var go in _scratch) RemoveTree(go);
    }

    void RemoveTree(GameObject go)
    {
        // A child queued along with its parent is reached twice; tear it down only once.
        if (go.removed) return;
        go.removed = true;
        go.isDestroyed = true;
        var children = go.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) RemoveTree(children[i].gameObject);
        Coroutines.StopAllOf(go);
        foreach (var c in go._components)
        {
            if (c is not Behaviour b) continue;
            if (b.enabledNotified)
            {
                b.enabledNotified = false;
                try { b.OnDisable(); } catch (Exception e) { ReportException(b, e); }
            }
            if (b.awoken)
            {
                try { b.OnDestroy(); } catch (Exception e) { ReportException(b, e); }
            }
        }
        if (go.committed)
        {
            foreach (var c in go._components) c.OnWorldExit();
            go.committed = false;
            _live.Remove(go);
            _behavioursRemoved = true;
        }
        else _pending.Remove(go);
        if (go.transform.parent is { } parent && !parent.gameObject.isDestroyed) go.transform.SetParent(null, false);
    }

    void ReplaceScene()
    {
        string name = _sceneToLoad!;
        _sceneToLoad = null;
        _scratch.Clear();
        foreach (var go in _live)
            if (go.transform.parent == null && !go.survivesSceneLoad) _scratch.Add(go);
        foreach (var go in _pending)
            if (go.transform.parent == null && !go.survivesSceneLoad) _scratch.Add(go);
        foreach (var go in _scratch) go.isDestroyed = true;
        foreach (var go in _scratch) RemoveTree(go);
        SceneName = name;
        Ui.OnSceneChanged();
        // A key still held from the old scene (the Esc or Enter that left it) must not act again in the new one.
        Input.ConsumeHeld();
        if (Scenes.TryGet(name, out var build))
        {
            try { build(this); }
            catch (Exception e) { ReportException(null, e); }
        }
    }

    void CommitPending()
    {
        _scratch.Clear();
        _scratch.AddRange(_pending);
        _pending.Clear();
        foreach (var go in _scratch)
        {
            if (go.isDestroyed) continue;
            go.committed = true;
            _live.Add(go);
            foreach (var c in go._components) Register(c);
            MarkDirty(go);
        }
    }

    void SyncDirty()
    {
        _scratch.Clear();
        _scratch.AddRange(_dirty);
        foreach (var go in _dirty) go.dirty = false;
        _dirty.Clear();
        _scratch.Sort(static (a, b) => a.order.CompareTo(b.order));
        foreach (var go in _scratch) SyncTree(go);
    }

    void SyncTree(GameObject go)
    {
        if (!go.committed || go.isDestroyed) return;
        bool active = go.activeInHierarchy;
        if (go.lifecycleActive && !active) Coroutines.StopAllOf(go);
        go.lifecycleActive = active;
        // Indexed loops: a hook may add components or children while we walk.
        for (int i = 0; i < go._components.Count; i++)
        {
            if (go._components[i] is not Behaviour b) continue;
            if (active && !b.awoken)
            {
                b.awoken = true;
                try { b.Awake(); } catch (Exception e) { ReportException(b, e); }
                if (go.isDestroyed) return;
            }
            bool on = active && b.enabled;
            if (on && !b.enabledNotified)
            {
                b.enabledNotified = true;
                try { b.OnEnable(); } catch (Exception e) { ReportException(b, e); }
            }
            else if (!on && b.enabledNotified)
            {
                b.enabledNotified = false;
                try { b.OnDisable(); } catch (Exception e) { ReportException(b, e); }
            }
            if (go.isDestroyed) return;
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) SyncTree(children[i].gameObject);
    }
}
