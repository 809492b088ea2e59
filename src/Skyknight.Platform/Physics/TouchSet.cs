namespace Skyknight.Platform;

/// <summary>
/// The pairs of colliders that touched in the last step and in this one, by key (two collider ids,
/// never zero). One table with the step each pair was last seen in, so a touching pair costs a
/// single probe, and nothing is cleared between steps: a pair not seen in the last step counts as
/// not touching. Pairs gone stale are dropped whenever the table fills up, into a spare table of the
/// same size, so steady play allocates nothing.
/// </summary>
internal sealed class TouchSet
{
    struct Slot
    {
        public long Key; // 0: empty
        public long Step;
    }

    const int MinCapacity = 64;

    Slot[] _slots = new Slot[MinCapacity];
    Slot[] _spare = new Slot[MinCapacity];
    int _used;
    int _shift = 64 - 6;
    long _step = 1;

    /// <summary>Slots in use, stale ones included (for tests).</summary>
    internal int Used => _used;

    internal int Capacity => _slots.Length;

    /// <summary>Starts a step: what was seen in the step before is what touches until seen again.</summary>
    public void NextStep() => _step++;

    /// <summary>
    /// Marks <paramref name="key"/> as touching in this step; true when it begins now (it did not
    /// touch in the last step and was not marked already in this one).
    /// </summary>
    public bool Begin(long key)
    {
        var slots = _slots;
        int mask = slots.Length - 1;
        int i = Home(key);
        while (true)
        {
            ref var s = ref slots[i];
            if (s.Key == key)
            {
                long last = s.Step;
                s.Step = _step;
                return last < _step - 1;
            }
            if (s.Key == 0) break;
            i = (i + 1) & mask;
        }
        if ((_used + 1) * 2 > slots.Length)
        {
            Rebuild();
            slots = _slots;
            mask = slots.Length - 1;
            i = Home(key);
            while (slots[i].Key != 0) i = (i + 1) & mask;
        }
        slots[i] = new Slot { Key = key, Step = _step };
        _used++;
        return true;
    }

    int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> _shift);

    /// <summary>Keeps only the pairs seen in the last step or this one, in a table with room to spare.</summary>
    void Rebuild()
    {
        int live = 0;
        foreach (ref readonly var s in _slots.AsSpan())
            if (s.Key != 0 && s.Step >= _step - 1) live++;
        int capacity = _slots.Length;
        while ((live + 1) * 4 > capacity) capacity *= 2;
        if (_spare.Length != capacity) _spare = new Slot[capacity];
        else Array.Clear(_spare);
        int shift = 64 - System.Numerics.BitOperations.Log2((uint)capacity), mask = capacity - 1;
        var to = _spare;
        foreach (ref readonly var s in _slots.AsSpan())
        {
            if (s.Key == 0 || s.Step < _step - 1) continue;
            int i = (int)(((ulong)s.Key * 0x9E3779B97F4A7C15UL) >> shift);
            while (to[i].Key != 0) i = (i + 1) & mask;
            to[i] = s;
        }
        _spare = _slots.Length == capacity ? _slots : new Slot[capacity];
        _slots = to;
        _shift = shift;
        _used = live;
    }
}
